namespace Engine;

/// <summary>The clocks of one runtime. Advanced once per frame by <see cref="Runtime.Frame"/>.</summary>
public sealed class Clock
{
    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frame times above this (seconds) are clamped, so a stall does not explode the simulation.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame (the physics step while physics runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * TimeScale : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, whatever phase asks.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled seconds since the runtime started; pausing or time scale do not touch it.</summary>
    public double RealTime { get; private set; }

    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealTime += realDelta;
        float clamped = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        FrameDeltaTime = clamped * TimeScale;
        GameTime += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }
}

/// <summary>Static access to the current runtime's clocks, in seconds.</summary>
public static class Time
{
    public static float DeltaTime => Runtime.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => Runtime.Current.Time.UnscaledDeltaTime;
    public static float FixedDeltaTime => Runtime.Current.Time.FixedDeltaTime;
    public static float GameTime => (float)Runtime.Current.Time.GameTime;
    public static float RealTime => (float)Runtime.Current.Time.RealTime;
    public static int FrameCount => Runtime.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => Runtime.Current.Time.TimeScale;
        set => Runtime.Current.Time.TimeScale = value;
    }
}
