using System.Numerics;
using Engine;
using Engine.UI;
using static SkyHopper.Art.Palette;

namespace ZEL.Services;

/// <summary>
/// Shows a due notification inside the game, over every screen, for <see cref="ShowSeconds"/> of real
/// time: its title and body on a pill at the top. A newer one replaces the one on show. It also drives
/// the desktop platform layer (one <see cref="DesktopNotifyPlatform.Tick"/> per frame).
/// </summary>
public sealed class NotificationToast : Behaviour
{
    public const float ShowSeconds = 4f;

    public DesktopNotifyPlatform? platform;
    public SceneObject? pill;
    public Text? title;
    public Text? body;

    private double _shownAt = double.NegativeInfinity;

    public static Canvas Build(DesktopNotifyPlatform platform)
    {
        var canvas = UiFactory.Canvas("NotificationToastUI", sortOrder: 70, matchWidthOrHeight: 0f);
        var pill = UiFactory.Image(canvas.Transform, "Toast", Hex("#2C2946").WithAlpha(0.94f))
            .At(new Vector2(0.5f, 1f), new Vector2(1000, 220), new Vector2(0, -60), new Vector2(0.5f, 1f));
        pill.CornerRadius = 48f;
        pill.RaycastTarget = false;
        // Until a notification comes, the pill (hidden) holds the daily reminder's words.
        var texts = SkyHopper.Hosting.Localization.Current;
        var title = UiFactory.Text(pill.Transform, "Title", texts.Get("notify.daily.title"), 44f, Hex("#FFCF6E"), bold: true);
        title.Rect!.At(new Vector2(0.5f, 1f), new Vector2(940, 80), new Vector2(0, -24), new Vector2(0.5f, 1f));
        var body = UiFactory.Text(pill.Transform, "Body", texts.Get("notify.daily.body"), 34f, Cream);
        body.WordWrap = true;
        body.Rect!.At(new Vector2(0.5f, 0f), new Vector2(940, 100), new Vector2(0, 20), new Vector2(0.5f, 0f));
        var self = canvas.SceneObject.AddComponent<NotificationToast>();
        self.platform = platform;
        self.pill = pill.SceneObject;
        self.title = title;
        self.body = body;
        title.Font = body.Font = texts.Language.FontFamily;
        platform.Toast += self.Show;
        pill.SceneObject.SetActive(false);
        return canvas;
    }

    public void Show(INotification n)
    {
        // The notices are written in the player's language: its font has their letters.
        string? font = SkyHopper.Hosting.Localization.Current.Language.FontFamily;
        if (title != null) { title.Value = n.Title; title.Font = font; }
        if (body != null) { body.Value = n.Body; body.Font = font; }
        pill?.SetActive(true);
        _shownAt = SceneObject.Runtime.Time.RealTime;
    }

    protected override void Update()
    {
        platform?.Tick();
        if (pill != null && pill.ActiveSelf && SceneObject.Runtime.Time.RealTime - _shownAt >= ShowSeconds) pill.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (platform != null) platform.Toast -= Show;
    }
}
