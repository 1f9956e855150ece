using System.Numerics;
using Engine;
using Engine.UI;
using Player;
using ZelStudio.Services.Audio;

/// <summary>
/// The in-game pause menu: the pause button opens a blurred overlay whose three buttons (home, sound,
/// music) pop in one after another (0.05 s apart) and shrink away in reverse order. A press during
/// either animation is ignored, except home, which always goes through. Pausing clears the run
/// controller's <c>gamePlayed</c> flag; resuming sets it again, whatever it was.
/// </summary>
/// <remarks>
/// Clearing the flag alone would stop the steering, the camera and the food meter but let the cat fall,
/// the objects drop, the shield and super jump run and their sounds play on. So while the menu is open
/// the world's clock is held too (the engine's time scale is 0: no physics step, no world timer, no
/// run routine) and the sound effects playing when it opened are held where they are. The menu itself
/// runs on real time, so it animates while the world stands still. Escape and the gamepad's Start work
/// the pause button; losing the window's focus during a run opens the menu, and only the player closes it.
/// </remarks>
public class PauseLogicUI : Behaviour, IApplicationEvents
{
    /// <summary>Resting scale of the menu's buttons (uniform); hidden buttons have scale 0.</summary>
    public const float ButtonScale = 0.6f;

    /// <summary>The scale a button passes through on its way in and out.</summary>
    public const float OvershootScale = 0.65f;

    /// <summary>Seconds of each of the two phases of a button's pop-in or shrink-out.</summary>
    public const float PhaseSeconds = 0.15f;

    /// <summary>Seconds between one button's start and the next one's.</summary>
    public const float StaggerSeconds = 0.05f;

    /// <summary>Seconds the menu waits after the last button before it takes presses again.</summary>
    public const float SettleSeconds = 0.3f;

    /// <summary>The menu is open.</summary>
    public bool pausePressed;

    /// <summary>No show or hide animation is running.</summary>
    public bool canPressButton = true;

    /// <summary>The menu's canvas: shown while the menu is open or closing, so its buttons take no press or focus otherwise.</summary>
    public Canvas? canvas;

    /// <summary>The settings screen whose sound and music switches are shared.</summary>
    public SettingsUI? settings;

    /// <summary>The main menu, which home returns to.</summary>
    public MenuUI? menu;

    /// <summary>The full-screen overlay behind the buttons; pressing it resumes.</summary>
    public SceneObject? blur;

    /// <summary>The icons of the two switches and their four pictures.</summary>
    public Image? soundButton, musicButton;
    public Sprite? soundOn, soundOff, musicOn, musicOff;

    /// <summary>The menu's three buttons, in showing order.</summary>
    public SceneObject[] buttons = [];

    private RunState? _run;
    private RoutineHandle? _sequence;

    private RunState Run => _run ??= RunState.Current;

    protected override void Awake()
    {
        _run = RunState.Current;
        for (int i = 0; i < buttons.Length; i++) SetScale(buttons[i], 0f);
    }

    protected override void Update()
    {
        var input = SceneObject.Runtime.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.GamepadStart)) return;
        // The keys work the pause button, but only where it is: during a run, or with the menu open.
        if (pausePressed || Run.Live) OnPauseButton();
    }

    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || pausePressed || !Run.Live) return;
        // The window went away mid-run: open the menu now, even if the last close is still animating.
        StopSequence();
        canPressButton = true;
        Open();
    }

    protected override void OnDestroy() => HoldWorld(false);

    /// <summary>The pause button (and Escape, gamepad Start): opens the menu, or closes an open one.</summary>
    public void OnPauseButton()
    {
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.buttonClick);
        if (pausePressed)
        {
            OnBlurPressed();
            return;
        }
        if (!canPressButton) return;
        Open();
    }

    /// <summary>The overlay: resumes the run, unless an animation is running.</summary>
    public void OnBlurPressed()
    {
        if (!canPressButton) return;
        StartSequence(HideSequence());
        canPressButton = false;
        GameController.Instance.gamePlayed = true;
        HoldWorld(false);
        blur?.SetActive(false);
        pausePressed = false;
    }

    /// <summary>Home: abandons the run (no revive offer, no summary) and returns to the main menu; accepted during an animation.</summary>
    public void OnHomeButton()
    {
        StopSequence();
        for (int i = 0; i < buttons.Length; i++) SetScale(buttons[i], 0f);
        canPressButton = true;
        blur?.SetActive(false);
        if (canvas != null) canvas.Enabled = false;
        pausePressed = false;
        GameController.Instance.gamePlayed = false;
        HoldWorld(false);
        EventsController.Broadcast(EventsType.EndGame);
        menu?.MenuButton();
    }

    /// <summary>The sound button: flips the settings' sound switch (which saves it and calls back <see cref="UpdateIcon"/>).</summary>
    public void OnSoundButton() => settings?.OffOnSound();

    /// <summary>The music button: flips the settings' music switch.</summary>
    public void OnMusicButton() => settings?.OffOnMusic();

    /// <summary>Each icon shows its switch's state (called by the settings screen after every change).</summary>
    public void UpdateIcon()
    {
        if (settings == null) return;
        if (soundButton != null && settings.sounds != null) soundButton.Sprite = settings.sounds.currentState ? soundOn : soundOff;
        if (musicButton != null && settings.music != null) musicButton.Sprite = settings.music.currentState ? musicOn : musicOff;
    }

    private void Open()
    {
        canPressButton = false;
        GameController.Instance.gamePlayed = false;
        HoldWorld(true);
        if (canvas != null) canvas.Enabled = true;
        blur?.SetActive(true);
        StartSequence(ShowSequence());
        pausePressed = true;
    }

    /// <summary>Holds (or lets go of) the world's clock and the sound effects playing in it.</summary>
    private void HoldWorld(bool hold)
    {
        var runtime = SceneObject.Runtime;
        runtime.Time.TimeScale = hold ? 0f : 1f;
        SoundSystem.PauseGroup(SoundSettings.SoundMixerGroup.SFX, hold);
    }

    private void StartSequence(IEnumerator<Wait> sequence)
    {
        StopSequence();
        _sequence = StartRoutine(sequence);
    }

    private void StopSequence()
    {
        if (_sequence is { } running) StopRoutine(running);
        _sequence = null;
        StopAllRoutines();
    }

    private IEnumerator<Wait> ShowSequence()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            StartRoutine(Scale(buttons[i], 0f, OvershootScale, ButtonScale));
            yield return Wait.ForRealSeconds(StaggerSeconds);
        }
        yield return Wait.ForRealSeconds(SettleSeconds);
        canPressButton = true;
    }

    private IEnumerator<Wait> HideSequence()
    {
        for (int i = buttons.Length - 1; i >= 0; i--)
        {
            StartRoutine(Scale(buttons[i], ButtonScale, OvershootScale, 0f));
            yield return Wait.ForRealSeconds(StaggerSeconds);
        }
        yield return Wait.ForRealSeconds(SettleSeconds);
        canPressButton = true;
        if (canvas != null && !pausePressed) canvas.Enabled = false;
    }

    private static float Ease(float t) => MathF.Sin(t / PhaseSeconds * MathF.PI * 0.5f);

    /// <summary>
    /// One button's move in two phases of 0.15 s (from → via, via → to) on real frame time. The last
    /// value applied is the one for the last t below 0.15, so it ends very close to its target.
    /// </summary>
    private IEnumerator<Wait> Scale(SceneObject button, float from, float via, float to)
    {
        float t = 0f;
        while (t < PhaseSeconds)
        {
            SetScale(button, from + (via - from) * Ease(t));
            t += SceneObject.Runtime.Time.UnscaledDeltaTime;
            yield return Wait.NextFrame;
        }
        t = 0f;
        while (t < PhaseSeconds)
        {
            SetScale(button, via + (to - via) * Ease(t));
            t += SceneObject.Runtime.Time.UnscaledDeltaTime;
            yield return Wait.NextFrame;
        }
    }

    private static void SetScale(SceneObject? button, float scale)
    {
        if (button == null || button.IsDestroyed) return;
        button.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
