namespace Engine;

internal enum WaitKind : byte
{
    NextFrame = 0,
    Seconds,
    RealSeconds,
    EndOfFrame,
    Until,
    While,
    Routine,
}

/// <summary>
/// What a routine waits for before it resumes. A value type, so yielding it allocates nothing;
/// <c>yield return default</c> (or <see cref="NextFrame"/>) waits one frame.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Value;
    internal readonly Func<bool>? Condition;
    internal readonly IEnumerator<Wait>? Inner;

    private Wait(WaitKind kind, float value = 0f, Func<bool>? condition = null, IEnumerator<Wait>? inner = null)
    {
        Kind = kind;
        Value = value;
        Condition = condition;
        Inner = inner;
    }

    /// <summary>Resume in the next frame, after the updates.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of game time (scaled, frozen while time scale is 0) have passed.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume once this many seconds of real time have passed.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume after this frame has been drawn.</summary>
    public static Wait ForEndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume in the first frame where the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Resume in the first frame where the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, condition: condition);

    /// <summary>Run another routine (on the same component) and resume when it has finished.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.Routine, inner: routine);
}

/// <summary>A reference to a started routine; stale once the routine ends.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? Routine;
    internal readonly int Generation;

    internal RoutineHandle(Routine routine)
    {
        Routine = routine;
        Generation = routine.Generation;
    }

    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Active;
}

internal sealed class Routine
{
    public int Generation;
    public bool Active;
    public Behaviour Owner = null!;
    public IEnumerator<Wait> Body = null!;
    public WaitKind Kind;
    public double ResumeAt;
    public Func<bool>? Condition;
    public Routine? Child;
    public int ChildGeneration;
    public int LastStepFrame;
}

/// <summary>
/// Runs routines: C# iterators yielding <see cref="Wait"/> values. Routine records are pooled, so a
/// running routine costs nothing per frame beyond its own code.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _running = [];
    private readonly Stack<Routine> _pool = new();
    private bool _dirty;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Routines currently running (for diagnostics and tests).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].Active) n++;
            return n;
        }
    }

    internal RoutineHandle Start(Behaviour owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.IsActiveAndEnabled)
        {
            Log.Warning("Routine not started: '" + owner.Name + "' (" + owner.GetType().Name + ") is inactive or destroyed.");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Generation++;
        r.Active = true;
        r.Owner = owner;
        r.Body = body;
        r.Child = null;
        r.Condition = null;
        _running.Add(r);
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Finish(handle.Routine!);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active && r.Owner == owner) Finish(r);
        }
    }

    /// <summary>Resumes routines waiting for a frame, for seconds, for a condition or for another routine.</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        int frame = _runtime.Time.FrameCount;
        int count = _running.Count; // routines started while running wait for the next pass
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.Active) continue;
            bool waitsForEnd = r.Kind == WaitKind.EndOfFrame;
            if (waitsForEnd != endOfFrame) continue;
            // A routine that already ran this frame (started or resumed) waits at least until the next one,
            // except a wait for this frame's end.
            if (!waitsForEnd && r.LastStepFrame == frame) continue;
            if (IsReady(r, frame)) Step(r);
        }
        if (_dirty) Compact();
    }

    private bool IsReady(Routine r, int frame)
    {
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return r.LastStepFrame < frame;
            case WaitKind.EndOfFrame: return true;
            case WaitKind.Seconds: return _runtime.Time.GameTime >= r.ResumeAt;
            case WaitKind.RealSeconds: return _runtime.Time.RealTime >= r.ResumeAt;
            case WaitKind.Until: return SafeCondition(r, expected: true);
            case WaitKind.While: return SafeCondition(r, expected: false);
            case WaitKind.Routine:
                return r.Child == null || r.Child.Generation != r.ChildGeneration || !r.Child.Active;
            default: return true;
        }
    }

    private bool SafeCondition(Routine r, bool expected)
    {
        try
        {
            return r.Condition!() == expected;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Routine condition of " + r.Owner.GetType().Name + " failed");
            Finish(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        if (!r.Active) return;
        r.LastStepFrame = _runtime.Time.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Routine of " + r.Owner.GetType().Name + " on '" + r.Owner.Name + "' failed");
            Finish(r);
            return;
        }
        if (!r.Active) return; // the routine stopped itself or its owner while running
        if (!more)
        {
            Finish(r);
            return;
        }
        var w = r.Body.Current;
        r.Kind = w.Kind;
        r.Condition = w.Condition;
        r.Child = null;
        switch (w.Kind)
        {
            case WaitKind.Seconds:
                r.ResumeAt = _runtime.Time.GameTime + w.Value;
                break;
            case WaitKind.RealSeconds:
                r.ResumeAt = _runtime.Time.RealTime + w.Value;
                break;
            case WaitKind.Routine:
                var handle = Start(r.Owner, w.Inner!);
                if (handle.IsRunning)
                {
                    r.Child = handle.Routine;
                    r.ChildGeneration = handle.Generation;
                }
                break;
        }
    }

    private void Finish(Routine r)
    {
        if (!r.Active) return;
        r.Active = false;
        r.Generation++;
        try { r.Body.Dispose(); } catch (Exception e) { Log.Exception(e, "Routine cleanup failed"); }
        r.Body = null!;
        r.Owner = null!;
        r.Condition = null;
        r.Child = null;
        _dirty = true;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active) _running[w++] = r;
            else _pool.Push(r);
        }
        _running.RemoveRange(w, _running.Count - w);
        _dirty = false;
    }

    internal void Clear()
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i].Active) Finish(_running[i]);
        Compact();
    }
}
