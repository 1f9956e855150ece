using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.Hosting;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The full-screen house ad ("HouseAd"), above every other screen: a near-opaque layer that takes every
/// press, the "AD" tag, the count at the top (seconds until it may be closed, or until the reward), the
/// close button in the top right, and the creative's card: its icon, title, a line about it and the call
/// to action. Hidden until <see cref="HouseAdOverlay.TryShow"/>.
/// </summary>
public sealed record HouseAdScreen(Canvas Canvas, HouseAdOverlay Overlay, Button Close, Button Creative, Button CallToAction, Image Layer)
{
    /// <summary>Above every other screen, the developer panels included.</summary>
    public const int SortOrder = 90;

    public static HouseAdScreen Build(IBrowserOpener browser, Uri? iconRoot, SceneHouseAdScreen? screen)
    {
        var canvas = ScreenKit.Canvas("HouseAd", SortOrder);
        var root = canvas.Transform;
        var layer = UiFactory.Image(root, "Layer", NightDeep.WithAlpha(0.94f));
        layer.Rect!.Fill();
        layer.RaycastTarget = true;

        var tag = UiFactory.Image(root, "Tag", Gold).At(new Vector2(0f, 1f), new Vector2(250, 64), new Vector2(50, -73));
        tag.CornerRadius = 16f;
        tag.RaycastTarget = false;
        Words(tag.Transform, "Label", "ad.tag", 36f, Ink, bold: true).Rect!.Fill();

        // Between the tag and the close button.
        var count = Pill(root, "Count", new Vector2(0.5f, 1f), new Vector2(520, 110), new Vector2(40, -50));
        var countLabel = Words(count.Transform, "Label", "ad.closeIn", 42f, ScreenText, bold: true);
        countLabel.Rect!.Fill();
        countLabel.Rect.SizeDelta = new Vector2(-110, 0);
        countLabel.Rect.AnchoredPosition = new Vector2(-40, 0);
        var countNumber = UiFactory.Text(count.Transform, "Seconds", "3", 56f, Gold, bold: true).At(new Vector2(1f, 0.5f), new Vector2(100, 100), new Vector2(-20, 0));

        var close = BigButton(root, "CloseButton", null, new Vector2(1f, 1f), new Vector2(130, 130), new Vector2(-40, -40), GameArt.UiButtonRound, null, 40f);
        Icon(close.Transform, "Cross", GameArt.IconClose, new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2(0, 6));

        var card = Panel(root, "Card", new Vector2(900, 1240), new Vector2(0, -40));
        var creative = UiFactory.Button(card.Transform, "Creative", NightHigh);
        var iconRect = creative.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(520, 520), new Vector2(0, -80));
        iconRect.Pivot = new Vector2(0.5f, 1f);
        var icon = creative.SceneObject.GetComponent<Image>()!;
        icon.CornerRadius = 60f;
        icon.PreserveAspect = true;
        var title = ShadowedText(card.Transform, "Title", "", 80f, ScreenText, new Vector2(0.5f, 0.5f), new Vector2(820, 120), new Vector2(0, -110), EmberDark);
        Words(card.Transform, "Text", "ad.text", 44f, ScreenTextDim).At(new Vector2(0.5f, 0.5f), new Vector2(780, 130), new Vector2(0, -250)).WordWrap = true;
        var cta = BigButton(card.Transform, "CallToAction", "ad.cta", new Vector2(0.5f, 0f), new Vector2(620, 180), new Vector2(0, 70), GameArt.UiButton, GameArt.UiButtonPressed, 72f);

        var overlay = canvas.SceneObject.AddComponent<HouseAdOverlay>();
        overlay.canvas = canvas;
        overlay.icon = icon;
        overlay.title = title;
        overlay.closeButton = close.SceneObject;
        overlay.countdownLabel = countLabel.SceneObject.GetComponent<LocalizedText>();
        overlay.countdownNumber = countNumber;
        overlay.browser = browser;
        overlay.iconRoot = iconRoot;
        overlay.screen = screen;
        if (screen != null) screen.View = overlay;
        close.Clicked += overlay.OnClose;
        creative.Clicked += overlay.OnCreativeClicked;
        cta.Clicked += overlay.OnCreativeClicked;
        canvas.Enabled = false;
        return new HouseAdScreen(canvas, overlay, close, creative, cta, layer);
    }
}
