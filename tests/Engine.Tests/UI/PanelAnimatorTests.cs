/*
 * Drives a PanelAnimator through whole opening and closing moves and checks the state name, the
 * CanvasGroup and the scale at chosen moments. Build makes a runtime with one canvas and one
 * panel, and each test takes over that runtime and disposes it. A test sets a trigger on the
 * panel's Animator, steps frames, then reads the results, so the frame counts have to match the
 * length of the moves.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The two-state panel: "1" opens, "0" closes, each move ends in "IDLEUI".</summary>
public class PanelAnimatorTests
{
    private static (Runtime Rt, PanelAnimator Panel, CanvasGroup Group) Build(bool startShown = false)
    {
        var rt = new Runtime(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var canvas = UiFactory.Canvas("C");
        var panel = UiFactory.Image(canvas.Transform, "Panel", Color.White);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // StartShown is set before EndCreation closes the block, so the animator starts with the
        // flag already in place. The second test depends on this: it reads alpha 1 without running
        // a frame.
        rt.BeginCreation();
        var animator = panel.SceneObject.AddComponent<PanelAnimator>();
        animator.StartShown = startShown;
        rt.EndCreation();
        return (rt, animator, group);
    }

    [Fact]
    public void Opening_and_closing_run_their_time_and_rest_in_IDLEUI()
    {
        var (rt, panel, group) = Build();
        using var _ = rt;
        var animator = panel.Animator;
        rt.Frame(1f / 60);
        Assert.Equal(PanelAnimator.IdleState, animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);                        // hidden: presses pass through

        animator.SetTrigger(PanelAnimator.OpenTrigger);
        rt.Frame(1f / 60);
        Assert.Equal(PanelAnimator.OpenState, animator.CurrentStateName);
        // 0.1 s is 0.4 of the move, so alpha must lie between its ends. The wide range leaves room
        // for easing and for the frame that took the trigger.
        rt.RunFrames(6);                                           // 0.1 s of 0.25 s
        Assert.InRange(group.Alpha, 0.3f, 0.9f);
        Assert.Equal(PanelAnimator.OpenState, animator.CurrentStateName);
        rt.RunFrames(10);                                          // past 0.25 s
        Assert.Equal(PanelAnimator.IdleState, animator.CurrentStateName);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);

        animator.SetTrigger(PanelAnimator.CloseTrigger);
        rt.RunFrames(2);
        Assert.Equal(PanelAnimator.CloseState, animator.CurrentStateName);
        rt.RunFrames(16);
        Assert.Equal(PanelAnimator.IdleState, animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(panel.HiddenScale, panel.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_panel_can_start_shown_and_a_custom_look_replaces_the_fade()
    {
        var (rt, panel, group) = Build(startShown: true);
        using var _ = rt;
        Assert.Equal(1f, group.Alpha);
        var seen = new List<float>();
        // Look receives how much of the panel is shown, from 1 down to 0 on closing. It is
        // replaced before the trigger, so the whole move goes to the list and the group keeps its
        // alpha of 1.
        panel.Look = seen.Add;
        panel.Animator.SetTrigger(PanelAnimator.CloseTrigger);
        rt.RunFrames(20);
        Assert.Equal(1f, group.Alpha);                             // the custom look owns the drawing now
        Assert.Equal(0f, seen[^1]);
        // A count of ten or more shows that the look is called along the way, not just at the two
        // ends.
        Assert.True(seen.Count >= 10);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1], "closing only ever hides more");
    }
}
