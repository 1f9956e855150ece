namespace Engine.Audio;

/// <summary>
/// The runtime's audio: the playing voices and, when a sound device is attached, the software mixer
/// that feeds it. <see cref="Step"/> runs once per frame after the late updates, so volumes set during
/// the frame are heard in it. Without a device the voices only advance in real time.
/// Main thread only; a steady frame allocates nothing.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Most device refills per frame; a device that asks for more is left to catch up next frame.</summary>
    private const int MaxRefillsPerFrame = 4;

    private const double EndSlackSeconds = 1e-6;

    private readonly Runtime _runtime;
    private readonly List<AudioSource> _playing = new(32);
    private float[] _block = new float[4096];
    private double _lastRealTime;
    private IAudioOutput? _output;

    internal AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        Mixer = new SoftwareMixer();
    }

    public SoftwareMixer Mixer { get; }

    /// <summary>The sound device, or none (headless, no sound card). Attaching one takes over its format.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            _output = value;
            if (value != null) Mixer.SetFormat(value.SampleRate, value.Channels);
        }
    }

    /// <summary>Voices playing now.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Frames mixed for the device since the runtime started.</summary>
    public long FramesMixed { get; private set; }

    internal void Register(AudioSource voice)
    {
        if (voice.Slot >= 0) return;
        voice.Slot = _playing.Count;
        _playing.Add(voice);
    }

    /// <summary>Keeps a stopped voice's sound going for a moment, ramping to silence (only while mixing for a device).</summary>
    internal void FadeOut(AudioSource voice)
    {
        if (_output == null || voice.Fresh || voice.LastGain <= 0f || voice.Clip == null) return;
        Mixer.AddTail(voice);
    }

    internal void Unregister(AudioSource voice)
    {
        int slot = voice.Slot;
        if (slot < 0) return;
        int last = _playing.Count - 1;
        if (slot != last)
        {
            var moved = _playing[last];
            _playing[slot] = moved;
            moved.Slot = slot;
        }
        _playing.RemoveAt(last);
        voice.Slot = -1;
    }

    /// <summary>Once per frame: feeds the device, or advances the voices by the real time since the last step.</summary>
    public void Step()
    {
        double now = _runtime.Time.RealTime;
        double delta = now - _lastRealTime;
        _lastRealTime = now;
        var output = _output;
        if (output == null)
        {
            Advance(now, delta);
            return;
        }
        for (int i = 0; i < MaxRefillsPerFrame; i++)
        {
            int frames = output.FramesWanted;
            if (frames <= 0) break;
            int samples = frames * Mixer.Channels;
            if (_block.Length < samples) _block = new float[samples];
            var span = _block.AsSpan(0, samples);
            Render(span, frames);
            output.Submit(span, frames);
        }
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> frames of every playing voice into <paramref name="destination"/>
    /// (interleaved, in the mixer's format) and moves the voices on by that much.
    /// </summary>
    public void Render(Span<float> destination, int frames)
    {
        int channels = Mixer.Channels;
        if (destination.Length < frames * channels)
            throw new ArgumentException("The destination holds fewer than " + frames + " frames.", nameof(destination));
        var block = destination[..(frames * channels)];
        block.Clear();
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var voice = _playing[i];
            if (voice.IsPaused && !voice.IsDestroyed) continue;
            voice.Fresh = false;
            if (voice.IsDestroyed || !Mixer.MixVoice(voice, block, frames))
            {
                voice.Finish();
                Unregister(voice);
            }
        }
        Mixer.MixTails(block, frames);
        Mixer.Limit(block, frames);
        FramesMixed += frames;
    }

    /// <summary>Moves every voice on by the real time it has played since the last step, without mixing.</summary>
    private void Advance(double now, double seconds)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var voice = _playing[i];
            if (voice.IsDestroyed)
            {
                voice.Finish();
                Unregister(voice);
                continue;
            }
            if (voice.IsPaused)
            {
                // Held: its time does not run (a paused voice started this frame starts when let go).
                voice.PlayedAt = now;
                continue;
            }
            double played = seconds;
            if (voice.Fresh)
            {
                // Started since the last step: its time began when Play was called.
                voice.Fresh = false;
                played = now - voice.PlayedAt;
            }
            if (played <= 0) continue;
            var clip = voice.Clip!;
            voice.Position += played * voice.Pitch * clip.SampleRate;
            // A microsecond of slack, so that frame times summing to the length end the clip on that frame.
            if (voice.Position + EndSlackSeconds * clip.SampleRate < clip.FrameCount) continue;
            if (voice.Loop)
            {
                voice.Position %= clip.FrameCount;
                continue;
            }
            voice.Finish();
            Unregister(voice);
        }
    }
}
