using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

public sealed partial class RaylibHost
{
    private long _splashShownAt = -1;

    /// <summary>
    /// Shows one frame with <paramref name="picture"/> stretched over the game area (black around it, as
    /// the game's own frames are), before any runtime exists. The start shows its loading screen's backdrop
    /// this way the moment the window is open, while the services, the runtime and the fonts the loading
    /// screen's texts need are still being made. The picture's texture is freed again at once.
    /// </summary>
    public unsafe void ShowSplash(PixelImage picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        // The window was opened small and then resized, and the driver takes the new size at the next
        // buffer swap: one black frame (the new window is black anyway) is swapped first, else the splash
        // would fill only the small window's corner. Then the resize is heard, so raylib draws to all of it.
        ClearBackground(new RColor(0, 0, 0, 255));
        SwapScreenBuffer();
        PollInputEvents();
        var gpu = TextureCache.Upload(picture, smooth: true);
        try
        {
            var area = GameArea.Compute(GetScreenWidth(), GetScreenHeight());
            PresentPending();
            BeginDrawing();
            ClearBackground(new RColor(0, 0, 0, 255));
            DrawTexturePro(gpu.Texture, new Rectangle(0, 0, picture.Width, picture.Height),
                new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
            EndDrawing();
        }
        finally
        {
            UnloadTexture(gpu.Texture);
        }
        _splashShownAt = (long)SinceProcessStart().TotalMilliseconds;
        LogFirstFrame("first frame shown", _splashShownAt);
    }

    /// <summary>Rasterises and uploads the named font now, if it is known and not loaded yet, instead of when a text first needs it.</summary>
    public void PreloadFont(string name) => _ = _fonts.Pick(name, bold: false);

    private static TimeSpan SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    private static void LogFirstFrame(string what, long ms) =>
        Log.Info("[Window] " + what + " " + ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms after the process started");
}
