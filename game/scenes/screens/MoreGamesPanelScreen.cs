/*
 * Builds a developer panel that lists the studio's games in a grid under a spinner, all from code.
 * Build stores the service address, lays out the canvas, then attaches the catalogue component,
 * the item manager and a small loader to the same panel object. The loader's Start sets off the
 * request, so Build itself loads nothing. Cards come from a template that runs per item, and the
 * browser is handed to each one separately through PrepareItem.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MoreGamesFetcher;
using SkyHopper.Art;
using SkyHopper.Hosting;
using ZEL.Tools.MoreGames;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The more-games catalogue over the menu (<c>--more-games-panel URL</c>, a developer view until the menu's
/// own more-games screen comes): a two-column grid of the studio's games with their icons, loaded from the
/// studio web service at URL as soon as the panel shows; a tap opens the game's store page.
/// </summary>
public static class MoreGamesPanelScreen
{
    /// <summary>
    /// One above NoInternetScreen.SortOrder (60), so the panel is drawn over that toast.
    /// </summary>
    public const int SortOrder = 61;

    /// <summary>This game's catalogue name, never listed.</summary>
    public const string CurrentGameName = "Sky Hopper";

    /// <summary>
    /// Holds the load back until Start, by which time Build has filled in the fields of the screen
    /// and the manager.
    /// </summary>
    private sealed class LoadWhenShown : Behaviour
    {
        /// <summary>
        /// Assigned right after AddComponent; while it is null, Start skips the load silently.
        /// </summary>
        public ZEL.Tools.MoreGames.MoreGames? screen;

        protected override void Start() => screen?.LoadGames();
    }

    public static Canvas Build(string studioRoot, IBrowserOpener browser)
    {
        // Static state shared with MoreGamesScreen.Build, which also writes it when it has an
        // address, so the later of the two builds decides the address.
        GamesLoader.ROOT_LINK = studioRoot;
        var canvas = ScreenKit.Canvas("MoreGamesPanel", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        var panel = Panel(root, "Panel", new Vector2(900, 1300), new Vector2(0, 0));
        UiFactory.Text(panel.Transform, "Title", "More games", 80f, ScreenText, bold: true).At(new Vector2(0.5f, 1f), new Vector2(800, 110), new Vector2(0, -70));

        var grid = UiFactory.Rect(panel.Transform, "Grid").Place(new Vector2(0.5f, 1f), new Vector2(760, 1000), new Vector2(0, -170));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        // Two cells and one gap fill the grid's width exactly: 360 + 40 + 360 = 760.
        layout.CellSize = new Vector2(360, 400);
        layout.Spacing = new Vector2(40, 40);
        layout.ColumnCount = 2;

        var spinner = UiFactory.Image(panel.Transform, "Spinner", Gold, GameArt.UiButtonRound).At(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 0));
        spinner.RaycastTarget = false;

        var screen = panel.SceneObject.AddComponent<ZEL.Tools.MoreGames.MoreGames>();
        screen.Grid = grid.SceneObject;
        screen.LoadingIndicator = spinner.SceneObject;
        screen.CurrentGameName = CurrentGameName;
        screen.ItemPrefab = new ObjectTemplate("GameItem", o =>
        {
            var rect = o.AddComponent<RectTransform>();
            rect.SizeDelta = layout.CellSize;
            var back = o.AddComponent<Image>();
            back.Color = ScreenPill;
            back.CornerRadius = 40f;
            var item = o.AddComponent<GameItem>();
            item.RawImage = UiFactory.Image(o.Transform, "Icon", Color.White.WithAlpha(0.15f)).At(new Vector2(0.5f, 1f), new Vector2(220, 220), new Vector2(0, -40));
            item.RawImage.CornerRadius = 48f;
            item.RawImage.RaycastTarget = false;
            item.GameName = UiFactory.Text(o.Transform, "Name", "", 44f, ScreenText, bold: true).At(new Vector2(0.5f, 0f), new Vector2(340, 80), new Vector2(0, 40));
            // Subscribes this card's own GameItem, so the item must be added before the button is
            // wired.
            o.AddComponent<Button>().Clicked += item.OnLinkClick;
        });
        screen.PrepareItem = item => item.browser = browser;

        var manager = panel.SceneObject.AddComponent<ItemManager>();
        manager.moreGames = screen;
        manager.loader = spinner;
        manager.loaderTransform = spinner.Transform;
        panel.SceneObject.AddComponent<LoadWhenShown>().screen = screen;
        return canvas;
    }
}
