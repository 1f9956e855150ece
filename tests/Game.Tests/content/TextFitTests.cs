/*
 * Starts the whole game without a window, once per language, and measures its texts in pixels
 * against their boxes. Boot runs the game until it is playable; the loading-screen tests start
 * their own runner and stop after two steps, while that scene is still active. Misfits measures
 * LocalizedText components, and the sign-in status line, which is not one, is measured in its own
 * test. The glyph test needs no running game: it compares the text files with the fonts and with
 * the list of characters to rasterise.
 */
using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.Content;

/// <summary>
/// Every text of every screen, in every language, measured with the font it is drawn in, fits its
/// box on a 540 × 960 window; and every character of every text file has a glyph in that font.
/// </summary>
public sealed class TextFitTests() : WholeGameTest("fit")
{
    /// <summary>
    /// Keyed by face name and static, because xUnit makes a new instance for every test case and a
    /// field of the instance would load each font again. Use it only under the lock in FontFor.
    /// </summary>
    private static readonly Dictionary<string, FontMetrics> Fonts = [];


    private static FontMetrics FontFor(string face)
    {
        // The lock spans both lookup and load, so two callers can neither load the same face twice
        // nor change the dictionary at once.
        lock (Fonts)
        {
            if (!Fonts.TryGetValue(face, out var f)) Fonts[face] = f = FontMetrics.Load(GameFonts.Files[face]);
            return f;
        }
    }

    public static TheoryData<string> Codes()
    {
        var data = new TheoryData<string>();
        foreach (var l in Localization.Languages) data.Add(l.Code);
        return data;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_character_of_a_language_has_a_glyph_in_its_fonts(string code)
    {
        var language = Localization.Find(code)!;
        var table = SkyHopper.Content.TextTable.Load(Localization.DefaultFolder, code);
        Assert.NotEmpty(table.Texts);
        // The lists per face must be sorted in ascending order, because the loop below uses a
        // binary search; in an unsorted list it could miss characters that are there. Line breaks
        // are exempt, as they draw nothing.
        var atlas = GameFonts.Codepoints(Localization.DefaultFolder);
        // Regular and bold can be different font files, so a glyph found in one proves nothing
        // about the other.
        foreach (bool bold in new[] { false, true })
        {
            var face = GameFonts.FaceOf(language.FontFamily, bold);
            var font = FontFor(face);
            foreach (var (key, text) in table.Texts)
            {
                // Works on whole code points and not on UTF-16 units, so a character made of a
                // surrogate pair is reported as one.
                var missing = TextMeasure.MissingGlyphs(text, font);
                Assert.True(missing.Count == 0, code + " \"" + key + "\": " + face + " has no glyph for "
                    + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4") + " '" + char.ConvertFromUtf32(c) + "'"))
                    + " (run tools/subset-fonts.sh after editing a CJK text file)");
                // The window rasterises only the listed characters: each one must be on the list.
                foreach (var c in text.EnumerateRunes())
                    Assert.True(c.Value == '\n' || Array.BinarySearch(atlas[face], c.Value) >= 0, face + "'s atlas lacks U+" + c.Value.ToString("X4"));
            }
        }
    }

    /// <summary>
    /// Starts the game again on the same data folder, so a record saved by an earlier start in the
    /// same test is read by the next. A null language leaves the choice to the saved record or the
    /// system; a code acts like the command-line option.
    /// </summary>
    private void Boot(string? language)
    {
        _runner?.Dispose();
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, Width = 540, Height = 960, Language = language });
        WholeGameSteps.UntilPlayable(_runner, settle: 3);
    }

    private static string Tagline() => World.Find("Tagline")!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_saved_choice_comes_back_at_the_next_start_unless_the_command_line_names_one()
    {
        Boot(null);
        Assert.Equal("English", Localization.Current.CurrentLanguage);
        Assert.Equal("Tap left or right to hop up the alley", Tagline());
        // The switch works at once: the tagline is already Italian before anything is saved.
        var choice = new SceneObject("Choice").AddComponent<LanguageSwitch>();
        Assert.True(choice.Choose("it"));
        Assert.Equal("Tocca a sinistra o a destra per saltare su", Tagline());
        _runner!.Step(30);                                        // the periodic save writes the record

        Boot(null);
        Assert.Equal("Italian", Localization.Current.CurrentLanguage);
        Assert.Equal("Tocca a sinistra o a destra per saltare su", Tagline());

        // The saved choice is still Italian, so Ukrainian can only come from the option.
        Boot("uk");
        Assert.Equal("Ukrainian", Localization.Current.CurrentLanguage);
        Assert.Equal("Тисни ліворуч чи праворуч і стрибай", Tagline());
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_screen_text_fits_its_box_at_540x960(string code)
    {
        Boot(code);
        // If the option were ignored, each case would measure the same language and could pass
        // without testing its own.
        Assert.Equal(Localization.Find(code)!.EnglishName, Localization.Current.CurrentLanguage);

        // Show every screen at once: the layout is what counts, not which one the game shows now.
        foreach (var canvas in World.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            canvas.SceneObject.SetActive(true);
            canvas.Enabled = true;
        }
        // And every hidden piece that holds a text (the new-best badge, the save-problem banner).
        foreach (var localized in World.FindObjectsOfType<LocalizedText>(includeInactive: true))
            for (var t = localized.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
        // One frame lets the newly activated objects run their start-up code. Some of them hide
        // parts again while doing so, which is why everything is activated a second time after the
        // step.
        _runner!.Step(1);
        // Screens that hide a part when they open (the revive screen's video offer, offline here) are measured with it shown.
        foreach (var localized in World.FindObjectsOfType<LocalizedText>(includeInactive: true))
            for (var t = localized.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
        // Pop-in effects (the skin plates) are measured at rest, not part way through growing from 0.
        foreach (var appear in World.FindObjectsOfType<AppearScaleUI>(includeInactive: true))
        {
            // The routine is stopped before the scale is set, since a running one would write its
            // own scale again on the next frame.
            appear.StopAllRoutines();
            appear.Transform.LocalScale = appear.rectSize;
        }
        // And two-state panels (the no-internet toast) open, not at their hidden scale.
        foreach (var panel in World.FindObjectsOfType<PanelAnimator>(includeInactive: true)) panel.Transform.LocalScale = System.Numerics.Vector3.One;
        // The layout is updated directly so that boxes match the new scales. Another full step
        // would also run the screens' code, which could hide parts again.
        _runner.Runtime.Ui.UpdateLayout();

        var texts = World.FindObjectsOfType<LocalizedText>(includeInactive: true);
        // A search that found no texts would report no misfits, so a minimum number is required
        // first.
        Assert.True(texts.Count >= 12, "only " + texts.Count + " localised texts on the screens");
        var problems = Misfits(texts);

        // The video offers' other looks (waiting, offline) in the same boxes.
        var offers = new List<(LocalizedText?, string[])>
        {
            (World.FindObjectOfType<SaveMeUI>(includeInactive: true)?.videoWords, [SaveMeUI.WaitingKey]),
            (World.FindObjectOfType<CoinsForVideoButton>(includeInactive: true)?.words, [CoinsForVideoButton.WaitingKey, CoinsForVideoButton.OfflineKey]),
        };
        foreach (var (words, keys) in offers)
        {
            Assert.NotNull(words);
            foreach (var key in keys)
            {
                // Setting the key does not change the shown words: Apply writes them, and the
                // layout must follow before the box is measured. Misfits compares the shown text
                // with this same key.
                words.key = key;
                words.Apply();
                _runner.Runtime.Ui.UpdateLayout();
                problems.AddRange(Misfits([words]));
            }
        }
        // Problems are collected and reported together, so one run names every text that is too
        // large in this language.
        Assert.True(problems.Count == 0, code + ": " + string.Join("; ", problems));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_loading_screen_text_fits_its_box_at_540x960(string code)
    {
        // Boot is not used here because it runs on until the game is playable, past the loading
        // screen.
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, Width = 540, Height = 960, Language = code });
        _runner.Step(2);
        // Confirms that the first scene is still active after two steps; otherwise the texts of
        // another screen would be measured.
        Assert.Equal(0, _runner.Runtime.Scenes.ActiveScene.BuildIndex);
        _runner.Runtime.Ui.UpdateLayout();
        var texts = World.FindObjectsOfType<LocalizedText>();
        Assert.True(texts.Count >= 3, "only " + texts.Count + " localised texts on the loading screen");
        var problems = Misfits(texts);
        Assert.True(problems.Count == 0, code + ": " + string.Join("; ", problems));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_sign_in_status_of_the_loading_screen_is_drawn_in_the_languages_font_and_fits(string code)
    {
        // The status line is not a LocalizedText (the start-up flow writes it), so it needs the font itself.
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, Width = 540, Height = 960, Language = code });
        _runner.Step(2);
        // Single fails both when the object is gone and when a second one has the same name.
        var status = World.FindObjectsOfType<Text>(includeInactive: true).Single(t => t.SceneObject.Name == "StatusText");
        var language = Localization.Find(code)!;
        // Checked before measuring, because the sizes below are taken with whatever font the
        // status line has.
        Assert.Equal(language.FontFamily, status.Font);

        var font = FontFor(GameFonts.FaceOf(status.Font, status.Bold));
        // The keys come from the English table, so a status text added there is tested in each
        // language without a change here.
        var keys = SkyHopper.Content.TextTable.Load(Localization.DefaultFolder, "en").Texts.Keys.Where(k => k.StartsWith("loading.status.", StringComparison.Ordinal)).ToList();
        Assert.True(keys.Count >= 5, "only " + keys.Count + " status texts");
        var problems = new List<string>();
        foreach (var key in keys)
        {
            // The 12-character sample name takes the placeholder's place, so the width measured
            // includes a player's name.
            status.Value = Localization.Current.Get(key).Replace("{name}", "Guest_e9a247", StringComparison.Ordinal);
            _runner.Runtime.Ui.UpdateLayout();
            var missing = TextMeasure.MissingGlyphs(status.Value, font);
            if (missing.Count > 0) problems.Add(key + " has no glyph for " + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4"))));
            float px = status.FontSize * status.Canvas!.ScaleFactor;
            // A width limit is passed only for text that wraps. Without one the lines stay
            // unbroken, so a long text fails by width; with one it fails by height.
            var size = TextMeasure.Measure(status.PlainText, font, px, status.LineSpacing, status.WordWrap ? status.ScreenRect.Width : null);
            if (size.Width > status.ScreenRect.Width + 0.5f || size.Height > status.ScreenRect.Height + 0.5f)
                problems.Add(key + " \"" + status.Value + "\" needs " + size.Width.ToString("0") + "x" + size.Height.ToString("0") + " px");
        }
        Assert.True(problems.Count == 0, code + ": " + string.Join("; ", problems));
    }

    /// <summary>The shown texts whose words, measured with their font, leave their box.</summary>
    private static List<string> Misfits(List<LocalizedText> texts)
    {
        var problems = new List<string>();
        foreach (var localized in texts)
        {
            var text = localized.text!;
            // A hidden text would be measured against a box that the layout may not have placed,
            // so it fails the test and is not skipped.
            Assert.True(text.IsActiveAndEnabled, localized.key + " is not shown");
            // Makes sure the words measured are those of the current language and not left over
            // from an earlier key or language.
            Assert.Equal(Localization.Current.Get(localized.key), text.Value);
            var font = FontFor(GameFonts.FaceOf(text.Font, text.Bold));
            // Font sizes are in canvas units and boxes in window pixels; the scale converts one to
            // the other. A size of 40 at a scale of 0.5 is measured at 20 pixels.
            float px = text.FontSize * text.Canvas!.ScaleFactor;
            var size = TextMeasure.Measure(text.PlainText, font, px, text.LineSpacing, text.WordWrap ? text.ScreenRect.Width : null);
            var box = text.ScreenRect;
            // Half a pixel is allowed for rounding: in a box 200 wide, 200.4 passes and 200.6 is
            // reported.
            if (size.Width > box.Width + 0.5f || size.Height > box.Height + 0.5f)
                problems.Add(localized.key + " \"" + text.Value + "\" needs " + size.Width.ToString("0") + "x" + size.Height.ToString("0")
                    + " px, its box is " + box.Width.ToString("0") + "x" + box.Height.ToString("0"));
        }
        return problems;
    }
}
