using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Plays named keyframe animations on a hierarchy of bone objects (every descendant of this object is a
/// bone, found by name; bones usually carry a <see cref="SpriteRenderer"/> with a body part).
/// <para>
/// <see cref="Play"/>(name, times): times 0 loops for ever; times n plays n cycles and then <b>holds the
/// clip's last pose</b> with <see cref="IsPlaying"/> false (the caller decides what comes next, for
/// example "Idle" again). A new clip blends in from the current pose over <see cref="MixDuration"/>
/// seconds, so switching never snaps. Bones a clip does not animate return to their rest pose (the pose
/// they had when the animator first bound its bones).
/// </para>
/// <para>
/// <see cref="FlipX"/> mirrors the whole skeleton about this object's vertical axis. The bones directly
/// under this object get their local x position, z rotation and x scale negated (mirror · translate ·
/// rotate · scale = translate(−x) · rotate(−θ) · scale(−sx)), and everything below them follows through
/// the transform hierarchy. The result is the exact mirror image, pivots included, for any renderer
/// that draws sprites through their world matrix; sprite renderers' own flip flags are left alone.
/// </para>
/// Evaluation runs in <see cref="Update"/> with game time times <see cref="PlaySpeed"/>; it allocates
/// nothing per frame.
/// </summary>
public sealed class SkeletalAnimator : Behaviour
{
    private readonly List<AnimationClip> _clips = [];
    private readonly List<int[]> _clipBoneMaps = [];
    private Transform[] _bones = [];
    private bool[] _topLevel = [];
    private Vector2[] _restPos = [];
    private float[] _restRot = [];
    private Vector2[] _restScale = [];
    private Vector2[] _fromPos = [];
    private float[] _fromRot = [];
    private Vector2[] _fromScale = [];
    private Vector2[] _pos = [];
    private float[] _rot = [];
    private Vector2[] _scale = [];
    private bool _bound;
    private int _current = -1;
    private int _times;
    private float _time;
    private float _mix = 1f;
    private bool _flipX;

    /// <summary>Multiplies the passing of time for the playing clip (1 = as authored).</summary>
    public float PlaySpeed { get; set; } = 1f;

    /// <summary>Seconds over which a newly played clip blends in from the previous pose (0 = snap).</summary>
    public float MixDuration { get; set; } = 0.08f;

    /// <summary>Name of the clip last played, or null before the first <see cref="Play"/>.</summary>
    public string? CurrentAnimation => _current < 0 ? null : _clips[_current].Name;

    /// <summary>A clip is advancing: a loop, or a counted play that has not finished its cycles.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current play (all cycles), before wrapping.</summary>
    public float CurrentTime => _time;

    /// <summary>Mirrors the skeleton horizontally; applied at once, also while nothing plays.</summary>
    public bool FlipX
    {
        get => _flipX;
        set
        {
            if (_flipX == value) return;
            _flipX = value;
            EnsureBound();
            ApplyPose();
        }
    }

    public IReadOnlyList<AnimationClip> Animations => _clips;

    public bool HasAnimation(string name) => IndexOf(name) >= 0;

    /// <summary>Adds (or replaces, by name) a clip. Its bones are looked up by name among the descendants now.</summary>
    public void AddAnimation(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureBound();
        var map = new int[clip.Tracks.Count];
        for (int i = 0; i < map.Length; i++)
        {
            map[i] = BoneIndex(clip.Tracks[i].Bone);
            if (map[i] < 0) throw new ArgumentException("Animation '" + clip.Name + "' animates bone '" + clip.Tracks[i].Bone + "', which is not under '" + Name + "'.", nameof(clip));
        }
        int at = IndexOf(clip.Name);
        if (at >= 0) { _clips[at] = clip; _clipBoneMaps[at] = map; }
        else { _clips.Add(clip); _clipBoneMaps.Add(map); }
    }

    /// <summary>
    /// Plays the named clip <paramref name="times"/> times (0 = loop). Playing the clip that is already
    /// looping restarts nothing; any other call starts from the clip's beginning.
    /// </summary>
    public void Play(string name, int times = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException("No animation named '" + name + "' on '" + Name + "'.", nameof(name));
        EnsureBound();
        if (index == _current && IsPlaying && times == 0 && _times == 0) return;
        // Remember where every bone is now, to blend from there.
        for (int i = 0; i < _bones.Length; i++) { _fromPos[i] = _pos[i]; _fromRot[i] = _rot[i]; _fromScale[i] = _scale[i]; }
        _mix = MixDuration > 0f && _current >= 0 ? 0f : 1f;
        _current = index;
        _times = times;
        _time = 0f;
        IsPlaying = true;
        ApplyPose();
    }

    /// <summary>Stops advancing; the pose stays where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Jumps the current clip to a time (seconds into the play) and shows that pose.</summary>
    public void Seek(float seconds)
    {
        if (_current < 0) return;
        _time = MathF.Max(0f, seconds);
        _mix = 1f;
        ApplyPose();
    }

    /// <summary>Local pose the animator last gave a bone (before mirroring), for tools and tests.</summary>
    public (Vector2 Position, float Rotation, Vector2 Scale) GetBonePose(string bone)
    {
        EnsureBound();
        int i = BoneIndex(bone);
        if (i < 0) throw new ArgumentException("No bone named '" + bone + "' under '" + Name + "'.", nameof(bone));
        return (_pos[i], _rot[i], _scale[i]);
    }

    protected internal override void Awake() => EnsureBound();

    protected internal override void Update()
    {
        if (_current < 0) return;
        float dt = Engine.Time.DeltaTime;
        bool blending = _mix < 1f;
        if (blending) _mix = MixDuration <= 0f ? 1f : MathF.Min(1f, _mix + dt / MixDuration);
        if (IsPlaying)
        {
            _time += dt * PlaySpeed;
            if (_time < 0f) _time = 0f;
            float duration = _clips[_current].Duration;
            if (_times > 0 && _time >= duration * _times)
            {
                _time = duration * _times;
                IsPlaying = false;
            }
        }
        else if (!blending) return;
        ApplyPose();
    }

    private void ApplyPose()
    {
        if (_bones.Length == 0) return;
        // Start from rest, then let the clip overwrite what it animates.
        for (int i = 0; i < _bones.Length; i++) { _pos[i] = _restPos[i]; _rot[i] = _restRot[i]; _scale[i] = _restScale[i]; }
        if (_current >= 0)
        {
            var clip = _clips[_current];
            var map = _clipBoneMaps[_current];
            float t = LocalTime(clip);
            var tracks = clip.Tracks;
            for (int k = 0; k < tracks.Count; k++)
            {
                var track = tracks[k];
                int b = map[k];
                _pos[b] = track.SamplePosition(t, _restPos[b]);
                _rot[b] = track.SampleRotation(t, _restRot[b]);
                _scale[b] = track.SampleScale(t, _restScale[b]);
            }
            if (_mix < 1f)
            {
                float w = Easing.Apply(Ease.InOut, _mix);
                for (int i = 0; i < _bones.Length; i++)
                {
                    _pos[i] = Vector2.Lerp(_fromPos[i], _pos[i], w);
                    _rot[i] = _fromRot[i] + (_rot[i] - _fromRot[i]) * w;
                    _scale[i] = Vector2.Lerp(_fromScale[i], _scale[i], w);
                }
            }
        }
        for (int i = 0; i < _bones.Length; i++)
        {
            var tr = _bones[i];
            float m = _flipX && _topLevel[i] ? -1f : 1f;
            tr.LocalPosition = new Vector3(_pos[i].X * m, _pos[i].Y, tr.LocalPosition.Z);
            var e = tr.LocalEulerAngles;
            tr.LocalEulerAngles = new Vector3(e.X, e.Y, _rot[i] * m);
            tr.LocalScale = new Vector3(_scale[i].X * m, _scale[i].Y, tr.LocalScale.Z);
        }
    }

    private float LocalTime(AnimationClip clip)
    {
        float d = clip.Duration;
        if (d <= 0f) return 0f;
        if (!IsPlaying && _times > 0) return d; // finished: hold the last pose
        if (_time < d) return _time;
        float t = _time % d;
        return t;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _clips.Count; i++) if (_clips[i].Name == name) return i;
        return -1;
    }

    private int BoneIndex(string name)
    {
        for (int i = 0; i < _bones.Length; i++) if (_bones[i].Name == name) return i;
        return -1;
    }

    private void EnsureBound()
    {
        if (_bound) return;
        _bound = true;
        var list = new List<Transform>();
        Collect(Transform, list);
        int n = list.Count;
        _bones = [.. list];
        _topLevel = new bool[n];
        _restPos = new Vector2[n]; _restRot = new float[n]; _restScale = new Vector2[n];
        _fromPos = new Vector2[n]; _fromRot = new float[n]; _fromScale = new Vector2[n];
        _pos = new Vector2[n]; _rot = new float[n]; _scale = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var t = _bones[i];
            _restPos[i] = _pos[i] = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
            _restRot[i] = _rot[i] = t.LocalEulerAngles.Z;
            _restScale[i] = _scale[i] = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            _topLevel[i] = t.Parent == Transform;
        }
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            into.Add(c);
            Collect(c, into);
        }
    }
}
