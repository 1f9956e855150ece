using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The animator of a two-state panel (a popup, a toast): trigger "1" plays its opening, trigger "0" its
/// closing, and both end in the resting state "IDLEUI", so "not in IDLEUI" means "still moving". It sets
/// up the <see cref="Animator"/> on its object (adding one if there is none). The look: the panel grows
/// from <see cref="HiddenScale"/> to full size with an ease-out, and a <see cref="CanvasGroup"/> on the
/// object fades with it and lets the pointer through while the panel is hidden. <see cref="Look"/>
/// replaces that look.
/// </summary>
public sealed class PanelAnimator : Behaviour
{
    public const string OpenTrigger = "1";
    public const string CloseTrigger = "0";
    public const string IdleState = "IDLEUI";
    public const string OpenState = "Open";
    public const string CloseState = "Close";

    /// <summary>Seconds each move takes.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Start shown rather than hidden.</summary>
    public bool StartShown { get; set; }

    /// <summary>Scale of the hidden panel (of its transform, about its pivot).</summary>
    public float HiddenScale { get; set; } = 0.6f;

    /// <summary>Draws the panel at a visibility from 0 (hidden) to 1 (shown); none uses the scale and fade.</summary>
    public Action<float>? Look { get; set; }

    /// <summary>The visibility last drawn, 0–1.</summary>
    public float Visibility { get; private set; }

    public Animator Animator { get; private set; } = null!;

    protected internal override void Awake()
    {
        Animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        Animator.AddState(IdleState);
        Animator.DefaultState = IdleState;
        Animator.AddState(OpenState, Duration, t => Apply(Ease(t)), next: IdleState);
        Animator.AddState(CloseState, Duration, t => Apply(1f - Ease(t)), next: IdleState);
        Animator.AddTransition(OpenTrigger, null, OpenState);
        Animator.AddTransition(CloseTrigger, null, CloseState);
        Apply(StartShown ? 1f : 0f);
    }

    /// <summary>Fast at first, settling at the end.</summary>
    private static float Ease(float t) => 1f - (1f - t) * (1f - t);

    private void Apply(float visibility)
    {
        Visibility = visibility;
        if (Look != null) { Look(visibility); return; }
        float s = HiddenScale + (1f - HiddenScale) * visibility;
        Transform.LocalScale = new Vector3(s, s, 1f);
        var group = GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = visibility;
            group.BlocksRaycasts = visibility > 0f;
        }
    }
}
