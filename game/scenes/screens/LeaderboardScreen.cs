using System.Globalization;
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
/// The leaderboard panel ("LeaderBoardUI"): the title and one row per entry the
/// <see cref="LeaderboardManager"/> built (rank, name, score, and the cat in the skin the player used),
/// each popping in after its delay. Rows below the panel's last place are kept but not drawn until the
/// list can scroll. Starts disabled; the menu's leaderboard control (or <c>--show-leaderboard</c>) opens it.
/// </summary>
public sealed record LeaderboardScreen(Canvas Canvas, LeaderboardManager Board)
{
    public const int SortOrder = 30;
    public const int VisibleRows = 11;
    private const float RowHeight = 112f;

    public static LeaderboardScreen Build()
    {
        var canvas = ScreenKit.Canvas("LeaderBoardUI", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        var panel = Panel(root, "Panel", new Vector2(940, 1560), new Vector2(0, 0));
        ShadowedWords(panel.Transform, "Title", "leaderboard.title", 84f, ScreenText, new Vector2(0.5f, 1f), new Vector2(880, 110), new Vector2(0, -50), EmberDark);
        var list = UiFactory.Rect(panel.Transform, "Rows").Place(new Vector2(0.5f, 1f), new Vector2(860, VisibleRows * RowHeight), new Vector2(0, -190), new Vector2(0.5f, 1f));
        var board = canvas.SceneObject.AddComponent<LeaderboardManager>();
        var flags = new CountryFlags.AllFlagsObject();
        FlagAtlas.Instance.FillTable(flags);
        board.onRowBuilt = row => AddRow(list.Transform, row, flags);
        return new LeaderboardScreen(canvas, board);
    }

    private static void AddRow(Transform list, LeaderBoardRow row, CountryFlags.AllFlagsObject flags)
    {
        int place = row.Rank - 1;
        if (place >= VisibleRows) return;
        var pill = UiFactory.Image(list, "Row" + row.Rank, ScreenPill).At(new Vector2(0.5f, 1f), new Vector2(860, RowHeight - 12), new Vector2(0, -place * RowHeight), new Vector2(0.5f, 1f));
        pill.CornerRadius = (RowHeight - 12) * 0.5f;
        pill.RaycastTarget = false;
        var t = pill.Transform;
        // The row widget of the leaderboard: rank, skin picture, name, score and the country's flag.
        var widget = pill.SceneObject.AddComponent<LeaderBoardUI>();
        widget.sequenceNumber = UiFactory.Text(t, "Rank", "", 48f, Gold, bold: true).At(new Vector2(0f, 0.5f), new Vector2(90, 80), new Vector2(30, 0), new Vector2(0f, 0.5f));
        widget.avatar = Icon(t, "Skin", GameArt.CatFlight(0), new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(130, 0));
        widget.nickName = UiFactory.Text(t, "Name", "", 42f, ScreenText, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(330, 80), new Vector2(236, 0), new Vector2(0f, 0.5f));
        widget.country = UiFactory.Image(t, "Flag", Color.White).At(new Vector2(1f, 0.5f), new Vector2(72, 48), new Vector2(-260, 0), new Vector2(1f, 0.5f));
        widget.country.RaycastTarget = false;
        widget.countryHolder = widget.country.SceneObject;
        widget.highScore = UiFactory.Text(t, "Score", "", 48f, ScreenText, bold: true, alignment: TextAlignment.Right).At(new Vector2(1f, 0.5f), new Vector2(200, 80), new Vector2(-40, 0), new Vector2(1f, 0.5f));
        var skin = GameArt.CatFlight(Math.Clamp(row.Data.SkinUsed, 0, GameArt.SkinCount - 1));
        widget.SetData(row.Rank, row.Data, skin, flags, FlagAtlas.Instance);
        if (row.Animated)
        {
            pill.Transform.LocalScale = Vector3.Zero;
            pill.SceneObject.AddComponent<RowPopIn>().delay = row.AppearDelay;
        }
    }

    /// <summary>Grows a row from nothing to full size over 0.2 s, after its delay (unscaled time).</summary>
    private sealed class RowPopIn : Behaviour
    {
        public float delay;
        private float _age;

        protected override void Update()
        {
            _age += SceneObject.Runtime.Time.UnscaledDeltaTime;
            float t = Math.Clamp((_age - delay) / 0.2f, 0f, 1f);
            Transform.LocalScale = new Vector3(t, t, 1f);
            if (t >= 1f) Enabled = false;
        }
    }
}
