using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib.Audio;

/// <summary>
/// The sound device: a raylib audio stream (32-bit float, stereo) fed by the engine's software mixer.
/// <para>
/// The mixer runs on the main thread, once per frame, from <see cref="AudioSystem.Step"/>: every
/// sub-buffer raylib has finished playing is refilled there. We do not mix from raylib's stream
/// callback because that runs on the device thread, and every voice, fade and mixer parameter is
/// changed by game code on the main thread; mixing there would need a hand-off of all that state.
/// Mixing per frame keeps one thread, costs nothing to synchronise and is the same code the headless
/// tests run. The price is latency: raylib double-buffers, so between one and two sub-buffers of
/// <see cref="BufferFrames"/> frames (46–93 ms at 44.1 kHz) are queued, which leaves a frame of up to
/// about 46 ms before the device runs dry.
/// </para>
/// Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream sub-buffer.</summary>
    public const int BufferFrames = 2048;

    public const int StreamSampleRate = 44100;

    private readonly Runtime _runtime;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(Runtime runtime, AudioStream stream)
    {
        _runtime = runtime;
        _stream = stream;
    }

    /// <summary>
    /// The entry point for the window host: call after <c>InitAudioDevice</c>. When the device is ready,
    /// opens the stream, attaches it as the runtime's audio output and returns it (dispose it before
    /// <c>CloseAudioDevice</c>). Without a ready device (no sound card) answers none, and the runtime's
    /// voices keep running in time without sound.
    /// </summary>
    public static RaylibAudioOutput? TryCreate(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Info("[Audio] no sound device; sounds run silently");
            return null;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib_cs.Raylib.LoadAudioStream(StreamSampleRate, 32, 2);
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(0); // other streams keep raylib's own default
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning("[Audio] the audio stream could not be opened; sounds run silently");
            return null;
        }
        Raylib_cs.Raylib.PlayAudioStream(stream);
        var output = new RaylibAudioOutput(runtime, stream);
        runtime.Audio.Output = output;
        return output;
    }

    public int SampleRate => StreamSampleRate;

    public int Channels => 2;

    /// <summary>A whole sub-buffer when raylib has played one out, else 0.</summary>
    public int FramesWanted => !_disposed && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    /// <summary>Sub-buffers handed to raylib so far.</summary>
    public long BuffersSubmitted { get; private set; }

    public void Submit(ReadOnlySpan<float> samples, int frames)
    {
        if (_disposed || frames <= 0) return;
        if (samples.Length < frames * Channels) throw new ArgumentException("Fewer samples than frames.", nameof(samples));
        fixed (float* data = samples)
        {
            Raylib_cs.Raylib.UpdateAudioStream(_stream, data, frames);
        }
        BuffersSubmitted++;
    }

    /// <summary>Detaches from the runtime and closes the stream.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_runtime.Audio.Output == this) _runtime.Audio.Output = null;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        _stream = default;
    }
}
