/*
 * Checks routines, which are iterators that yield a Wait and are resumed by the runtime when that
 * wait is over. Each test starts one on a Host component, steps frames and compares what the
 * routine wrote to the host's Log. Starting a routine runs it at once up to its first wait, so
 * some lines appear before any frame. The component owns its routines: disabling or destroying it
 * ends them.
 */
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = [];
    }

    /// <summary>
    /// Writes n lines with one wait after each, so "done" needs one resumption more than the last
    /// frame line: for n = 3 it follows "frame 2".
    /// </summary>
    private static IEnumerator<Wait> Frames(Host h, int n)
    {
        for (int i = 0; i < n; i++)
        {
            h.Log.Add("frame " + Time.FrameCount);
            yield return Wait.NextFrame;
        }
        h.Log.Add("done");
    }

    [Fact]
    public void Runs_at_once_to_its_first_wait_then_once_per_frame()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(Frames(h, 3));
        Assert.Equal(["frame 0"], h.Log);
        rt.Frame(1 / 60f); // frame 0: already stepped when started, waits for the next
        Assert.Equal(["frame 0"], h.Log);
        // Two of these frames write "frame 1" and "frame 2"; the third resumes the loop's end,
        // writes "done" and frees the routine.
        rt.RunFrames(3);
        Assert.Equal(["frame 0", "frame 1", "frame 2", "done"], h.Log);
        Assert.Equal(0, rt.Routines.Count);
    }

    private static IEnumerator<Wait> Seconds(Host h, float s)
    {
        yield return Wait.ForSeconds(s);
        h.Log.Add("after " + Time.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Waits_for_game_seconds_and_freezes_with_time_scale()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(Seconds(h, 0.5f));
        // 29/60 s is about 0.483 s, one frame short of the wait.
        rt.RunFrames(29, 1 / 60f);
        Assert.Empty(h.Log);
        rt.Time.TimeScale = 0f;
        // At scale 0 these frames add no game time, though they last well over a second of real
        // time.
        rt.RunFrames(100, 1 / 60f);
        Assert.Empty(h.Log);
        rt.Time.TimeScale = 1f;
        // The 30th counted frame brings game time to 0.5 s, so the 29 frames before the freeze
        // were kept.
        rt.RunFrames(1, 1 / 60f);
        Assert.Equal(["after 0.50"], h.Log);
    }

    private static IEnumerator<Wait> RealSeconds(Host h)
    {
        yield return Wait.ForRealSeconds(0.25f);
        h.Log.Add("real");
    }

    [Fact]
    public void Real_time_waits_ignore_time_scale()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        rt.Time.TimeScale = 0f;
        h.StartRoutine(RealSeconds(h));
        // 16/60 s is about 0.267 s, just past the wait, while game time stands still.
        rt.RunFrames(16, 1 / 60f);
        Assert.Equal(["real"], h.Log);
    }

    private static IEnumerator<Wait> Nested(Host h)
    {
        h.Log.Add("outer start");
        yield return Wait.For(Frames(h, 2));
        h.Log.Add("outer end");
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(Nested(h));
        // The inner routine also runs at once to its first wait, so "outer start" and "frame 0"
        // come from StartRoutine. The outer one resumes in the same pass that ends the inner one
        // or a later one; four frames are enough for both.
        rt.RunFrames(4);
        Assert.Equal(["outer start", "frame 0", "frame 1", "done", "outer end"], h.Log);
    }

    private static IEnumerator<Wait> EndOfFrame(Host h)
    {
        while (true)
        {
            yield return Wait.ForEndOfFrame;
            // The frame count still belongs to the frame that is ending, so the first line is "end
            // 0".
            h.Log.Add("end " + Time.FrameCount);
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_once_per_frame()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(EndOfFrame(h));
        rt.RunFrames(3);
        Assert.Equal(["end 0", "end 1", "end 2"], h.Log);
    }

    [Fact]
    public void Until_resumes_when_the_condition_holds()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        bool go = false;
        IEnumerator<Wait> Body()
        {
            yield return Wait.Until(() => go);
            h.Log.Add("went");
        }
        h.StartRoutine(Body());
        rt.RunFrames(5);
        Assert.Empty(h.Log);
        // The condition reads the captured variable again when frames run, so one frame after this
        // change is enough.
        go = true;
        rt.RunFrames(1);
        Assert.Equal(["went"], h.Log);
    }

    [Fact]
    public void Routines_stop_with_their_component_disabled_or_destroyed()
    {
        using var rt = new Runtime();
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var handleA = a.StartRoutine(Frames(a, 100));
        b.StartRoutine(Frames(b, 100));
        rt.RunFrames(2);
        a.Enabled = false;
        World.DestroyImmediate(b.SceneObject);
        // Taken after both were stopped, so any later line would show a routine still running.
        int countA = a.Log.Count, countB = b.Log.Count;
        rt.RunFrames(5);
        Assert.Equal(countA, a.Log.Count);
        Assert.Equal(countB, b.Log.Count);
        Assert.False(handleA.IsRunning);
        a.Enabled = true; // re-enabling does not bring a stopped routine back
        rt.RunFrames(2);
        Assert.Equal(countA, a.Log.Count);
    }

    [Fact]
    public void StopRoutine_stops_only_that_routine_and_stale_handles_are_harmless()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        var first = h.StartRoutine(Frames(h, 100));
        var other = new Host[0];
        _ = other;
        h.StopRoutine(first);
        var second = h.StartRoutine(Frames(h, 3)); // may reuse the pooled record
        // The handle must identify the start it came from and not just the record, or this would
        // stop the second routine.
        h.StopRoutine(first); // stale: must not stop the second
        Assert.True(second.IsRunning);
        // Only the second routine can write "done" this soon; the first would have needed 100
        // waits.
        rt.RunFrames(4);
        Assert.Contains("done", h.Log);
    }

    [Fact]
    public void Validity_token_cancels_a_waiting_routine()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        var token = new CancelToken();
        IEnumerator<Wait> Waiter(CancelToken t)
        {
            yield return Wait.ForSeconds(1f);
            // The token is a plain object the runtime knows nothing of; the routine has to look at
            // it itself after the wait.
            if (!t.Valid) yield break;
            h.Log.Add("fired");
        }
        h.StartRoutine(Waiter(token));
        token.Valid = false;
        // 70/60 s is about 1.17 s, so the wait is over and only the token check keeps the log
        // empty.
        rt.RunFrames(70);
        Assert.Empty(h.Log);
    }

    /// <summary>
    /// A class, so that the routine and the test share one instance and the change is seen.
    /// </summary>
    private sealed class CancelToken
    {
        public bool Valid = true;
    }
}
