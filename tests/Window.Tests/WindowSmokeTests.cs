using Engine.Tests.Support;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>
/// Opens the real window (under Xvfb in CI), draws a small scene and reads the pixels back. Skipped,
/// with the reason, when the machine has no display to open a window on.
/// </summary>
[Collection(ProcessWide.Name)]
public class WindowSmokeTests
{
    private static readonly Color Red = Color.FromBytes(230, 40, 40);
    private static readonly Color Blue = Color.FromBytes(40, 60, 230);
    private static readonly Color Yellow = Color.FromBytes(250, 220, 30);
    private static readonly Color Background = Color.FromBytes(10, 60, 20);

    /// <summary>A sprite one world unit square: left half white, right half the given colour.</summary>
    private static Sprite HalfSprite(Color right)
    {
        var img = new PixelImage(100, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                img.SetPixel(x, y, x < 50 ? Color.White : right);
        return new Sprite(new Texture(img, "half") { Smooth = false });
    }

    private static SpriteRenderer Put(Sprite sprite, float x, float y, int order = 0)
    {
        var o = SceneObject.Create("Sprite", new Vector3(x, y, 0));
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static (int R, int G, int B) At(PixelImage img, float x, float y)
    {
        var c = img.GetPixel((int)x, (int)y);
        return ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
    }

    private static void Like(Color expected, (int R, int G, int B) actual)
    {
        var e = ((int)MathF.Round(expected.R * 255), (int)MathF.Round(expected.G * 255), (int)MathF.Round(expected.B * 255));
        Assert.True(Math.Abs(e.Item1 - actual.R) <= 8 && Math.Abs(e.Item2 - actual.G) <= 8 && Math.Abs(e.Item3 - actual.B) <= 8,
            "expected about " + e + ", got " + actual);
    }

    [WindowFact]
    public void Window_draws_sprites_mirrors_sorting_and_a_canvas()
    {
        using var host = new RaylibHost(new WindowSettings { Width = 540, Height = 960, VSync = false, TargetFps = 0, OpenAudio = false });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 540, ScreenHeight = 960 });

        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Background = Background;

        var red = HalfSprite(Red);
        var blue = HalfSprite(Blue);
        Put(red, -1.5f, 2f);                                    // plain
        Put(red, 1.5f, 2f).Transform.LocalScale = new Vector3(-1, 1, 1);      // negative scale mirrors
        Put(red, -1.5f, -1f).Transform.LocalEulerAngles = new Vector3(0, 180, 0); // a turn about y mirrors
        Put(red, 1.5f, -1f).FlipX = true;                       // flip mirrors
        Put(blue, 0f, -3.5f, order: 2);                         // drawn over the red one below it
        Put(red, 0f, -3.5f, order: 1);

        var canvas = UiFactory.Canvas("HUD");
        UiFactory.Image(canvas.Transform, "Badge", Yellow).At(new Vector2(1, 1), new Vector2(200, 200), new Vector2(-40, -40));
        UiFactory.Text(canvas.Transform, "Label", "<b>Score</b> 42", 60f, Color.White).At(new Vector2(0, 1), new Vector2(500, 100), new Vector2(20, -20));

        rt.RunFrames(3);
        host.RequestCapture();
        rt.Frame(1f / 60);
        var img = host.LastCapture;
        Assert.NotNull(img);
        Assert.Equal((540, 960), (img.Width, img.Height));

        // Camera size 5 on a 960-pixel-high area: 96 pixels per unit, world origin at (270, 480).
        static Vector2 Px(float wx, float wy) => new(270 + wx * 96, 480 - wy * 96);
        var q = 96 * 0.25f; // a quarter unit: the middle of a sprite's left or right half

        var p = Px(-1.5f, 2f);
        Like(Color.White, At(img, p.X - q, p.Y));
        Like(Red, At(img, p.X + q, p.Y));
        foreach (var m in new[] { Px(1.5f, 2f), Px(-1.5f, -1f), Px(1.5f, -1f) })
        {
            Like(Red, At(img, m.X - q, m.Y));
            Like(Color.White, At(img, m.X + q, m.Y));
        }
        var sorted = Px(0f, -3.5f);
        Like(Blue, At(img, sorted.X + q, sorted.Y));
        Like(Background, At(img, 20, 480));
        // The canvas scale is 0.5 here: the 200-unit badge 40 units in from the corner is 100 px, 20 px in.
        Like(Yellow, At(img, 540 - 20 - 50, 20 + 50));
        Like(Background, At(img, 540 - 10, 10));

        // The text drew something light in its box.
        int light = 0;
        for (int y = 10; y < 60; y++)
            for (int x = 10; x < 260; x++)
                if (img.GetPixel(x, y).G > 0.7f) light++;
        Assert.True(light > 100, "the label drew " + light + " light pixels");

        var distinct = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var c = img.GetPixel(x, y);
                distinct.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
            }
        Assert.True(distinct.Count >= 5, "only " + distinct.Count + " distinct colours");
    }

    [WindowFact]
    public void A_window_that_lets_pictures_go_after_upload_keeps_drawing_them_from_the_gpu()
    {
        using var host = new RaylibHost(new WindowSettings { Width = 540, Height = 960, VSync = false, TargetFps = 0, OpenAudio = false, ReleasePixelsAfterUpload = true });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 540, ScreenHeight = 960 });
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Background = Background;
        var small = HalfSprite(Red);                   // goes onto an atlas page
        var bigImage = new PixelImage(1100, 200);      // too wide for a page: a texture of its own
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 1100; x++)
                bigImage.SetPixel(x, y, Blue);
        var big = new Sprite(new Texture(bigImage, "wide") { Smooth = false }, 1100f / 3f);
        Put(small, -1.5f, 2f);
        Put(big, 0f, -3f);
        var kept = HalfSprite(Yellow);                 // never drawn: keeps its pixels

        rt.RunFrames(3);
        Assert.True(small.Texture.Image.PixelsReleased);
        Assert.True(bigImage.PixelsReleased);
        Assert.False(kept.Texture.Image.PixelsReleased);
        var error = Assert.Throws<InvalidOperationException>(() => _ = bigImage.Pixels);
        Assert.Contains("1100x200", error.Message);

        // Frames after the release draw them all the same (the texture is on the GPU).
        rt.RunFrames(2);
        host.RequestCapture();
        rt.Frame(1f / 60);
        var img = host.LastCapture!;
        Like(Red, At(img, 270 - 1.5f * 96 + 24, 480 - 2f * 96));
        Like(Blue, At(img, 270, 480 + 3f * 96));
    }
}
