using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>What a player sees of a button's states in the real window: darker while pressed, larger while focused.</summary>
[Collection(ProcessWide.Name)]
public class ButtonLookWindowTests
{
    private static float Red(PixelImage img, float x, float y) => img.GetPixel((int)x, (int)y).R;

    [SkippableFact]
    public void A_pressed_button_draws_darker_and_a_focused_one_larger()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable(out var why), why + " The window test needs a display (.ci/run starts Xvfb).");
        using var host = new RaylibHost(new WindowSettings { Width = 540, Height = 960, VSync = false, TargetFps = 0, OpenAudio = false });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = UiFactory.Canvas("Menu");
        // 400 × 200 canvas units at scale 0.5: a 200 × 100 px button centred on the screen.
        var button = UiFactory.Button(canvas.Transform, "Button", Color.White);
        button.At(new Vector2(0.5f, 0.5f), new Vector2(400, 200), pivot: new Vector2(0.5f, 0.5f));
        rt.RunFrames(2);

        PixelImage Shot()
        {
            host.RequestCapture();
            rt.Frame(1f / 60);
            return host.LastCapture!;
        }

        var normal = Shot();
        Assert.True(Red(normal, 270, 480) > 0.95f);
        Assert.True(Red(normal, 270 + 104, 480) < 0.5f, "nothing drawn just right of the button");

        rt.Ui.Focus.SetFocus(button);
        var focused = Shot();
        Assert.True(Red(focused, 270 + 104, 480) > 0.95f, "the focused button reaches past its edge (1.08 × 200 px)");

        // The window reads the real keyboard each frame, so the press comes from code here (the keys
        // themselves are tested headless).
        Assert.True(button.BeginKeyPress());
        var pressed = Shot();
        Assert.InRange(Red(pressed, 270, 480), 0.75f, 0.85f);    // white × 0.8
        button.EndKeyPress(click: false);
        Assert.True(Red(Shot(), 270, 480) > 0.95f);
    }
}
