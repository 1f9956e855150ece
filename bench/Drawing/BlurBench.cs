using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Bench.Drawing;

/// <summary>
/// What the blurred veil of the Play button's transition costs in the real window: a menu-like frame (a
/// world of 240 sprites, a canvas of 24 pictures) drawn with the veil hidden and then shown at the game's
/// 4 levels, each for the same number of frames, and the median frame time of each printed side by side.
/// Run under a display: `dotnet run -c Release --project bench -- blur [FRAMES]` (default 600 of each,
/// after 60 unmeasured).
/// </summary>
public static class BlurBench
{
    private const int Warmup = 60;

    public static int Run(int frames)
    {
        if (!RaylibHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine(why + " The blur benchmark needs a display.");
            return 2;
        }
        using var host = new RaylibHost(new WindowSettings { Width = 540, Height = 960, VSync = false, TargetFps = 0, OpenAudio = false });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 540, ScreenHeight = 960 });
        new SceneObject("Camera").AddComponent<Camera>();
        var picture = new PixelImage(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) picture.SetPixel(x, y, new Color(x / 64f, y / 64f, 0.5f, (x + y) % 7 == 0 ? 0.5f : 1f));
        var sprite = new Sprite(new Texture(picture, "bench-tile"), pixelsPerUnit: 64f);
        for (int i = 0; i < 240; i++)
        {
            var o = new SceneObject("Tile" + i);
            o.Transform.Position = new Vector3(-2.5f + (i % 12) * 0.45f, -4.6f + (i / 12) * 0.48f, 0f);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        var canvas = UiFactory.Canvas("Menu");
        for (int i = 0; i < 24; i++)
            UiFactory.Image(canvas.Transform, "Pill" + i, new Color(0.1f, 0.05f, 0.2f, 0.6f)).At(new Vector2(0.5f, 1f), new Vector2(800, 60), new Vector2(0, -80 - i * 75));
        var veil = UiFactory.Image(canvas.Transform, "Blur", Color.White);
        veil.Rect!.Fill();
        veil.BlurLevels = 4;

        double Median(bool shown)
        {
            veil.SceneObject.SetActive(shown);
            var times = new double[frames];
            for (int i = 0; i < Warmup + frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                rt.Frame(1f / 60);
                if (i >= Warmup) times[i - Warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(times);
            return times[frames / 2];
        }

        double plain = Median(false);
        double blurred = Median(true);
        double again = Median(false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"blur 540x960, {frames} frames each: veil hidden {plain:F3} ms, blurred veil (4 levels) {blurred:F3} ms, hidden again {again:F3} ms (median frame)"));
        return 0;
    }
}
