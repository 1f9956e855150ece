namespace Engine.Raylib;

/// <summary>
/// Window sizes that fit the screen they open on. Pure arithmetic on the monitor's size, so the rule
/// is tested without a display.
/// </summary>
public static class WindowFit
{
    /// <summary>Share of the monitor the default window may take, leaving room for panels, docks and the title bar.</summary>
    public const double ScreenShare = 0.9;

    /// <summary>
    /// The default window: the largest exact 9:16 portrait size within <see cref="ScreenShare"/> of the
    /// monitor's height and width (1366×768 gives 387×688; 1920×1080 gives 540×960).
    /// </summary>
    public static (int Width, int Height) DefaultSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 960);
        int steps = (int)Math.Floor(Math.Min(monitorHeight * ScreenShare / 16.0, monitorWidth * ScreenShare / 9.0));
        steps = Math.Max(steps, 4);
        return (9 * steps, 16 * steps);
    }

    /// <summary>
    /// A size asked for on the command line, made small enough for the monitor and the graphics card's
    /// largest texture, keeping its shape. <paramref name="reason"/> says what limited it, or none when
    /// it fits as asked.
    /// </summary>
    public static (int Width, int Height) Clamp(int width, int height, int monitorWidth, int monitorHeight, int maxTextureSize, out string? reason)
    {
        reason = null;
        double limitW = double.PositiveInfinity, limitH = double.PositiveInfinity;
        string? what = null;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            limitW = monitorWidth;
            limitH = monitorHeight;
            what = "the screen (" + monitorWidth + "×" + monitorHeight + ")";
        }
        if (maxTextureSize > 0 && (maxTextureSize < limitW || maxTextureSize < limitH))
        {
            bool smaller = maxTextureSize < Math.Min(limitW, limitH);
            limitW = Math.Min(limitW, maxTextureSize);
            limitH = Math.Min(limitH, maxTextureSize);
            what = smaller || what == null
                ? "the graphics card's largest texture (" + maxTextureSize + " px)"
                : what + " and the graphics card's largest texture (" + maxTextureSize + " px)";
        }
        double scale = Math.Min(1.0, Math.Min(limitW / width, limitH / height));
        if (scale >= 1.0) return (width, height);
        int w = Math.Max(1, (int)Math.Floor(width * scale));
        int h = Math.Max(1, (int)Math.Floor(height * scale));
        reason = "The window size " + width + "×" + height + " is larger than " + what + "; opening it at " + w + "×" + h + " instead.";
        return (w, h);
    }
}
