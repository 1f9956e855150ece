using Engine;
using Engine.UI;

/// <summary>
/// Trigger and state queries for the animators of two-state panels (<see cref="PanelAnimator"/>):
/// trigger "1" opens, "0" closes, and the resting state is "IDLEUI".
/// </summary>
public class SetAnimatorHelper : Behaviour
{
    /// <summary>Fires "1" for true, "0" for false; nothing without an animator.</summary>
    public static void Set(Animator? animatorToSet, bool value)
    {
        if (animatorToSet == null || animatorToSet.IsDestroyed) return;
        animatorToSet.SetTrigger(value ? PanelAnimator.OpenTrigger : PanelAnimator.CloseTrigger);
    }

    /// <summary>False without an animator; otherwise true while its state is not "IDLEUI".</summary>
    public static bool IsPlaying(Animator? animatorToSet)
    {
        if (animatorToSet == null || animatorToSet.IsDestroyed) return false;
        return animatorToSet.CurrentStateName != PanelAnimator.IdleState;
    }

    /// <summary>Button binding: open.</summary>
    public void SetTrue(Animator animator) => Set(animator, true);

    /// <summary>Button binding: close.</summary>
    public void SetFalse(Animator animator) => Set(animator, false);
}
