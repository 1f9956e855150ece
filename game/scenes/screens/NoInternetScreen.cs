using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The no-internet toast ("NoInternetPrompt"): a pill in the lower middle with the message and a close
/// button; it grows in and out through its panel animator. Hidden until <see cref="NoInternetPrompt.Show"/>.
/// </summary>
public sealed record NoInternetScreen(Canvas Canvas, NoInternetPrompt Prompt, Button Close)
{
    public const int SortOrder = 60;

    public static NoInternetScreen Build()
    {
        var canvas = ScreenKit.Canvas("NoInternetPrompt", SortOrder);
        var pill = UiFactory.Image(canvas.Transform, "Toast", NightDeep.WithAlpha(0.9f)).At(new Vector2(0.5f, 0.3f), new Vector2(1000, 150), Vector2.Zero, new Vector2(0.5f, 0.5f));
        pill.CornerRadius = 75f;
        pill.RaycastTarget = true;
        Words(pill.Transform, "Message", "noInternet.message", 44f, ScreenText, bold: true).At(new Vector2(0f, 0.5f), new Vector2(810, 110), new Vector2(40, 0), new Vector2(0f, 0.5f)).RaycastTarget = false;
        var close = BigButton(pill.Transform, "CloseButton", null, new Vector2(1f, 0.5f), new Vector2(100, 100), new Vector2(-25, 0), GameArt.IconClose, null, 40f);
        // The animator first, so the panel animator sets up this one.
        var animator = pill.SceneObject.AddComponent<Animator>();
        pill.SceneObject.AddComponent<PanelAnimator>();

        var prompt = canvas.SceneObject.AddComponent<NoInternetPrompt>();
        prompt.showCanvas = canvas;
        prompt.animatorToUse = animator;
        close.Clicked += prompt.Close;
        canvas.Enabled = false;
        return new NoInternetScreen(canvas, prompt, close);
    }
}
