using Engine;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Clips and a capturing device for the audio tests.</summary>
internal static class AudioTestKit
{
    public static AudioClip Constant(float value, float seconds, int rate = 1000, int channels = 1)
    {
        var data = new float[(int)(seconds * rate) * channels];
        Array.Fill(data, value);
        return new AudioClip("constant", data, rate, channels);
    }

    /// <summary>Sample i holds i / frames, so a read position can be seen in the output.</summary>
    public static AudioClip Ramp(int frames, int rate)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (float)i / frames;
        return new AudioClip("ramp", data, rate);
    }

    public static AudioSource Voice(AudioClip clip, string name = "voice")
    {
        var o = new SceneObject(name);
        var v = o.AddComponent<AudioSource>();
        v.Clip = clip;
        return v;
    }
}

/// <summary>A device that wants a fixed number of frames per frame and keeps everything it is given.</summary>
internal sealed class CaptureOutput(int sampleRate, int channels, int framesPerRefill) : IAudioOutput
{
    private bool _hungry = true;

    public List<float> Samples { get; } = [];

    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;

    /// <summary>One refill per engine frame.</summary>
    public int FramesWanted
    {
        get
        {
            if (!_hungry) { _hungry = true; return 0; }
            return framesPerRefill;
        }
    }

    public void Submit(ReadOnlySpan<float> samples, int frames)
    {
        Assert.Equal(frames * Channels, samples.Length);
        foreach (var s in samples) Samples.Add(s);
        _hungry = false;
    }
}
