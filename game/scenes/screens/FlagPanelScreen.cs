/*
 * Builds the whole panel in one pass and keeps nothing static afterwards except the sample rows.
 * One flag table, filled from the shared atlas, serves both halves of the panel: the leaderboard
 * rows at the top and the flag browser at the bottom. Each half follows the same order: create the
 * widgets, assign them to the component's fields, then make the call that puts data into them. The
 * browser is driven after that by its two buttons.
 */
using System.Numerics;
using CountryFlags;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.UI;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The developer panel of the country flags (<c>--flag-panel</c>), over the menu: leaderboard rows of
/// sample players from several countries, their flags found from the codes the rows keep (a code, a
/// locale tag, a country name), and the flag browser (<see cref="TestIfStillInHere"/>) with its buttons.
/// </summary>
public static class FlagPanelScreen
{
    /// <summary>
    /// Above the HUD (10) and the leaderboard (30), below the ads test panel (70) and the house ad
    /// (90).
    /// </summary>
    public const int SortOrder = 60;

    // Rows as the leaderboard keeps them: the country text is whatever the player's record stored.
    private static readonly (string Name, long Score, string Country)[] Sample =
    [
        ("Mia", 1840, "DE"), ("Kenji", 1622, "JP"), ("Olena", 1590, "UA"), ("Lucas", 1411, "br"),
        ("Amara", 1377, "NG"), ("Noah", 1204, "en-us"), ("Ingrid", 1180, "Sweden"), ("Priya", 990, "IN"),
        ("Mateo", 845, "MX"), ("Zoe", 700, ""),
    ];

    /// <summary>
    /// Each call makes a new canvas and returns it without hiding it, so showing and removing it is
    /// up to the caller.
    /// </summary>
    public static Canvas Build()
    {
        // Filled before the loop because every SetData call below receives it.
        var flags = new AllFlagsObject();
        FlagAtlas.Instance.FillTable(flags);
        var canvas = ScreenKit.Canvas("FlagPanel", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        var panel = Panel(root, "Panel", new Vector2(900, 1500), new Vector2(0, 0));
        UiFactory.Text(panel.Transform, "Title", "Flags", 80f, ScreenText, bold: true).At(new Vector2(0.5f, 1f), new Vector2(800, 110), new Vector2(0, -70));
        for (int i = 0; i < Sample.Length; i++)
        {
            var (name, score, country) = Sample[i];
            // Rows are 88 high at a step of 98, which leaves a gap of 10: Row0 sits at -170 and
            // Row9 at -1052. The browser is anchored to the panel's bottom edge, so rows added to
            // the sample grow towards it.
            var rowBack = UiFactory.Image(panel.Transform, "Row" + i, ScreenPill).At(new Vector2(0.5f, 1f), new Vector2(800, 88), new Vector2(0, -170 - i * 98));
            rowBack.CornerRadius = 30f;
            var row = rowBack.SceneObject.AddComponent<LeaderBoardUI>();
            row.sequenceNumber = UiFactory.Text(rowBack.Transform, "Number", "", 44f, Gold, bold: true).At(new Vector2(0f, 0.5f), new Vector2(80, 70), new Vector2(60, 0));
            row.nickName = UiFactory.Text(rowBack.Transform, "Name", "", 44f, ScreenText, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(360, 70), new Vector2(350, 0));
            row.highScore = UiFactory.Text(rowBack.Transform, "Score", "", 44f, ScreenText, bold: true, alignment: TextAlignment.Right).At(new Vector2(1f, 0.5f), new Vector2(200, 70), new Vector2(-130, 0));
            row.country = UiFactory.Image(rowBack.Transform, "Flag", Color.White).At(new Vector2(0f, 0.5f), new Vector2(90, 60), new Vector2(150, 0));
            row.country.RaycastTarget = false;
            row.countryHolder = row.country.SceneObject;
            // Comes after the widget fields are assigned. The rank is just the index plus one, as
            // nothing here sorts by score, so the sample must stay in descending order. The skin
            // is null because these rows have no avatar image.
            row.SetData(i + 1, new LeaderBorddata { UserName = name, HishScore = score, CountryCode = country }, null, flags, FlagAtlas.Instance);
        }

        // The flag browser.
        var browser = panel.SceneObject.AddComponent<TestIfStillInHere>();
        browser.allFlags = flags;
        browser.atlas = FlagAtlas.Instance;
        browser.image = UiFactory.Image(panel.Transform, "BrowserFlag", Color.White).At(new Vector2(0.5f, 0f), new Vector2(180, 120), new Vector2(0, 190));
        browser.flagText = UiFactory.Text(panel.Transform, "BrowserName", "", 36f, ScreenTextDim).At(new Vector2(0.5f, 0f), new Vector2(800, 60), new Vector2(0, 90));
        var prev = UiFactory.Button(panel.Transform, "Prev", Ember, "<", 64f).At(new Vector2(0.5f, 0f), new Vector2(120, 100), new Vector2(-230, 190));
        var next = UiFactory.Button(panel.Transform, "Next", Ember, ">", 64f).At(new Vector2(0.5f, 0f), new Vector2(120, 100), new Vector2(230, 190));
        prev.Clicked += browser.PrevFlag;
        next.Clicked += browser.NextFlag;
        // One below Ukraine's value, since the opening flag is shown through NextFlag, the Next
        // button's own handler. Keep that call after the field assignments above.
        browser.flag = (int)Country.Ukraine - 1;
        browser.NextFlag();
        return canvas;
    }
}
