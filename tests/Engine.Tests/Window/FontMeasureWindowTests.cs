using Engine.Raylib;
using Engine.Tests.UI;
using Engine.UI;
using Raylib_cs;

namespace Engine.Tests.Window;

/// <summary>
/// Text is measured headless (box fits, layout) from the font file's own tables; the window draws with
/// raylib's rasterised glyphs. The two must agree to the pixel, or a text that "fits" could overflow on screen.
/// </summary>
[Collection(WindowCollection.Name)]
public class FontMeasureWindowTests
{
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

    private static unsafe void Compare(string file, string sample)
    {
        var path = FontMetricsTests.GameFont(file);
        var metrics = FontMetrics.Load(path, 96);
        var codepoints = sample.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(path, 96, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(codepoints.Length, font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                Assert.True(metrics.HasGlyph(g.Value), file + " U+" + g.Value.ToString("X4"));
                Assert.Equal((float)g.AdvanceX, metrics.Advance(g.Value, 96));
                // At another drawn size, both scale the same whole-pixel advance.
                Assert.Equal(g.AdvanceX * 30f / 96f, metrics.Advance(g.Value, 30f), 3);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }
    }
}
