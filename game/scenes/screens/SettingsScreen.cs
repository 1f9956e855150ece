/*
 * Builds the settings screen in code and returns its canvas, buttons and logic in a record. Build
 * lays out the dim layer, the panel and its rows, calling SwitchRow, CountryRow and AboutPopup for
 * the parts, then joins the components by setting their fields. The visible tree hangs under the
 * canvas, while SettingsUI sits on a holder the caller passes in. The order of creation matters:
 * siblings made later are drawn above earlier ones, and a component must exist before another can
 * be pointed at it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.UI;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The settings screen ("SettingsUI"): a panel with the sound, music and notifications switches, the
/// language choice (its name and an arrow to the next), the player's country (flag and code), the rate and about buttons, and the back button at its top right.
/// Hidden until the menu's settings button opens it; its switches take their saved state when the
/// scene is built.
/// </summary>
public sealed record SettingsScreen(Canvas Canvas, SettingsUI Logic, Button Back, Button Sounds, Button Music, Button Notifications,
    Button NextLanguage, LanguageSwitch Language, Button Rate, AboutButtonUI About)
{
    /// <summary>
    /// Equal to the skins screen's order, and below the revive screen (30) and the summary (40),
    /// which therefore cover this one.
    /// </summary>
    public const int SortOrder = 22;

    /// <summary>
    /// The holder is passed in before this canvas exists, so it cannot be its child, and the logic
    /// on it does not go inactive when the canvas does. No click handler is attached here to the
    /// buttons the record returns.
    /// </summary>
    public static SettingsScreen Build(Transform logicHolder)
    {
        var canvas = ScreenKit.Canvas("SettingsUI", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        var panel = Panel(root, "Panel", new Vector2(900, 1300), new Vector2(0, 0));
        ShadowedWords(panel.Transform, "Title", "settings.title", 90f, ScreenText, new Vector2(0.5f, 1f), new Vector2(800, 130), new Vector2(0, -50), EmberDark);
        var back = BackButton(panel.Transform);

        // SwitchRow gives two things: the row's button, which goes into the returned record, and
        // the switch component, which goes to the logic below. The rows are 130 tall and 170
        // apart, which leaves gaps of 40.
        var (soundRow, sounds) = SwitchRow(panel.Transform, "Sounds", "settings.sounds", -260f);
        var (musicRow, music) = SwitchRow(panel.Transform, "Music", "settings.music", -430f);
        var (notifyRow, notifications) = SwitchRow(panel.Transform, "Notifications", "settings.notifications", -600f);

        // The language: its label, the language's own name, and the arrow to the next one (after the last, the first).
        var languageRow = UiFactory.Rect(panel.Transform, "LanguageRow").Place(new Vector2(0.5f, 1f), new Vector2(780, 130), new Vector2(0, -770));
        Words(languageRow.Transform, "Label", "settings.language", 56f, ScreenText, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(360, 100), new Vector2(10, 0), new Vector2(0f, 0.5f)).RaycastTarget = false;
        var next = BigButton(languageRow.Transform, "NextLanguage", null, new Vector2(1f, 0.5f), new Vector2(90, 90), new Vector2(-10, 0), GameArt.IconPlay, null, 50f);
        // This text is filled once and is not tied to its key through Localized as the row's label
        // is; LanguageSwitch receives it as its label.
        var name = UiFactory.Text(languageRow.Transform, "LanguageName", SkyHopper.Hosting.Localization.Current.Get("language.name"), 46f, Gold, bold: true).At(new Vector2(1f, 0.5f), new Vector2(190, 90), new Vector2(-200, 0), new Vector2(0.5f, 0.5f));
        name.RaycastTarget = false;
        var language = panel.SceneObject.AddComponent<LanguageSwitch>();
        language.label = name;

        CountryRow(panel.Transform, -920f);

        // The two lower buttons share an anchor at the panel's bottom centre. At 360 wide and
        // offset by 200 to either side, they span -380 to -20 and 20 to 380, a gap of 40.
        var rate = BigButton(panel.Transform, "RateButton", "settings.rate", new Vector2(0.5f, 0f), new Vector2(360, 140), new Vector2(-200, 90), GameArt.UiButton, GameArt.UiButtonPressed, 56f);
        var aboutButton = BigButton(panel.Transform, "AboutButton", "settings.about", new Vector2(0.5f, 0f), new Vector2(360, 140), new Vector2(200, 90), GameArt.UiButtonSecondary, null, 56f);
        var about = aboutButton.SceneObject.AddComponent<AboutButtonUI>();
        about.button = aboutButton;
        // The popup is parented to the root after the panel, so it is drawn over the whole
        // settings panel and disappears with the canvas.
        about.aboutPopup = AboutPopup(root);

        var logic = logicHolder.SceneObject.AddComponent<SettingsUI>();
        logic.sounds = sounds;
        logic.music = music;
        logic.notifications = notifications;
        // Set here and not with the other fields of about, because the logic has only now been
        // created.
        about.settings = logic;
        // Deactivates the whole object, not just the canvas component as the revive and summary
        // screens do, so whoever opens this screen must activate the object.
        canvas.SceneObject.SetActive(false);
        return new SettingsScreen(canvas, logic, back, soundRow, musicRow, notifyRow, next, language, rate, about);
    }

    /// <summary>The round close button at a panel's top right (the back of every screen).</summary>
    public static Button BackButton(Transform panel)
    {
        // Shared with the skins screen. With anchor and pivot both at the top right corner, the
        // offset of 20, 20 makes the button stick out 20 units past the panel's corner on both
        // sides.
        var back = BigButton(panel, "BackButton", null, new Vector2(1f, 1f), new Vector2(110, 110), new Vector2(20, 20), GameArt.IconClose, null, 40f);
        back.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 1f);
        return back;
    }

    /// <summary>The player's country: its label at the left, the flag and the stored code at the right.</summary>
    private static PlayerFlagUI CountryRow(Transform panel, float y)
    {
        var row = UiFactory.Rect(panel, "CountryRow").Place(new Vector2(0.5f, 1f), new Vector2(780, 130), new Vector2(0, y));
        Words(row.Transform, "Label", "settings.country", 56f, ScreenText, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(360, 100), new Vector2(10, 0), new Vector2(0f, 0.5f)).RaycastTarget = false;
        // The image has no sprite yet and would show as a plain white box, so it starts fully
        // transparent.
        var image = UiFactory.Image(row.Transform, "Flag", Color.White.WithAlpha(0f)).At(new Vector2(1f, 0.5f), new Vector2(120, 80), new Vector2(-10, 0), new Vector2(1f, 0.5f));
        image.CornerRadius = 8f;
        image.RaycastTarget = false;
        // Right-aligned beside the flag: the flag covers 10 to 130 units in from the row's right
        // edge and this box ends at 150, leaving a gap of 20.
        var code = UiFactory.Text(row.Transform, "Code", SkyHopper.Hosting.Localization.Current.Get(PlayerFlagUI.NoneKey), 46f, Gold, bold: true, alignment: TextAlignment.Right).At(new Vector2(1f, 0.5f), new Vector2(260, 90), new Vector2(-150, 0), new Vector2(1f, 0.5f));
        code.RaycastTarget = false;
        var lookup = row.SceneObject.AddComponent<LeaderBoardUI>();
        lookup.country = image;
        lookup.countryHolder = image.SceneObject;
        var flags = new CountryFlags.AllFlagsObject();
        // Fills the new table from the same atlas that the component receives below, so table and
        // atlas belong together.
        FlagAtlas.Instance.FillTable(flags);
        var shown = row.SceneObject.AddComponent<PlayerFlagUI>();
        shown.flag = lookup;
        shown.code = code;
        shown.flags = flags;
        shown.atlas = FlagAtlas.Instance;
        return shown;
    }

    /// <summary>A row: the label at the left and the switch at the right; the whole row flips it.</summary>
    private static (Button Row, SettingsButtonUI Switch) SwitchRow(Transform panel, string name, string key, float y)
    {
        // The clear face makes the full 780 by 130 area pressable. The label, track and knob turn
        // off their raycasts so that presses land on this button.
        var row = UiFactory.Button(panel, name + "Row", Color.Clear);
        row.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(780, 130), new Vector2(0, y));
        Words(row.Transform, "Label", key, 56f, ScreenText, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(440, 100), new Vector2(10, 0), new Vector2(0f, 0.5f)).RaycastTarget = false;

        var track = UiFactory.Image(row.Transform, "Track", NightDeep.WithAlpha(0.8f)).At(new Vector2(1f, 0.5f), new Vector2(260, 100), new Vector2(-10, 0), new Vector2(1f, 0.5f));
        // Half the track's height of 100, which makes the ends fully round.
        track.CornerRadius = 50f;
        track.RaycastTarget = false;
        var back1 = UiFactory.Image(track.Transform, "Back1", Color.White, UiSprites.Rounded(260, 100, 50, Mint, Tone(Mint, -0.25f)));
        back1.Rect!.Fill();
        back1.RaycastTarget = false;
        var back2 = UiFactory.Image(track.Transform, "Back2", Color.White, UiSprites.Rounded(240, 30, 15, Color.White.WithAlpha(0.35f), Color.White.WithAlpha(0.1f)));
        back2.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(220, 26), new Vector2(0, -14));
        back2.RaycastTarget = false;
        var on = Words(track.Transform, "On", "settings.on", 38f, NightDeep, bold: true).At(new Vector2(0f, 0.5f), new Vector2(140, 80), new Vector2(20, 0), new Vector2(0f, 0.5f));
        var off = Words(track.Transform, "Off", "settings.off", 38f, ScreenTextDim, bold: true).At(new Vector2(1f, 0.5f), new Vector2(140, 80), new Vector2(-14, 0), new Vector2(1f, 0.5f));
        on.RaycastTarget = off.RaycastTarget = false;
        // Built in the pose for on: measured from the track's centre the knob spans 15 to 105,
        // over the Off box (-24 to 116) and almost clear of the On box (-110 to 20). Made last, it
        // is drawn above the words.
        var knob = UiFactory.Image(track.Transform, "Knob", ScreenText).At(new Vector2(0.5f, 0.5f), new Vector2(90, 90), new Vector2(60, -3.5f));
        knob.CornerRadius = 45f;
        knob.RaycastTarget = false;

        var widget = row.SceneObject.AddComponent<SettingsButtonUI>();
        widget.toggle = knob.Rect;
        widget.OnText = on;
        widget.OffText = off;
        widget.backButtonImage_1 = back1;
        widget.backButtonImage_2 = back2;
        return (row, widget);
    }

    /// <summary>The popup a long press on About shows: the game's name and its makers; closed by pressing it.</summary>
    private static SceneObject AboutPopup(Transform root)
    {
        // A second dim layer serves as the popup's root, so it covers the settings panel too; the
        // new name tells it apart from the screen's own.
        var dim = DimLayer(root);
        dim.SceneObject.Name = "AboutPopup";
        var close = dim.SceneObject.AddComponent<Button>();
        var panel = Panel(dim.Transform, "Panel", new Vector2(760, 520), Vector2.Zero);
        ShadowedWords(panel.Transform, "Title", "about.title", 80f, Gold, new Vector2(0.5f, 1f), new Vector2(700, 110), new Vector2(0, -50), EmberDark);
        var body = Words(panel.Transform, "Body", "about.body", 44f, ScreenText);
        body.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(660, 260), new Vector2(0, -50));
        body.WordWrap = true;
        body.RaycastTarget = false;
        // Closing hides the popup and does not destroy it, so the same object can be shown again.
        close.Clicked += () => dim.SceneObject.SetActive(false);
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }
}
