/*
 * Checks the countdown timers against a clock that the tests move by hand. The constructor makes a
 * runtime and points `GameTimers.TimeSource` at `_now`; a test then changes `_now` and steps
 * frames so that the timers notice the new time. `Add` registers a timer whose callbacks write
 * into `_calls`, where both the content and the order of the entries are compared. Log texts are
 * read from `_log`, which listens from before the runtime exists.
 */
using Engine;
using ZEL.Core;
using Timer = ZEL.Core.Timer;

namespace Game.Tests.Core;

public sealed class GameTimersTests : IDisposable
{
    /// <summary>
    /// A whole second with no fraction, so a timer of 2 seconds ends exactly when `_now` has moved
    /// by 1.5 and then 0.5 seconds.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    private DateTime _now = Start;
    private readonly Runtime _rt;
    private readonly LogCapture _log = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// The runtime has to come first, because the time source is kept in the session of the current
    /// runtime. The lambda reads the field at each call, so assigning `_now` later is enough to
    /// move the clock.
    /// </summary>
    public GameTimersTests()
    {
        _rt = new Runtime(new RuntimeOptions { Random = new ScriptedRandom(0.3f, 0.7f) });
        GameTimers.TimeSource = () => _now;
    }

    public void Dispose()
    {
        _rt.Dispose();
        _log.Dispose();
    }

    private long Now => GameTimers.GetNowTimestampSeconds();

    /// <summary>
    /// Negative `seconds` put the end in the past. The tag goes in front of both callback texts, so
    /// two registrations under one id can be told apart: tag "b-" with one second left gives
    /// "b-update:1".
    /// </summary>
    private Timer Add(string id, long seconds, string tag = "") =>
        GameTimers.AddNewTimer(id, Now, Now + seconds, t => _calls.Add(tag + "complete:" + t.id), left => _calls.Add(tag + "update:" + left));

    [Fact]
    public void A_timer_whose_end_is_past_completes_in_its_first_frame_with_only_OnComplete()
    {
        var timer = Add("late", -5);
        // Taken before the frame, since the timer is unregistered and its object destroyed by the
        // time the frame returns.
        var obj = timer.SceneObject;
        _rt.Frame(1f / 60);
        Assert.Equal(["complete:late"], _calls);
        Assert.True(timer.isComplete);
        Assert.False(GameTimers.isTimer("late"));
        Assert.True(obj.IsDestroyed); // gone at the end of that frame
        Assert.Contains(_log.Lines, l => l.Message == "[Timer] late Completed!");
        Assert.Null(World.Find("[Timer] late"));
    }

    [Fact]
    public void A_countdown_reports_each_second_once_then_zero_then_completes()
    {
        var timer = Add("run", 2);
        Assert.Equal("[Timer] run", timer.SceneObject.Name);
        Assert.Same(GameTimers.parentTimers.Transform, timer.Transform.Parent);
        // The clock stands still for these five frames, so the seconds left stay at 2 and are
        // reported once, not once per frame.
        _rt.RunFrames(5);
        Assert.Equal(["update:2"], _calls);
        // Half a second is left now. It is reported as 1, and the timer must not count as complete
        // yet.
        _now = _now.AddSeconds(1.5);
        _rt.RunFrames(3);
        Assert.Equal(["update:2", "update:1"], _calls);
        Assert.False(timer.isComplete);
        // The full 2 seconds have passed: the zero report and the completion come in the same
        // frame, in that order.
        _now = _now.AddSeconds(0.5);
        _rt.Frame(1f / 60);
        Assert.Equal(["update:2", "update:1", "update:0", "complete:run"], _calls);
        Assert.True(timer.SceneObject.IsDestroyed);
        // A completed timer stays silent however far the clock moves on, so the list keeps its
        // four entries.
        _now = _now.AddSeconds(10);
        _rt.RunFrames(3);
        Assert.Equal(4, _calls.Count);
    }

    [Fact]
    public void Adding_an_id_that_is_counting_keeps_the_object_replaces_times_and_adds_callbacks()
    {
        var first = Add("same", 100, "a-");
        _rt.Frame(1f / 60);
        // Adding again moves the end from 100 seconds to 1 and appends the "b-" callbacks behind
        // the "a-" ones on the same timer.
        var second = Add("same", 1, "b-");
        Assert.Same(first, second);
        Assert.Equal(Now + 1, second.endTime);
        Assert.Contains(_log.Lines, l => l.Message == "[Timers] already contain Timer with id same!");
        Assert.Equal(1, GameTimers.parentTimers.Transform.ChildCount);
        _rt.Frame(1f / 60);
        // The clock has not moved between the two frames; the second report comes because the new
        // end cut the seconds left from 100 to 1.
        Assert.Equal(["a-update:100", "a-update:1", "b-update:1"], _calls);
        _now = _now.AddSeconds(1);
        _rt.Frame(1f / 60);
        // Both zero reports run before either completion, and within each pair the callbacks keep
        // the order in which they were added.
        Assert.Equal(["a-update:100", "a-update:1", "b-update:1", "a-update:0", "b-update:0", "a-complete:same", "b-complete:same"], _calls);
    }

    [Fact]
    public void The_add_log_line_has_its_exact_text()
    {
        GameTimers.AddNewTimer("x", 1000, 1010);
        // The time is the end minus the start, 1010 - 1000 = 10. The text has no space between
        // "startTime" and its number, and the comparison is exact.
        Assert.Contains(_log.Lines, l => l.Message == "[Timers] Add New Timer id = x, time = 10, startTime1000");
    }

    [Fact]
    public void GetTimer_of_an_unknown_id_returns_none_and_logs_the_error()
    {
        Assert.Null(GameTimers.GetTimer("nope"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == "[Timers] No Timer with id nope");
        var t = Add("yes", 5);
        Assert.Same(t, GameTimers.GetTimer("yes"));
    }

    [Fact]
    public void Stop_reports_zero_never_completes_and_removes_the_object_at_the_end_of_the_frame()
    {
        var timer = Add("stop", 30);
        _rt.Frame(1f / 60);
        // Stopping takes the id out of the register at once, while the object lasts until the next
        // frame has ended.
        timer.Stop();
        Assert.False(GameTimers.isTimer("stop"));
        Assert.False(timer.SceneObject.IsDestroyed);
        _rt.Frame(1f / 60);
        Assert.True(timer.SceneObject.IsDestroyed);
        Assert.Equal(["update:30", "update:0"], _calls);
        Assert.Contains(_log.Lines, l => l.Message == "[Timer] stop Stoped!");
    }

    [Fact]
    public void RemoveTimer_alone_leaves_the_object_counting_to_its_completion()
    {
        var timer = Add("loose", 1);
        Assert.True(GameTimers.RemoveTimer("loose"));
        // The second call finds nothing under the id and answers false.
        Assert.False(GameTimers.RemoveTimer("loose"));
        // The id is free again, so this makes a separate timer while the old object still counts.
        // One second later the old one ends and the new one has 49 seconds left; the untagged
        // "complete:loose" can only come from the old one.
        var replacement = Add("loose", 50, "new-");
        _rt.Frame(1f / 60);
        _now = _now.AddSeconds(1);
        _rt.Frame(1f / 60);
        Assert.Contains("complete:loose", _calls);
        Assert.True(timer.SceneObject.IsDestroyed);
        // The old timer's completion does not unregister the newer one under the same id.
        Assert.Same(replacement, GameTimers.GetTimer("loose"));
    }

    [Fact]
    public void Timers_survive_a_scene_load()
    {
        _rt.Scenes.Register(1, "Game", _ => { });
        var timer = Add("keep", 60);
        _rt.Scenes.LoadScene(1);
        _rt.RunFrames(5);
        Assert.False(timer.IsDestroyed);
        // The parent of the timers lives in the persistent scene, which is why loading another
        // scene does not destroy them.
        Assert.Same(_rt.Scenes.Persistent, GameTimers.parentTimers.Scene);
        Assert.Equal(GameTimers.TIMERS_PARENT, GameTimers.parentTimers.Name);
    }

    /// <summary>
    /// Hours appear only from 3600 seconds on: 3725 is 1 hour, 2 minutes and 5 seconds. Whole days
    /// are dropped, so 90000 seconds, which is 25 hours, reads as one hour.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(90, "01:30")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86399, "23:59:59")]
    [InlineData(90000, "01:00:00")]
    public void SecondsToHHMMSS_formats_the_clock_text(long seconds, string expected)
    {
        Assert.Equal(expected, GameTimers.SecondsToHHMMSS(seconds));
    }

    [Fact]
    public void Unix_time_functions_count_from_1970_in_their_units()
    {
        // A tick is 100 nanoseconds, so the clock stands 12.3456789 seconds after the epoch.
        // Seconds and milliseconds are cut off, not rounded: 12 and 12,345.
        _now = new DateTime(1970, 1, 1, 0, 0, 12, DateTimeKind.Utc).AddTicks(3_456_789);
        Assert.Equal(123_456_789, GameTimers.GetNowTimestampTicks());
        Assert.Equal(12, GameTimers.GetNowTimestampSeconds());
        Assert.Equal(12_345, GameTimers.GetNowTimestampMiliSeconds());
        // The added span is cut to whole seconds as well: 1.9 adds 1.
        Assert.Equal(101, GameTimers.AddTimeTo(100, TimeSpan.FromSeconds(1.9)));
        Assert.Equal(220, GameTimers.AddTimeTo(100, TimeSpan.FromMinutes(2)));
    }
}
