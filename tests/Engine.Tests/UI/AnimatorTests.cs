/*
 * Drives an Animator through a small fade-in, fade-out panel by setting triggers and running
 * frames of a fixed length. The states' apply callbacks write the CanvasGroup's alpha, so the
 * tests can check both the current state and its visible effect. The Runtime is created before the
 * panel, which joins it without being passed to it.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class AnimatorTests
{
    /// <summary>A panel that fades in on "1" and out on "0", resting in "IDLEUI" when hidden.</summary>
    private static (Animator Animator, CanvasGroup Group) Panel()
    {
        var o = new SceneObject("Prompt");
        var group = o.AddComponent<CanvasGroup>();
        var a = o.AddComponent<Animator>();
        a.AddState("IDLEUI", apply: _ => group.Alpha = 0f);
        // The callback receives progress from 0 to 1, not seconds. At 60 frames a second, 0.25 s
        // takes 15 frames.
        a.AddState("Show", 0.25f, t => group.Alpha = t, next: "Shown");
        a.AddState("Shown", apply: _ => group.Alpha = 1f);
        a.AddState("Hide", 0.25f, t => group.Alpha = 1f - t, next: "IDLEUI");
        a.AddTransition("1", "IDLEUI", "Show");
        a.AddTransition("0", "Shown", "Hide");
        // Lets a "0" interrupt the fade-in instead of waiting for Shown.
        a.AddTransition("0", "Show", "Hide");
        return (a, group);
    }

    [Fact]
    public void Triggers_move_between_states_and_played_states_lead_on()
    {
        using var rt = new Runtime();
        var (a, group) = Panel();
        rt.Frame(1f / 60);
        Assert.True(a.IsInState("IDLEUI"));

        a.SetTrigger("1");
        rt.Frame(1f / 60);
        Assert.Equal("Show", a.CurrentStateName);
        rt.RunFrames(8, 1f / 60);
        // Eight or nine of the 15 frames have passed, giving an alpha of about 0.53 to 0.6.
        Assert.InRange(group.Alpha, 0.4f, 0.7f);
        rt.RunFrames(10, 1f / 60);
        Assert.True(a.IsInState("Shown"));
        Assert.Equal(1f, group.Alpha);

        a.SetTrigger("0");
        rt.RunFrames(30, 1f / 60);
        Assert.True(a.IsInState("IDLEUI"));
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_trigger_without_a_transition_waits_until_one_applies()
    {
        using var rt = new Runtime();
        var (a, _) = Panel();
        rt.Frame(1f / 60);
        a.SetTrigger("0"); // hidden already: nothing to do yet
        rt.RunFrames(3);
        Assert.True(a.IsInState("IDLEUI"));
        Assert.True(a.IsTriggerSet("0"));

        a.SetTrigger("1");
        rt.RunFrames(30, 1f / 60); // shows, then the waiting "0" hides it again
        Assert.True(a.IsInState("IDLEUI"));
        Assert.False(a.IsTriggerSet("0"));
    }

    [Fact]
    public void Unscaled_by_default_so_paused_menus_still_animate()
    {
        using var rt = new Runtime();
        var (a, _) = Panel();
        // Scaled time stands still from here on, so reaching Shown proves that the animator runs
        // on unscaled time.
        rt.Time.TimeScale = 0f;
        rt.Frame(1f / 60);
        a.SetTrigger("1");
        rt.RunFrames(30, 1f / 60);
        Assert.True(a.IsInState("Shown"));
    }
}
