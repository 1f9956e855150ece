using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>
/// What the window draws for a blurred image (what lies behind it, softened) and for sprites drawn among
/// the canvases.
/// </summary>
[Collection(ProcessWide.Name)]
public class BlurAndOverCanvasesWindowTests
{
    private static float Red(PixelImage img, int x, int y) => img.GetPixel(x, y).R;

    /// <summary>A white sprite 10 × 20 world units whose right edge is at x = 0: the left half of the view is white.</summary>
    private static SpriteRenderer WhiteLeftHalf(int order)
    {
        var image = new PixelImage(10, 20);
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 10; x++) image.SetPixel(x, y, Color.White);
        var o = new SceneObject("White");
        o.Transform.Position = new Vector3(-5f, 0f, 0f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(new Texture(image, "white-half"), pixelsPerUnit: 1f);
        r.SortingOrder = order;
        return r;
    }

    private static PixelImage Shot(RaylibHost host, Runtime rt)
    {
        host.RequestCapture();
        rt.Frame(1f / 60);
        return host.LastCapture!;
    }

    [SkippableFact]
    public void A_blurred_image_softens_the_edge_behind_it_and_keeps_what_lies_far_from_it()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable(out var why), why + " The window test needs a display (.ci/run starts Xvfb).");
        using var host = new RaylibHost(new WindowSettings { Width = 540, Height = 960, VSync = false, TargetFps = 0, OpenAudio = false });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 540, ScreenHeight = 960 });
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Background = Color.Black;
        camera.OrthographicSize = 5f;
        WhiteLeftHalf(0);
        var canvas = UiFactory.Canvas("Veil");
        // A half-transparent black band over the top half, its lower edge at y = 480: what the veil blurs
        // includes the translucent pictures of the screens under it.
        UiFactory.Image(canvas.Transform, "Band", new Color(0f, 0f, 0f, 0.5f)).At(new Vector2(0.5f, 1f), new Vector2(1080, 960), pivot: new Vector2(0.5f, 1f));
        // On the black half, a half-transparent white panel with a thin opaque black line at x = 400.
        UiFactory.Image(canvas.Transform, "Panel", new Color(1f, 1f, 1f, 0.5f)).At(new Vector2(0.5f, 0f), new Vector2(400, 300), new Vector2(260, 100), new Vector2(0.5f, 0f));
        UiFactory.Image(canvas.Transform, "Line", Color.Black).At(new Vector2(0.5f, 0f), new Vector2(8, 300), new Vector2(260, 100), new Vector2(0.5f, 0f));
        var veil = UiFactory.Image(canvas.Transform, "Blur", Color.White);
        veil.Rect!.Fill();
        veil.BlurLevels = 4;
        veil.SceneObject.SetActive(false);
        rt.RunFrames(2);

        // Without the veil the edge at x = 270 is sharp, and so is the band's at y = 480.
        var sharp = Shot(host, rt);
        Assert.True(Red(sharp, 266, 700) > 0.95f);
        Assert.True(Red(sharp, 274, 700) < 0.05f);
        Assert.InRange(Red(sharp, 120, 474), 0.45f, 0.55f);
        Assert.True(Red(sharp, 120, 486) > 0.95f);

        veil.SceneObject.SetActive(true);
        rt.RunFrames(1);
        var soft = Shot(host, rt);
        // The line on the translucent panel is blurred away as much as anything else (about 0.36 from 0 on
        // a 0.5 panel); were the panel's translucency to leave the frame's alpha below 1, a quarter of the
        // sharp line would show through the blur (about 0.29).
        Assert.True(Red(sharp, 400, 800) < 0.05f);
        Assert.InRange(Red(soft, 400, 800), 0.33f, 0.45f);
        Assert.InRange(Red(soft, 430, 800), 0.4f, 0.6f);
        // Near the edges, in between on both sides; far from them, as before.
        Assert.InRange(Red(soft, 266, 700), 0.5f, 0.95f);
        Assert.InRange(Red(soft, 274, 700), 0.05f, 0.5f);
        Assert.InRange(Red(soft, 120, 474), 0.55f, 0.95f);
        Assert.InRange(Red(soft, 120, 486), 0.55f, 0.95f);
        Assert.True(Red(soft, 120, 700) > 0.9f, "the white far left of the edge stays white");
        Assert.True(Red(soft, 420, 700) < 0.1f, "the black far right of the edge stays black");
        Assert.InRange(Red(soft, 120, 250), 0.42f, 0.58f);

        // Half transparent: half-way between the sharp and the blurred picture.
        veil.Color = new Color(1f, 1f, 1f, 0.5f);
        var half = Shot(host, rt);
        float expected = (Red(sharp, 274, 700) + Red(soft, 274, 700)) / 2f;
        Assert.InRange(Red(half, 274, 700), expected - 0.06f, expected + 0.06f);
    }

    [SkippableFact]
    public void A_sprite_drawn_over_canvases_is_over_those_up_to_its_order_and_under_the_others()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable(out var why), why + " The window test needs a display (.ci/run starts Xvfb).");
        using var host = new RaylibHost(new WindowSettings { Width = 540, Height = 960, VSync = false, TargetFps = 0, OpenAudio = false });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 540, ScreenHeight = 960 });
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Background = Color.Black;
        var sprite = WhiteLeftHalf(0);
        // A black screen over everything, and a black panel over the top half at a higher order.
        UiFactory.Image(UiFactory.Canvas("Cover", sortOrder: 10).Transform, "Black", Color.Black).Rect!.Fill();
        UiFactory.Image(UiFactory.Canvas("Panel", sortOrder: 30).Transform, "Black", Color.Black).At(new Vector2(0.5f, 1f), new Vector2(1080, 960), pivot: new Vector2(0.5f, 1f));
        rt.RunFrames(2);

        var plain = Shot(host, rt);
        Assert.True(Red(plain, 100, 700) < 0.05f, "an ordinary sprite is under the canvases");
        sprite.OverCanvases = 10;
        var over = Shot(host, rt);
        Assert.True(Red(over, 100, 700) > 0.95f, "over the canvas of order 10");
        Assert.True(Red(over, 100, 200) < 0.05f, "under the panel of order 30");
        sprite.OverCanvases = 30;
        Assert.True(Red(Shot(host, rt), 100, 200) > 0.95f, "over both");
        sprite.OverCanvases = 9;
        Assert.True(Red(Shot(host, rt), 100, 700) < 0.05f, "under both");
    }
}
