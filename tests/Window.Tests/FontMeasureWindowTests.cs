/*
 * Holds the headless font measuring against what raylib loads and lays out in a real window. One
 * test compares single glyph advances, one compares line breaks and line widths, and one compares
 * the fonts a FontSet keeps with raylib's own load. Each test opens a tiny window first, because
 * raylib needs its graphics context to build a glyph atlas, and fonts are released before that
 * window closes.
 */
using Engine.Raylib;
using Engine.Tests.Support;
using Engine.UI;
using Raylib_cs;

namespace Engine.Tests.Window;

/// <summary>
/// Text is measured headless (box fits, layout) from the font file's own tables; the window draws with
/// raylib's rasterised glyphs. The two must agree to the pixel, or a text that "fits" could overflow on screen.
/// </summary>
[Collection(ProcessWide.Name)]
public class FontMeasureWindowTests
{
    /// <summary>
    /// Every character of a sample must exist in its font, since Compare fails on a missing glyph.
    /// Repeated characters do no harm: they are reduced to distinct code points.
    /// </summary>
    private static readonly (string File, string Sample)[] Samples =
    [
        ("Comfortaa-Regular.ttf", "Tap left or right ÄÖÜßéñ ЖжЁёЇїҐґ 0123456789 ←→!?"),
        ("Comfortaa-Bold.ttf", "PLAY SPIELEN ИГРАТЬ ¿ME SALVAS?"),
        ("NotoSansCJKJP-Bold.subset.otf", "プレイ ゲームオーバー 新記録！ A D 7"),
        ("NotoSansCJKKR-Regular.subset.otf", "게임 오버 신기록! 확인"),
        ("NotoSansCJKSC-Regular.subset.otf", "游戏结束 最高分 确定"),
    ];

    [SkippableFact]
    public void Measured_advances_equal_the_window_glyphs()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable(out var why), why + " The font test needs a display for raylib's glyph atlas.");
        // One window for every font: raylib opens one per process.
        using var host = new RaylibHost(new WindowSettings { Width = 64, Height = 64, VSync = false, TargetFps = 0, OpenAudio = false });
        foreach (var (file, sample) in Samples) Compare(file, sample);
    }

    /// <summary>
    /// Needs an open window, which the caller holds. It is unsafe because raylib hands out the
    /// glyphs as a native pointer, indexed without bounds checks, so loops stop at GlyphCount.
    /// </summary>
    private static unsafe void Compare(string file, string sample)
    {
        var path = GameFontFiles.Path(file);
        var metrics = FontMetrics.Load(path, 96);
        // Runes rather than chars, so that a surrogate pair would count as one code point;
        // distinct, so that the length can be compared with the number of glyphs loaded.
        var codepoints = sample.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(path, 96, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(codepoints.Length, font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                Assert.True(metrics.HasGlyph(g.Value), file + " U+" + g.Value.ToString("X4"));
                // Exact equality holds at 96 because that is the size both sides were loaded at.
                // At size 30 an advance of 48 becomes 48 × 30 / 96 = 15, compared to three
                // decimals because of the division.
                Assert.Equal((float)g.AdvanceX, metrics.Advance(g.Value, 96));
                // At another drawn size, both scale the same whole-pixel advance.
                Assert.Equal(g.AdvanceX * 30f / 96f, metrics.Advance(g.Value, 30f), 3);
            }
        }
        finally
        {
            // Runs after a failed assertion too, while the caller's window is still open.
            Raylib_cs.Raylib.UnloadFont(font);
        }
    }

    /// <summary>
    /// Font is a key of the test's file table, Wrap the width available at text size 30. The rows
    /// cover repeated spaces, a forced line break, full-width punctuation and scripts that break
    /// without spaces.
    /// </summary>
    private static readonly (string Font, string Text, float Wrap)[] Wrapped =
    [
        ("regular", "Tap left or right to hop up the alley", 200f),
        ("regular", "Tap  left   or right\nto hop up the alley", 150f),
        ("bold", "Жми слева или справа и прыгай вверх", 180f),
        ("ja", "インターネットに接続できません", 120f),
        ("ja", "キー：← → または A D    E：飛ぶ", 90f),
        ("ja", "ゲームオーバー", 60f),
        ("zh", "点击左侧或右侧，一路向上跳", 100f),
        ("ko", "왼쪽이나 오른쪽을 눌러 위로 점프하세요", 140f),
    ];

    [SkippableFact]
    public void Headless_line_breaks_equal_the_window_layout()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable(out var why), why + " The layout test needs a display for raylib's fonts.");
        var files = new Dictionary<string, string>
        {
            ["regular"] = GameFontFiles.Path("Comfortaa-Regular.ttf"),
            ["bold"] = GameFontFiles.Path("Comfortaa-Bold.ttf"),
            ["ja"] = GameFontFiles.Path("NotoSansCJKJP-Regular.subset.otf"),
            ["zh"] = GameFontFiles.Path("NotoSansCJKSC-Regular.subset.otf"),
            ["ko"] = GameFontFiles.Path("NotoSansCJKKR-Regular.subset.otf"),
        };
        var codepoints = new Dictionary<string, int[]>();
        // Each font gets only the code points its own rows use, plus a space even where no row has
        // one, as for "zh".
        foreach (var name in files.Keys)
            codepoints[name] = Wrapped.Where(w => w.Font == name).SelectMany(w => w.Text.EnumerateRunes().Select(r => r.Value)).Append(' ').Distinct().ToArray();
        using var host = new RaylibHost(new WindowSettings { Width = 64, Height = 64, VSync = false, TargetFps = 0, OpenAudio = false, Fonts = files, FontCodepoints = codepoints });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 64, ScreenHeight = 64 });
        var text = new SceneObject("T").AddComponent<Text>();
        text.WordWrap = true;
        foreach (var (font, value, wrap) in Wrapped)
        {
            // Bold is chosen through the flag with no font name, the others by name. Both
            // properties are set on every pass because one Text component serves all rows.
            text.Font = font == "bold" ? null : font;
            text.Bold = font == "bold";
            text.Value = value;
            host.LayOut(text, 30f, wrap, Color.White);
            // Reads the result of the LayOut call just above, so nothing else may be laid out in
            // between.
            var window = host.LaidOutLineWidths();
            var headless = TextMeasure.LineWidths(value, FontMetrics.Load(files[font]), 30f, wrap);
            Assert.True(window.Count == headless.Count, value + ": the window breaks it into " + window.Count + " lines, the measure into " + headless.Count);
            // Guards the rows themselves: a text with spaces that stayed on one line would not
            // test wrapping. Texts without a space may stay on one line.
            Assert.True(window.Count > 1 || !value.Contains(' '), value + " should wrap at " + wrap);
            for (int i = 0; i < window.Count; i++) Assert.Equal(window[i], headless[i], 2);
        }
    }

    [SkippableFact]
    public unsafe void A_loaded_font_keeps_its_atlas_and_metrics_but_not_the_glyph_bitmaps()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable(out var why), why + " The font test needs a display for raylib's glyph atlas.");
        using var host = new RaylibHost(new WindowSettings { Width = 64, Height = 64, VSync = false, TargetFps = 0, OpenAudio = false });
        var path = GameFontFiles.Path("Comfortaa-Regular.ttf");
        int[] codepoints = "Tap left or right ÄÖÜ 0123456789".EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        // Declared after the host, so it is disposed before the window closes. Size and code
        // points match the plain load below, without which the glyph-by-glyph comparison would
        // mean nothing.
        using var set = new FontSet(new Dictionary<string, string> { ["regular"] = path }, () => new Dictionary<string, int[]> { ["regular"] = codepoints }, 96);
        var kept = set.Pick("regular", bold: false);
        // raylib's own load, for comparison: it keeps a bitmap per glyph.
        var plain = Raylib_cs.Raylib.LoadFontEx(path, 96, codepoints, codepoints.Length);
        // Only the plain font is unloaded by hand; the kept one comes from the set, which is
        // disposed at the end of the test.
        try
        {
            Assert.Equal(plain.GlyphCount, kept.GlyphCount);
            Assert.Equal(codepoints.Length, kept.GlyphCount);
            // Texture id 0 is raylib's sign for no texture, so this shows that the atlas reached
            // the graphics card.
            Assert.NotEqual(0u, kept.Texture.Id);
            Assert.Equal((plain.Texture.Width, plain.Texture.Height), (kept.Texture.Width, kept.Texture.Height));
            for (int i = 0; i < kept.GlyphCount; i++)
            {
                GlyphInfo a = plain.Glyphs[i], b = kept.Glyphs[i];
                // Checked first as a control: a missing bitmap in the kept font tells something
                // only if raylib's own load has one for the same glyph.
                Assert.True(a.Image.Data != null, "raylib keeps glyph " + a.Value + "'s bitmap");
                Assert.True(b.Image.Data == null, "glyph " + b.Value + "'s bitmap is still held");
                Assert.Equal((a.Value, a.AdvanceX, a.OffsetX, a.OffsetY), (b.Value, b.AdvanceX, b.OffsetX, b.OffsetY));
                // Equal atlas rectangles mean that drawing cuts each glyph from the same place in
                // both fonts.
                Assert.Equal(plain.Recs[i], kept.Recs[i]);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFont(plain);
        }
    }
}
