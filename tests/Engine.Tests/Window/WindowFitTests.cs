/*
 * Drives WindowFit with plain numbers, so no test here opens a window. DefaultSize derives a start
 * size from the monitor alone, and a monitor of 0×0 gives 540×960. Clamp cuts a requested size
 * down to the monitor and texture limits, where a zero means no limit, and gives a reason only
 * when it changed the size.
 */
using Engine.Raylib;

namespace Engine.Tests.Window;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1366, 768, 387, 688)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1280, 1024, 513, 912)]
    [InlineData(2560, 1440, 729, 1296)]
    [InlineData(800, 600, 297, 528)]
    // A portrait monitor: the width is the limit.
    [InlineData(600, 1920, 540, 960)]
    [InlineData(0, 0, 540, 960)]
    public void The_default_window_is_the_largest_9_by_16_within_90_percent_of_the_screen(int mw, int mh, int w, int h)
    {
        // On 1366×768 the height decides: 768 × 0.9 = 691.2 holds 43 whole steps of 16, so the
        // size is 43 × 9 by 43 × 16, or 387×688.
        var size = WindowFit.DefaultSize(mw, mh);
        Assert.Equal((w, h), size);
        Assert.Equal(9 * size.Height, 16 * size.Width);
        // With no monitor size, 90 % of zero would refuse every window, so the bounds are checked
        // only for real screens.
        if (mw > 0)
        {
            Assert.True(size.Height <= mh * WindowFit.ScreenShare && size.Width <= mw * WindowFit.ScreenShare);
            // One step larger would break the 90 % rule.
            Assert.True(size.Height + 16 > mh * WindowFit.ScreenShare || size.Width + 9 > mw * WindowFit.ScreenShare);
        }
    }

    [Theory]
    [InlineData(540, 960, 1366, 768, 16384, 432, 768, "the screen (1366×768)")]
    [InlineData(4000, 4000, 1920, 1080, 16384, 1080, 1080, "the screen (1920×1080)")]
    [InlineData(20000, 30000, 40000, 40000, 16384, 10922, 16384, "largest texture (16384 px)")]
    [InlineData(3000, 5000, 3840, 2160, 2048, 1228, 2048, "largest texture (2048 px)")]
    public void A_size_larger_than_the_screen_or_the_texture_limit_is_scaled_down_keeping_its_shape(
        int w, int h, int mw, int mh, int maxTexture, int ew, int eh, string limit)
    {
        // The tighter limit scales both sides and fractions are dropped: 2048 / 5000 = 0.4096
        // turns 3000 into 1228.8, hence 1228.
        var size = WindowFit.Clamp(w, h, mw, mh, maxTexture, out var reason);
        Assert.Equal((ew, eh), size);
        Assert.NotNull(reason);
        Assert.Contains(w + "×" + h, reason);
        Assert.Contains(limit, reason);
        Assert.Contains(ew + "×" + eh, reason);
        // Whole pixels bend the ratio a little (1228 / 2048 = 0.5996 against 0.6), so two decimals
        // are compared.
        Assert.Equal((double)w / h, (double)size.Width / size.Height, 2);
    }

    /// <summary>
    /// A size equal to the screen still fits, as the second case shows.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 16384)]
    [InlineData(1366, 768, 1366, 768, 0)]
    [InlineData(700, 1200, 0, 0, 0)]
    public void A_size_that_fits_is_kept_without_a_word(int w, int h, int mw, int mh, int maxTexture)
    {
        Assert.Equal((w, h), WindowFit.Clamp(w, h, mw, mh, maxTexture, out var reason));
        Assert.Null(reason);
    }
}
