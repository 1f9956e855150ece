using System.Numerics;
using Engine;
using Engine.UI;
using Services;
using SkyHopper.Art;
using SkyHopper.UI;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The leaderboard panel ("LeaderBoardUI") and its offline stand-in ("NoInternetConectionUI"). The panel:
/// the title, the back button and a scrolling list with one row per entry the <see cref="LeaderboardManager"/>
/// built (rank, the cat in the skin the player used, name, the country's flag, score), the first rows
/// popping in one after another; a text over the list while it is loading, empty or offline. The list
/// scrolls by drag, wheel and the keys (each row takes the keyboard's focus), and scrolled to its end it
/// asks for the next page. The board itself sits on an object of its own that is never hidden, so
/// opening the panel again does not build its rows a second time. Both canvases start hidden; the menu's
/// leaderboard button opens one of them (or <c>--show-leaderboard</c> at start).
/// </summary>
public sealed record LeaderboardScreen(Canvas Canvas, LeaderboardManager Board, LeaderboardPanelUI Logic, Button Back, ScrollRect Scroll,
    Canvas Offline, Button OfflineBack)
{
    public const int SortOrder = 30;
    public const float RowHeight = 112f;
    private const float ListHeight = 1240f;

    public static LeaderboardScreen Build()
    {
        var canvas = ScreenKit.Canvas("LeaderBoardUI", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        var panel = Panel(root, "Panel", new Vector2(940, 1560), new Vector2(0, 0));
        ShadowedWords(panel.Transform, "Title", "leaderboard.title", 84f, ScreenText, new Vector2(0.5f, 1f), new Vector2(760, 110), new Vector2(0, -50), EmberDark);
        var back = SettingsScreen.BackButton(panel.Transform);

        // The list: a masked viewport, the content growing a row at a time.
        var viewport = UiFactory.Image(panel.Transform, "Viewport", Color.White.WithAlpha(0.01f));
        viewport.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(880, ListHeight), new Vector2(0, -190), new Vector2(0.5f, 1f));
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var content = UiFactory.Rect(viewport.Transform, "Rows");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;

        var status = Words(viewport.Transform, "Status", LeaderboardPanelUI.LoadingKey, 50f, ScreenTextDim, bold: true);
        status.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 300), new Vector2(0, 80));
        status.WordWrap = true;
        status.RaycastTarget = false;

        var holder = new SceneObject("LeaderboardManager");
        var board = holder.AddComponent<LeaderboardManager>();
        board.panelActive = false;
        var flags = new CountryFlags.AllFlagsObject();
        FlagAtlas.Instance.FillTable(flags);

        var logic = panel.SceneObject.AddComponent<LeaderboardPanelUI>();
        logic.board = board;
        logic.scroll = scroll;
        logic.content = content;
        logic.status = status.SceneObject.GetComponent<LocalizedText>();
        logic.rowHeight = RowHeight;
        board.onRowBuilt = row => logic.AddRowWidget(AddRow(content.Transform, row, flags), row.Rank);
        board.onNoConnection = logic.OnNoConnection;

        var offline = OfflineStandIn(out var offlineBack);
        canvas.SceneObject.SetActive(false);
        return new LeaderboardScreen(canvas, board, logic, back, scroll, offline, offlineBack);
    }

    /// <summary>One row widget under the list's content, at its rank's place; returns its pop-in.</summary>
    private static AppearScaleUI AddRow(Transform list, LeaderBoardRow row, CountryFlags.AllFlagsObject flags)
    {
        int place = row.Rank - 1;
        var pill = UiFactory.Image(list, "Row" + row.Rank, ScreenPill).At(new Vector2(0.5f, 1f), new Vector2(860, RowHeight - 12), new Vector2(0, -place * RowHeight), new Vector2(0.5f, 1f));
        pill.CornerRadius = (RowHeight - 12) * 0.5f;
        // A row takes the keyboard's and gamepad's focus, so the arrows walk the list (and scroll it).
        pill.RaycastTarget = true;
        pill.SceneObject.AddComponent<Button>();
        var t = pill.Transform;
        var widget = pill.SceneObject.AddComponent<LeaderBoardUI>();
        widget.sequenceNumber = UiFactory.Text(t, "Rank", "", 48f, Gold, bold: true).At(new Vector2(0f, 0.5f), new Vector2(90, 80), new Vector2(24, 0), new Vector2(0f, 0.5f));
        widget.avatar = Icon(t, "Skin", GameArt.CatFlight(0), new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(118, 0));
        widget.avatar.Rect!.Pivot = new Vector2(0f, 0.5f);
        widget.country = UiFactory.Image(t, "Flag", Color.White.WithAlpha(0f)).At(new Vector2(0f, 0.5f), new Vector2(84, 56), new Vector2(216, 0), new Vector2(0f, 0.5f));
        widget.country.RaycastTarget = false;
        widget.country.CornerRadius = 6f;
        widget.countryHolder = widget.country.SceneObject;
        widget.nickName = UiFactory.Text(t, "Name", "", 42f, ScreenText, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(330, 80), new Vector2(320, 0), new Vector2(0f, 0.5f));
        widget.highScore = UiFactory.Text(t, "Score", "", 48f, ScreenText, bold: true, alignment: TextAlignment.Right).At(new Vector2(1f, 0.5f), new Vector2(190, 80), new Vector2(-34, 0), new Vector2(1f, 0.5f));
        foreach (var text in new[] { widget.sequenceNumber, widget.nickName, widget.highScore }) text.RaycastTarget = false;
        var skin = GameArt.CatFlight(Math.Clamp(row.Data.SkinUsed, 0, GameArt.SkinCount - 1));
        widget.SetData(row.Rank, row.Data, skin, flags, FlagAtlas.Instance);

        var appear = pill.SceneObject.AddComponent<AppearScaleUI>();
        appear.defaultAppear = false;
        appear.deactiveSizeOnDisable = true;
        appear.startSizeZero = row.Animated;
        appear.pauseBeforeActivate = row.AppearDelay;
        if (row.Animated) appear.ActiveAnimation();
        return appear;
    }

    /// <summary>The screen shown instead of the leaderboard while the backend cannot be reached.</summary>
    private static Canvas OfflineStandIn(out Button back)
    {
        var canvas = ScreenKit.Canvas("NoInternetConectionUI", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        var panel = Panel(root, "Panel", new Vector2(900, 700), new Vector2(0, 0));
        ShadowedWords(panel.Transform, "Title", "leaderboard.title", 84f, ScreenText, new Vector2(0.5f, 1f), new Vector2(720, 110), new Vector2(0, -50), EmberDark);
        back = SettingsScreen.BackButton(panel.Transform);
        var message = Words(panel.Transform, "Message", LeaderboardPanelUI.OfflineKey, 52f, ScreenText, bold: true);
        message.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(780, 340), new Vector2(0, -60));
        message.WordWrap = true;
        message.RaycastTarget = false;
        canvas.Enabled = false;
        return canvas;
    }
}
