using Engine;
using SkyHopper.Core;

namespace ZEL.Core;

/// <summary>
/// Wall-clock countdowns and time stamps. Named timers live on their own scene objects ("[Timer] " + id)
/// under one holder ("[Timers]") that survives scene loads; the registry maps ids to running timers.
/// All times are UTC; "Unix" values count from 1970-01-01 00:00:00. The registry, the holder and the
/// clock belong to the game session (<see cref="GameSession.Timers"/>). Main thread only.
/// </summary>
public static class GameTimers
{
    public const string TIMERS_PARENT = "[Timers]";
    public const string TIMER = "[Timer] ";

    private static readonly Func<DateTime> SystemClock = static () => DateTime.UtcNow;

    /// <summary>The named timers of one game session.</summary>
    internal sealed class State
    {
        private Func<DateTime> _timeSource = SystemClock;

        public readonly Dictionary<string, Timer> Active = new(StringComparer.Ordinal);
        public SceneObject? Parent;

        public Func<DateTime> TimeSource
        {
            get => _timeSource;
            set => _timeSource = value ?? SystemClock;
        }
    }

    private static State S => GameSession.Current.Timers;

    /// <summary>The registered timers by id. A timer leaves it when it completes or stops.</summary>
    public static Dictionary<string, Timer> activeTimers => S.Active;

    /// <summary>
    /// Where "now" comes from: a function giving the current UTC time. Tests set their own to step
    /// wall time; set null to go back to the system clock.
    /// </summary>
    public static Func<DateTime> TimeSource
    {
        get => S.TimeSource;
        set => S.TimeSource = value;
    }

    /// <summary>The current UTC time from <see cref="TimeSource"/>.</summary>
    public static DateTime UtcNow
    {
        get
        {
            var now = S.TimeSource();
            return now.Kind == DateTimeKind.Local ? now.ToUniversalTime() : now;
        }
    }

    /// <summary>The holder of every timer object, created on first use in the session and kept across scene loads.</summary>
    public static SceneObject parentTimers
    {
        get
        {
            var s = S;
            if (SceneObject.IsGone(s.Parent))
            {
                s.Parent = new SceneObject(TIMERS_PARENT);
                World.DontDestroyOnLoad(s.Parent);
            }
            return s.Parent!;
        }
    }

    public static bool isTimer(string id) => S.Active.ContainsKey(id);

    /// <summary>The timer registered under <paramref name="id"/>, or none (with an error line).</summary>
    public static Timer? GetTimer(string id)
    {
        if (S.Active.TryGetValue(id, out var timer)) return timer;
        Log.Error("[Timers] No Timer with id " + id);
        return null;
    }

    /// <summary>
    /// Starts a countdown from <paramref name="startTime"/> to <paramref name="endTime"/> (Unix seconds).
    /// An id that is already counting keeps its object: its times are replaced and the callbacks are
    /// added to the ones it has.
    /// </summary>
    public static Timer AddNewTimer(string id, long startTime, long endTime, Action<Timer>? OnComplete = null, Action<long>? OnUpdate = null)
    {
        ArgumentNullException.ThrowIfNull(id);
        Log.Info("[Timers] Add New Timer id = " + id + ", time = " + (endTime - startTime) + ", startTime" + startTime);
        var active = S.Active;
        if (active.TryGetValue(id, out var timer))
        {
            Log.Info("[Timers] already contain Timer with id " + id + "!");
        }
        else
        {
            var holder = new SceneObject(TIMER + id, parentTimers.Transform);
            timer = holder.AddComponent<Timer>();
            timer.id = id;
            active[id] = timer;
        }
        timer.isComplete = false;
        timer.startTime = startTime;
        timer.endTime = endTime;
        timer.OnComplete += OnComplete;
        timer.OnUpdate += OnUpdate;
        return timer;
    }

    /// <summary>Unix seconds plus the whole seconds of <paramref name="addedTime"/> (fractions dropped).</summary>
    public static long AddTimeTo(long currentSecond, TimeSpan addedTime) => currentSecond + (long)addedTime.TotalSeconds;

    /// <summary>Takes the timer out of the registry; its object keeps counting.</summary>
    public static bool RemoveTimer(string id) => S.Active.Remove(id);

    /// <summary>
    /// Removes the entry only while it still names this timer (a newer timer may have taken the id), in
    /// the session of the timer's own runtime.
    /// </summary>
    internal static void Unregister(Timer timer)
    {
        var active = GameSession.Of(timer.SceneObject.Runtime).Timers.Active;
        if (timer.id != null && active.TryGetValue(timer.id, out var registered) && registered == timer)
            active.Remove(timer.id);
    }

    /// <summary>100-ns ticks since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetNowTimestampTicks() => UtcNow.Ticks - DateTime.UnixEpoch.Ticks;

    /// <summary>Whole seconds since the epoch.</summary>
    public static long GetNowTimestampSeconds() => FloorDiv(GetNowTimestampTicks(), TimeSpan.TicksPerSecond);

    /// <summary>Whole milliseconds since the epoch.</summary>
    public static long GetNowTimestampMiliSeconds() => FloorDiv(GetNowTimestampTicks(), TimeSpan.TicksPerMillisecond);

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>"mm:ss" below an hour, else "hh:mm:ss" of the hours within the day (whole days are not shown).</summary>
    public static string SecondsToHHMMSS(long seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return t.Hours == 0
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t.Minutes, t.Seconds)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
    }
}
