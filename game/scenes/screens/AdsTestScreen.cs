using System.Numerics;
using Engine;
using Engine.UI;
using Services.Ads;
using SkyHopper.Art;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The ads test screen ("AdsTest", <c>--ads-test</c>), a developer's panel over the menu: on the left the
/// manager's summary (started, and the chosen network and state of each ad kind), on the right beside each
/// section its buttons (start; preload and show an interstitial; preload and show a rewarded video), below
/// them every network with its weight and states, the last show's outcome and the last state reports. Its
/// words are the developer's own, in English. The full-screen ad it starts is drawn above it.
/// </summary>
public sealed record AdsTestScreen(Canvas Canvas, Demo Demo, Button Init, Button LoadInterstitial, Button LoadRewarded, Button ShowInterstitial, Button ShowRewarded)
{
    /// <summary>Over the menus and the other developer panels, under the full-screen ad.</summary>
    public const int SortOrder = 70;

    private const float FontSize = 34f;
    private const float LineSpacing = 1.15f;

    /// <summary>Height of one line of the summary, so the buttons sit beside their sections.</summary>
    private const float Line = FontSize * LineSpacing;

    public static AdsTestScreen Build(AdsManager manager)
    {
        var canvas = ScreenKit.Canvas("AdsTest", SortOrder);
        var root = canvas.Transform;
        var panel = UiFactory.Image(root, "Panel", NightDeep.WithAlpha(0.92f)).At(new Vector2(0.5f, 1f), new Vector2(1040, 1760), new Vector2(0, -20));
        panel.CornerRadius = 36f;
        panel.RaycastTarget = true;
        UiFactory.Text(panel.Transform, "Title", "Ads test", 64f, Gold, bold: true).At(new Vector2(0.5f, 1f), new Vector2(900, 90), new Vector2(0, -30));

        var status = Block(panel.Transform, "Status", new Vector2(40, -150), new Vector2(480, 16 * Line + 10));
        var init = Command(panel.Transform, "InitButton", "Init", 0, 0);
        var loadInt = Command(panel.Transform, "LoadInterstitialButton", "Load interstitial", 7, 0);
        var showInt = Command(panel.Transform, "ShowInterstitialButton", "Show interstitial", 7, 1);
        var loadRew = Command(panel.Transform, "LoadRewardedButton", "Load rewarded", 14, 0);
        var showRew = Command(panel.Transform, "ShowRewardedButton", "Show rewarded", 14, 1);

        UiFactory.Text(panel.Transform, "NetworksTitle", "<b>NETWORKS</b> (weight, interstitial, rewarded)", FontSize, ScreenTextDim, alignment: TextAlignment.TopLeft).At(new Vector2(0f, 1f), new Vector2(960, 50), new Vector2(40, -1010));
        var networks = Block(panel.Transform, "Networks", new Vector2(40, -1060), new Vector2(960, 8 * Line));
        var result = Block(panel.Transform, "Result", new Vector2(40, -1390), new Vector2(960, 50));
        var callbacks = Block(panel.Transform, "Callbacks", new Vector2(40, -1450), new Vector2(960, 7 * Line));
        callbacks.FontSize = 28f;
        callbacks.Color = ScreenTextDim;

        var demo = canvas.SceneObject.AddComponent<Demo>();
        demo._manager = manager;
        demo.status = status;
        demo.result = result;
        demo.providersText = networks;
        demo.callbacks = callbacks;
        demo.buttonInit = init;
        demo.buttonLaodInt = loadInt;
        demo.buttonLoadRew = loadRew;
        demo.buttonShowInt = showInt;
        demo.buttonShowRew = showRew;
        init.Clicked += demo.InitAds;
        loadInt.Clicked += demo.LoadInterstitial;
        loadRew.Clicked += demo.LoadRewarded;
        showInt.Clicked += demo.ShowInterstitial;
        showRew.Clicked += demo.ShowRewarded;
        return new AdsTestScreen(canvas, demo, init, loadInt, loadRew, showInt, showRew);
    }

    /// <summary>A text block from the panel's top left, top-aligned.</summary>
    private static Text Block(Transform panel, string name, Vector2 topLeft, Vector2 size)
    {
        var text = UiFactory.Text(panel, name, "", FontSize, ScreenText, alignment: TextAlignment.TopLeft).At(new Vector2(0f, 1f), size, topLeft);
        text.LineSpacing = LineSpacing;
        return text;
    }

    /// <summary>A button in the right column, beside line <paramref name="line"/> of the summary (the second of a section one row lower).</summary>
    private static Button Command(Transform panel, string name, string label, int line, int row)
    {
        var button = UiFactory.Button(panel, name, Dusk, label, 36f, Color.White);
        button.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(440, 100), new Vector2(-40, -150 - line * Line - row * 115), new Vector2(1f, 1f));
        button.SceneObject.GetComponent<Image>()!.CornerRadius = 24f;
        return button;
    }
}
