using System.Numerics;

namespace Engine.Animation;

/// <summary>How a keyframe is approached from the key before it.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Slow start and slow end (smooth step); the default for body motion.</summary>
    InOut,
    /// <summary>Slow start, fast end (a fall, a wind-up).</summary>
    In,
    /// <summary>Fast start, slow end (a launch, a settle).</summary>
    Out,
    /// <summary>Overshoots a little past the key and settles back (a springy landing).</summary>
    Back,
    /// <summary>Holds the previous value until the key's time, then jumps (a blink).</summary>
    Step,
}

/// <summary>One key of a channel: the value reached at <see cref="Time"/> seconds, approached with <see cref="Ease"/>.</summary>
public readonly record struct Keyframe<T>(float Time, T Value, Ease Ease) where T : struct;

/// <summary>
/// The keyframes of one bone in one clip: local position (x, y), rotation about z (degrees) and scale (x, y).
/// A channel without keys leaves that part of the bone at its rest pose.
/// </summary>
public sealed class BoneTrack
{
    private readonly List<Keyframe<Vector2>> _position = [];
    private readonly List<Keyframe<float>> _rotation = [];
    private readonly List<Keyframe<Vector2>> _scale = [];
    private Keyframe<Vector2>[] _positionKeys = [];
    private Keyframe<float>[] _rotationKeys = [];
    private Keyframe<Vector2>[] _scaleKeys = [];

    internal BoneTrack(string bone) => Bone = bone;

    public string Bone { get; }

    public BoneTrack Position(float time, float x, float y, Ease ease = Ease.InOut)
    {
        Insert(_position, new Keyframe<Vector2>(time, new Vector2(x, y), ease));
        _positionKeys = [.. _position];
        return this;
    }

    public BoneTrack Rotation(float time, float degrees, Ease ease = Ease.InOut)
    {
        Insert(_rotation, new Keyframe<float>(time, degrees, ease));
        _rotationKeys = [.. _rotation];
        return this;
    }

    public BoneTrack Scale(float time, float x, float y, Ease ease = Ease.InOut)
    {
        Insert(_scale, new Keyframe<Vector2>(time, new Vector2(x, y), ease));
        _scaleKeys = [.. _scale];
        return this;
    }

    public bool HasPosition => _positionKeys.Length > 0;
    public bool HasRotation => _rotationKeys.Length > 0;
    public bool HasScale => _scaleKeys.Length > 0;

    internal Vector2 SamplePosition(float t, Vector2 rest) => Sample(_positionKeys, t, rest);
    internal Vector2 SampleScale(float t, Vector2 rest) => Sample(_scaleKeys, t, rest);

    internal float SampleRotation(float t, float rest)
    {
        var keys = _rotationKeys;
        if (keys.Length == 0) return rest;
        int i = Segment(keys.Length, t, keys);
        if (i < 0) return keys[0].Value;
        if (i >= keys.Length - 1) return keys[^1].Value;
        float u = Progress(keys[i].Time, keys[i + 1].Time, t, keys[i + 1].Ease);
        return keys[i].Value + (keys[i + 1].Value - keys[i].Value) * u;
    }

    internal float LastKeyTime()
    {
        float m = 0f;
        if (_positionKeys.Length > 0) m = MathF.Max(m, _positionKeys[^1].Time);
        if (_rotationKeys.Length > 0) m = MathF.Max(m, _rotationKeys[^1].Time);
        if (_scaleKeys.Length > 0) m = MathF.Max(m, _scaleKeys[^1].Time);
        return m;
    }

    private static Vector2 Sample(Keyframe<Vector2>[] keys, float t, Vector2 rest)
    {
        if (keys.Length == 0) return rest;
        int i = Segment(keys.Length, t, keys);
        if (i < 0) return keys[0].Value;
        if (i >= keys.Length - 1) return keys[^1].Value;
        float u = Progress(keys[i].Time, keys[i + 1].Time, t, keys[i + 1].Ease);
        return Vector2.Lerp(keys[i].Value, keys[i + 1].Value, u);
    }

    /// <summary>Index of the last key at or before <paramref name="t"/>, −1 before the first key.</summary>
    private static int Segment<T>(int count, float t, Keyframe<T>[] keys) where T : struct
    {
        if (t < keys[0].Time) return -1;
        int i = 0;
        while (i + 1 < count && keys[i + 1].Time <= t) i++;
        return i;
    }

    private static float Progress(float t0, float t1, float t, Ease ease)
    {
        float span = t1 - t0;
        float u = span <= 0f ? 1f : Math.Clamp((t - t0) / span, 0f, 1f);
        return Easing.Apply(ease, u);
    }

    private static void Insert<T>(List<Keyframe<T>> keys, Keyframe<T> key) where T : struct
    {
        if (key.Time < 0f || float.IsNaN(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "A keyframe time must be 0 or more seconds.");
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        if (i > 0 && keys[i - 1].Time == key.Time) keys[i - 1] = key;
        else keys.Insert(i, key);
    }
}

/// <summary>The easing curves, u in 0–1 to eased 0–1 (Back overshoots above 1 before its end).</summary>
public static class Easing
{
    public static float Apply(Ease ease, float u) => ease switch
    {
        Ease.Linear => u,
        Ease.InOut => u * u * (3f - 2f * u),
        Ease.In => u * u,
        Ease.Out => 1f - (1f - u) * (1f - u),
        Ease.Back => 1f + 2.2f * MathF.Pow(u - 1f, 3) + 1.2f * MathF.Pow(u - 1f, 2),
        Ease.Step => u >= 1f ? 1f : 0f,
        _ => u,
    };
}

/// <summary>
/// A named animation: a duration and one keyframe track per animated bone. Build it once, hand it to
/// <see cref="SkeletalAnimator.AddAnimation"/>; clips are shared freely between animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> _tracks = [];

    /// <param name="duration">Length of one cycle in seconds; 0 means "up to the last key".</param>
    public AnimationClip(string name, float duration = 0f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (duration < 0f || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A clip's duration must be 0 or more seconds.");
        Name = name;
        _duration = duration;
    }

    private readonly float _duration;

    public string Name { get; }

    /// <summary>Seconds per cycle: the given duration, or the time of the last key when none was given.</summary>
    public float Duration
    {
        get
        {
            if (_duration > 0f) return _duration;
            float m = 0f;
            foreach (var t in _tracks) m = MathF.Max(m, t.LastKeyTime());
            return m;
        }
    }

    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    /// <summary>The track of a bone, made on first use.</summary>
    public BoneTrack Bone(string boneName)
    {
        foreach (var t in _tracks) if (t.Bone == boneName) return t;
        var track = new BoneTrack(boneName);
        _tracks.Add(track);
        return track;
    }
}
