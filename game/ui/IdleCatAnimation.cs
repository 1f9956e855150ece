using Engine;
using Engine.Animation;

/// <summary>
/// The menu cat's animations: one skeletal animation per skin, "Idle" looping while the menu shows it, and
/// a reaction when it is touched: the "Hit_action" hop with the cat's chirp, then "Idle" again after
/// <see cref="HitSeconds"/>. A touch during the reaction does nothing.
/// </summary>
public class IdleCatAnimation : Behaviour
{
    /// <summary>Seconds of the reaction before the cat idles again and takes the next touch (the hop's length).</summary>
    public const float HitSeconds = 1.17f;

    public const string IdleAnimation = "Idle";
    public const string HitAnimation = "Hit_action";

    /// <summary>The menu cat's animation of each skin, indexed by skin number.</summary>
    public SkeletalAnimator?[] armatures = [];

    /// <summary>A touch starts the reaction; false while one runs.</summary>
    public bool canPress = true;

    private RunState? _run;
    private RoutineHandle? _reaction;

    private int CurrentSkin => (_run ??= RunState.Current).Skin;

    protected override void Awake() => _run = RunState.Current;

    /// <summary>Its routines stop with it: a reaction cut short must not leave the cat deaf to touches.</summary>
    protected override void OnDisable() => canPress = true;

    /// <summary>The menu cat was touched (its button, and the play transition).</summary>
    public void OnClick()
    {
        if (!canPress) return;
        // A press let through during a reaction (the play transition allows one) starts it afresh.
        if (_reaction is { IsRunning: true } running) StopRoutine(running);
        _reaction = StartRoutine(PressReaction());
    }

    /// <summary>Plays "Idle" looping on the current skin's cat (the menu shows it).</summary>
    public void PlayIdle()
    {
        var armature = Armature(CurrentSkin);
        if (armature != null)
        {
            armature.PlaySpeed = 1f;
            armature.Play(IdleAnimation, 0);
        }
    }

    private IEnumerator<Wait> PressReaction()
    {
        canPress = false;
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.WhenPressToCatInMainMenu);
        Armature(CurrentSkin)?.Play(HitAnimation, 1);
        // The menu runs on real time: a paused world (time scale 0) does not hold the reaction.
        yield return Wait.ForRealSeconds(HitSeconds);
        PlayIdle();
        canPress = true;
    }

    private SkeletalAnimator? Armature(int skin) =>
        (uint)skin < (uint)armatures.Length && armatures[skin] is { IsDestroyed: false } armature ? armature : null;
}
