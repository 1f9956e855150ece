using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An on/off switch of the settings screen: a knob that slides between two positions, two background
/// pictures that are white when on and <see cref="alphaColor"/> when off, and an "on" and an "off" label,
/// exactly one of them shown. Both moves take 0.1 s of frame time; every show and hide plays the toggle sound.
/// </summary>
public class SettingsButtonUI : Behaviour
{
    /// <summary>Seconds of the knob's slide and of the pictures' fade.</summary>
    public const float animDuration = 0.1f;

    /// <summary>The sliding knob.</summary>
    public RectTransform? toggle;

    /// <summary>The pictures' tint when off: transparent white.</summary>
    public Color alphaColor = new(1f, 1f, 1f, 0f);

    public Text? OnText, OffText;
    public Image? backButtonImage_1, backButtonImage_2;

    /// <summary>On or off.</summary>
    public bool currentState = true;

    /// <summary>Anchored positions of the knob, off and on.</summary>
    public Vector2 togglePositionOff = new(-70f, -3.5f);
    public Vector2 togglePositionOn = new(60f, -3.5f);

    private RoutineHandle? _fade1, _fade2, _slide;

    /// <summary>Flips the switch.</summary>
    public void ChangeState()
    {
        if (currentState) Hide();
        else Show();
    }

    /// <summary>Shows the given state.</summary>
    public void SetState(bool value)
    {
        if (value) Show();
        else Hide();
    }

    /// <summary>On: the "on" label, the pictures fade to white, the knob slides to the on position.</summary>
    public void Show() => Move(true);

    /// <summary>Off: the "off" label, the pictures fade to <see cref="alphaColor"/>, the knob slides to the off position.</summary>
    public void Hide() => Move(false);

    /// <summary>A switch flipped while its screen was hidden (from the pause menu) shows its state when the screen opens.</summary>
    protected override void OnEnable() => Snap();

    private void Snap()
    {
        if (OnText != null) OnText.SceneObject.SetActive(currentState);
        if (OffText != null) OffText.SceneObject.SetActive(!currentState);
        var tint = currentState ? Color.White : alphaColor;
        if (backButtonImage_1 != null) backButtonImage_1.Color = tint;
        if (backButtonImage_2 != null) backButtonImage_2.Color = tint;
        if (toggle != null) toggle.AnchoredPosition = currentState ? togglePositionOn : togglePositionOff;
    }

    private void Move(bool on)
    {
        currentState = on;
        if (OnText != null) OnText.SceneObject.SetActive(on);
        if (OffText != null) OffText.SceneObject.SetActive(!on);
        if (!IsActiveAndEnabled)
        {
            // Hidden: nothing to animate; the sound still marks the change, and the widget snaps to it.
            SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.settingsToggle);
            Snap();
            return;
        }
        var from = on ? alphaColor : Color.White;
        var to = on ? Color.White : alphaColor;
        Restart(ref _fade1, Fade(backButtonImage_1, from, to));
        Restart(ref _fade2, Fade(backButtonImage_2, from, to));
        Restart(ref _slide, Slide(on ? togglePositionOn : togglePositionOff));
    }

    private void Restart(ref RoutineHandle? handle, IEnumerator<Wait> routine)
    {
        if (handle is { } running) StopRoutine(running);
        handle = StartRoutine(routine);
    }

    /// <summary>The fade: while t ≤ 0.1 before the step, step t and tint at t / 0.1; then the end tint exactly.</summary>
    private static IEnumerator<Wait> Fade(Image? image, Color from, Color to)
    {
        if (image == null) yield break;
        float t = 0f;
        while (t <= animDuration)
        {
            t += Time.DeltaTime;
            image.Color = Color.Lerp(from, to, Math.Clamp(t / animDuration, 0f, 1f));
            yield return Wait.NextFrame;
        }
        image.Color = to;
        yield return Wait.NextFrame;
    }

    /// <summary>The slide, from wherever the knob is now, with the toggle sound.</summary>
    private IEnumerator<Wait> Slide(Vector2 target)
    {
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.settingsToggle);
        if (toggle == null) yield break;
        var start = toggle.AnchoredPosition;
        float t = 0f;
        while (t < animDuration)
        {
            t += Time.DeltaTime;
            toggle.AnchoredPosition = Vector2.Lerp(start, target, Math.Clamp(t / animDuration, 0f, 1f));
            yield return Wait.NextFrame;
        }
    }
}
