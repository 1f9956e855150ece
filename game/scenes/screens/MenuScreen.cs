using System.Numerics;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.Hosting;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The main menu ("MenuUI"): the title, the tagline, the best score, the coins at the top right, the big
/// Play button above the waiting cat, the keys hint, and the skins and settings buttons in the lower corners.
/// </summary>
public sealed record MenuScreen(Canvas Canvas, Button Play, Text Coins, Button Skins, Button Settings)
{
    public const int SortOrder = 20;

    public static MenuScreen Build()
    {
        var canvas = ScreenKit.Canvas("MenuUI", SortOrder);
        var root = canvas.Transform;

        TopShade(root, 900f, 0.75f);

        Logo(ShadowedText(root, "Title", Localization.Current.Get("menu.title.sky"), 190f, ScreenText, new Vector2(0.5f, 1f), new Vector2(1000, 210), new Vector2(0, -230), Ember), "menu.title.sky");
        Logo(ShadowedText(root, "Title2", Localization.Current.Get("menu.title.hopper"), 190f, Gold, new Vector2(0.5f, 1f), new Vector2(1000, 210), new Vector2(0, -420), EmberDark), "menu.title.hopper");
        var taglinePill = Pill(root, "TaglinePill", new Vector2(0.5f, 1f), new Vector2(900, 80), new Vector2(0, -640));
        Words(taglinePill.Transform, "Tagline", "menu.tagline", 42f, ScreenText).Rect!.Fill();

        var bestPill = Pill(root, "BestPill", new Vector2(0.5f, 1f), new Vector2(360, 100), new Vector2(0, -740));
        Words(bestPill.Transform, "Label", "menu.best", 36f, Gold, bold: true, alignment: TextAlignment.Right).At(new Vector2(0.5f, 0.5f), new Vector2(150, 60), new Vector2(-20, 0), new Vector2(1f, 0.5f));
        var best = UiFactory.Text(bestPill.Transform, "Value", "0", 60f, ScreenText, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(170, 70), new Vector2(0, 0), new Vector2(0f, 0.5f));
        canvas.SceneObject.AddComponent<MenuBestScore>().best = best;

        var coinPill = Pill(root, "CoinPill", new Vector2(1f, 1f), new Vector2(250, 110), new Vector2(-36, -48));
        Icon(coinPill.Transform, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(16, 0));
        var coins = UiFactory.Text(coinPill.Transform, "Value", "0", 56f, ScreenText, bold: true, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(140, 80), new Vector2(104, 0));

        // The Play button floats above the cat, who waits on its platform at the bottom of the view.
        // Anchored to a fraction of the height, so it clears the cat at both view sizes (the cat's head is
        // at 32 % of the height on normal screens and 35 % on tall ones).
        var play = BigButton(root, "PlayButton", "menu.play", new Vector2(0.5f, 0.37f), new Vector2(620, 220), Vector2.Zero, GameArt.UiButton, GameArt.UiButtonPressed, 110f);
        play.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        var hintPill = Pill(root, "HintPill", new Vector2(0.5f, 1f), new Vector2(640, 64), new Vector2(0, -860));
        Words(hintPill.Transform, "Hint", "menu.keys", 34f, ScreenTextDim).Rect!.Fill();

        // The screens off the menu, in the lower corners beside the cat's platforms.
        var skins = BigButton(root, "SkinButton", "skins.title", new Vector2(0f, 0f), new Vector2(400, 140), new Vector2(40, 110), GameArt.UiButtonSecondary, null, 44f);
        skins.SceneObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var settings = BigButton(root, "SettingsButton", "settings.title", new Vector2(1f, 0f), new Vector2(400, 140), new Vector2(-40, 110), GameArt.UiButtonSecondary, null, 44f);
        settings.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        return new MenuScreen(canvas, play, coins, skins, settings);
    }
}
