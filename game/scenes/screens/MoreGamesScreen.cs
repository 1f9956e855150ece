using System.Numerics;
using Engine;
using Engine.UI;
using MoreGamesFetcher;
using SkyHopper.Art;
using SkyHopper.Hosting;
using SkyHopper.UI;
using ZEL.Tools.MoreGames;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The menu's more-games screen ("MoreGamesUI"): a panel with the title, the back button and a scrolling
/// two-column grid of the studio's games (icon and name; a tap opens the game's store page in the system
/// browser), with one item placed by hand that is always there (the studio's own page). Each time it is
/// shown it loads the catalogue from the studio web service (the game's backend); the catalogue is kept
/// for the session, so a second visit asks nothing. When the load fails (offline, or the service does
/// not answer) the no-internet toast shows and the screen stays as it was, the hand-placed item usable.
/// Each opening plays the reveal (<see cref="MoreGamesUIAnimation"/>). Hidden until the menu opens it.
/// </summary>
public sealed record MoreGamesScreen(Canvas Canvas, Button Back, ZEL.Tools.MoreGames.MoreGames Screen, ItemManager Manager, GameItem StaticItem, SceneObject Grid)
{
    public const int SortOrder = 22;

    /// <summary>This game's catalogue name, never listed.</summary>
    public const string CurrentGameName = MoreGamesPanelScreen.CurrentGameName;

    /// <summary>What a load without a studio service (an offline game) reports.</summary>
    public const string NoServiceError = "no studio service: the game is offline";

    private static readonly Vector2 CellSize = new(360, 400);

    /// <param name="studioRoot">the studio web service's root address, or none when the game is offline</param>
    public static MoreGamesScreen Build(string? studioRoot, IBrowserOpener browser)
    {
        if (studioRoot != null) GamesLoader.ROOT_LINK = studioRoot;
        var canvas = ScreenKit.Canvas("MoreGamesUI", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        var glow = UiFactory.Image(root, "AlphaUp", MoreGamesUIAnimation.Tint, UiSprites.Glow());
        glow.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1800, 2200));
        glow.RaycastTarget = false;

        var panel = Panel(root, "Panel", new Vector2(900, 1500), new Vector2(0, -20));
        ShadowedWords(panel.Transform, "Title", "moreGames.title", 90f, ScreenText, new Vector2(0.5f, 1f), new Vector2(700, 120), new Vector2(0, -40), EmberDark);
        var back = SettingsScreen.BackButton(panel.Transform);

        var viewport = UiFactory.Image(panel.Transform, "Viewport", Color.White.WithAlpha(0.01f));
        viewport.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(820, 1270), new Vector2(0, 50));
        viewport.Rect.Pivot = new Vector2(0.5f, 0f);
        var mask = viewport.SceneObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var content = UiFactory.Rect(viewport.Transform, "Grid");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        var layout = content.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = CellSize;
        layout.Spacing = new Vector2(40, 40);
        layout.ColumnCount = 2;
        layout.PaddingLeft = 30;
        layout.PaddingTop = 20;
        layout.PaddingBottom = 20;
        layout.FitContentHeight = true;

        var spinner = UiFactory.Image(panel.Transform, "Spinner", Gold, GameArt.UiButtonRound).At(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 0));
        spinner.RaycastTarget = false;

        var screen = panel.SceneObject.AddComponent<ZEL.Tools.MoreGames.MoreGames>();
        screen.Grid = content.SceneObject;
        screen.LoadingIndicator = spinner.SceneObject;
        screen.CurrentGameName = CurrentGameName;
        screen.ItemPrefab = new ObjectTemplate("GameItem", o => Item(o, null));
        screen.PrepareItem = item => item.browser = browser;

        // The hand-placed item: the studio's page, there whatever the catalogue says.
        var fixedItem = new SceneObject("[Static] Studio");
        fixedItem.Transform.SetParent(content.Transform, false);
        var studio = Item(fixedItem, "moreGames.studio");
        studio.isStatic = true;
        studio.browser = browser;
        studio.data = new GameData(new APIGameItem
        {
            _id = "studio",
            name = "ZEL Studio",
            platforms = "[{\"platform\":\"GooglePlay\",\"link\":\"" + GameLinks.StudioSite + "\",\"gameID\":\"studio\"}]",
        }, host: null);
        studio.RawImage!.Sprite = GameArt.IconHeart;
        studio.RawImage.Color = Color.White;
        studio.RawImage.PreserveAspect = true;

        var manager = panel.SceneObject.AddComponent<ItemManager>();
        manager.moreGames = screen;
        manager.loader = spinner;
        manager.loaderTransform = spinner.Transform;
        manager.showNoInternet = NoInternetPrompt.Show;
        // After a failure the screen stays open and usable: only the spinner goes.
        manager.allCallbacks = () => spinner.SceneObject.SetActive(false);

        var loads = panel.SceneObject.AddComponent<LoadWhenShown>();
        loads.screen = screen;
        loads.online = studioRoot != null;

        var reveal = canvas.SceneObject.AddComponent<MoreGamesUIAnimation>();
        reveal.mask = mask;
        reveal.alphaUp = glow;
        canvas.SceneObject.SetActive(false);
        return new MoreGamesScreen(canvas, back, screen, manager, studio, content.SceneObject);
    }

    /// <summary>An item's card: a rounded back, the icon, the name (a catalogue name, or the words of <paramref name="nameKey"/>), pressable.</summary>
    private static GameItem Item(SceneObject o, string? nameKey)
    {
        var rect = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rect.SizeDelta = CellSize;
        var back = o.AddComponent<Image>();
        back.Color = Color.White;
        back.Sprite = GameArt.UiCard;
        var item = o.AddComponent<GameItem>();
        item.RawImage = UiFactory.Image(o.Transform, "Icon", Color.White.WithAlpha(0.15f)).At(new Vector2(0.5f, 1f), new Vector2(230, 230), new Vector2(0, -36));
        item.RawImage.Rect!.Pivot = new Vector2(0.5f, 1f);
        item.RawImage.CornerRadius = 48f;
        item.RawImage.RaycastTarget = false;
        var name = nameKey != null
            ? Words(o.Transform, "Name", nameKey, 42f, ScreenText, bold: true)
            : UiFactory.Text(o.Transform, "Name", "", 42f, ScreenText, bold: true);
        name.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(340, 100), new Vector2(0, 30), new Vector2(0.5f, 0f));
        name.WordWrap = true;
        name.RaycastTarget = false;
        // A catalogue item's name widget shows the catalogue's name; the hand-placed one keeps its words.
        if (nameKey == null) item.GameName = name;
        o.AddComponent<Button>().Clicked += item.OnLinkClick;
        return item;
    }

    /// <summary>Loads the catalogue each time the screen is shown, in its first frame (after the item manager has hooked in).</summary>
    private sealed class LoadWhenShown : Behaviour
    {
        public ZEL.Tools.MoreGames.MoreGames? screen;
        public bool online;
        private bool _pending;

        protected override void OnEnable() => _pending = true;

        protected override void Update()
        {
            if (!_pending || screen == null) return;
            _pending = false;
            if (online) screen.LoadGames();
            else screen.OnDataLoadError(NoServiceError);
        }
    }
}
