namespace Engine.Audio;

/// <summary>
/// A sound device fed by the software mixer on the main thread, once per frame. The device keeps a
/// queue of its own; <see cref="FramesWanted"/> says how much room it has now.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Frames per second the device plays.</summary>
    int SampleRate { get; }

    /// <summary>1 or 2; samples are interleaved.</summary>
    int Channels { get; }

    /// <summary>Frames the device can take right now; 0 when its queue is full.</summary>
    int FramesWanted { get; }

    /// <summary>Hands over <paramref name="frames"/> mixed frames (interleaved floats in [−1, 1]).</summary>
    void Submit(ReadOnlySpan<float> samples, int frames);
}
