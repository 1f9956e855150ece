using Engine;
using Engine.UI;

/// <summary>
/// The about button: a short press opens the studio's web site; holding it for 5 s or more shows the
/// hidden about popup instead. The time held is counted in frame time from the press to the release
/// (a held key counts as a held pointer).
/// </summary>
public class AboutButtonUI : Behaviour
{
    /// <summary>Seconds of holding from which the release shows the popup instead of the web site.</summary>
    public const float LongPressSeconds = 5f;

    /// <summary>Seconds held so far.</summary>
    public float timer;

    /// <summary>The button is held.</summary>
    public bool pointerDown;

    /// <summary>The popup a long press shows.</summary>
    public SceneObject? aboutPopup;

    /// <summary>The button it listens to, and the settings screen that opens the web site.</summary>
    public Button? button;
    public SettingsUI? settings;

    protected override void Awake()
    {
        if (button != null) button.PressedDown += OnPointerDown;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.PressedDown -= OnPointerDown;
    }

    /// <summary>The press: the count starts from 0.</summary>
    public void OnPointerDown()
    {
        pointerDown = true;
        timer = 0f;
    }

    protected override void Update()
    {
        if (!pointerDown) return;
        if (button != null && !button.IsPressed)
        {
            OnPointerUp();
            return;
        }
        timer += SceneObject.Runtime.Time.UnscaledDeltaTime;
    }

    /// <summary>The release: under 5 s the web site, from 5 s the popup.</summary>
    public void OnPointerUp()
    {
        pointerDown = false;
        if (timer < LongPressSeconds) settings?.OpenAboutURL();
        else aboutPopup?.SetActive(true);
    }
}
