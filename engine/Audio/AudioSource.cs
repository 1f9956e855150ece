namespace Engine.Audio;

/// <summary>
/// A voice: plays one clip at a volume and pitch, optionally looping, into a mixer group. Positions
/// are not used for panning (the game is 2D); the voice sounds the same wherever it is.
/// With no sound device the voice still runs in time, so <see cref="IsPlaying"/> turns false once a
/// non-looping clip's length has passed at its pitch. Every call is safe: playing without a clip, or on
/// a disabled or destroyed voice, does nothing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Lowest and highest playback rate; 1 is the clip's own pitch.</summary>
    public const float MinPitch = 1f / 16f, MaxPitch = 16f;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>Read position in clip frames (fractional while resampling).</summary>
    internal double Position;

    /// <summary>The gain the mixer applied at the end of its last block; fades start from here.</summary>
    internal float LastGain;

    /// <summary>Started since the last step of the audio system: the step does not advance it yet.</summary>
    internal bool Fresh;

    /// <summary>Real time of the last <see cref="Play"/>, in seconds since the runtime started.</summary>
    internal double PlayedAt;

    /// <summary>Slot in the audio system's list of playing voices, −1 when not listed.</summary>
    internal int Slot = -1;

    /// <summary>The clip to play. Changing it stops the voice.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
            Position = 0;
        }
    }

    /// <summary>Linear amplitude, 0 (silent) to 1 (the clip as recorded).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 is an octave up and twice as fast, 0.5 an octave down.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    public bool Loop { get; set; }

    /// <summary>The mixer group this voice feeds; none plays straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Held where it is: a paused voice stays playing but is neither heard nor moved on until <see cref="UnPause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip (at the clip's own rate).</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(Position / _clip.SampleRate);
        set
        {
            if (_clip == null) return;
            double frames = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, _clip.Length) * _clip.SampleRate;
            Position = Math.Min(frames, _clip.FrameCount);
        }
    }

    /// <summary>Plays the clip from its start (restarting if it plays already).</summary>
    public void Play()
    {
        if (_clip == null || _clip.FrameCount == 0 || IsDestroyed || !Enabled || !SceneObject.ActiveInHierarchy) return;
        if (IsPlaying) SceneObject.Runtime.Audio.FadeOut(this); // the restart cuts the old sound: let it die away
        Position = 0;
        LastGain = 0f;
        Fresh = true;
        IsPaused = false;
        PlayedAt = SceneObject.Runtime.Time.RealTime;
        if (!IsPlaying)
        {
            IsPlaying = true;
            SceneObject.Runtime.Audio.Register(this);
        }
    }

    /// <summary>Holds a playing voice where it is (a game's pause); nothing happens to a stopped one.</summary>
    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    /// <summary>Lets a paused voice go on from where it was held.</summary>
    public void UnPause() => IsPaused = false;

    /// <summary>Stops at once; with a device attached the sound already heard dies away over a few milliseconds, so it does not click.</summary>
    public void Stop()
    {
        IsPaused = false;
        if (!IsPlaying) return;
        IsPlaying = false;
        var audio = SceneObject.Runtime.Audio;
        audio.FadeOut(this);
        Position = 0;
        audio.Unregister(this);
    }

    /// <summary>The clip ran out (called by the audio system; it unlists the voice itself).</summary>
    internal void Finish()
    {
        IsPlaying = false;
        Position = 0;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
