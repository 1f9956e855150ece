using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The menu's leaderboard and more-games buttons, one above the other in the top left corner (the coins
/// hold the top right, the title the middle). Built onto the menu's canvas beside the rest of its buttons,
/// and hidden with them while a run starts.
/// </summary>
public sealed record MenuLinkButtons(Button Leaderboard, Button MoreGames)
{
    public static readonly Vector2 Size = new(330, 100);

    public static MenuLinkButtons Build(Transform menuRoot)
    {
        var leaderboard = Corner(menuRoot, "LeaderBoardButton", "leaderboard.title", -40f);
        var moreGames = Corner(menuRoot, "MoreGamesButton", "moreGames.title", -40f - Size.Y - 16f);
        return new MenuLinkButtons(leaderboard, moreGames);
    }

    private static Button Corner(Transform root, string name, string key, float y)
    {
        var button = BigButton(root, name, key, new Vector2(0f, 1f), Size, new Vector2(36, y), GameArt.UiButtonSecondary, null, 36f);
        button.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
        // On a face this low the label sits a little below the usual lift, clear of its highlight.
        var label = button.SceneObject.GetComponentInChildren<Text>();
        if (label != null) label.Rect!.AnchoredPosition = new Vector2(0f, 2f);
        return button;
    }
}
