namespace Engine.Audio;

/// <summary>
/// Sums voices into a block: linear-interpolation resampling for pitch and sample-rate changes, the
/// voice volume times its group chain's gain, short gain ramps so volume changes never click, and a
/// stereo-linked peak limiter so the sum never leaves ±<see cref="Ceiling"/>.
/// </summary>
public sealed class SoftwareMixer
{
    /// <summary>The limiter's ceiling, −0.5 dBFS.</summary>
    public const float Ceiling = 0.944f;

    /// <summary>Frames over which a gain change is ramped (about 3 ms at 44.1 kHz).</summary>
    private const int RampFrames = 128;

    /// <summary>Seconds the limiter takes to let go after a peak.</summary>
    private const float ReleaseSeconds = 0.08f;

    private float _envelope;
    private float _release;

    public SoftwareMixer() => SetFormat(44100, 2);

    public int SampleRate { get; private set; }

    public int Channels { get; private set; }

    /// <summary>The limiter's gain reduction now (1 = none).</summary>
    public float LimiterGain => _envelope > Ceiling ? Ceiling / _envelope : 1f;

    public void SetFormat(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "The mixer writes one or two channels.");
        SampleRate = sampleRate;
        Channels = channels;
        _release = MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>Adds one voice's next frames into <paramref name="block"/>. False when a non-looping clip has ended.</summary>
    internal bool MixVoice(AudioSource voice, Span<float> block, int frames)
    {
        var clip = voice.Clip;
        if (clip == null || clip.FrameCount == 0) return false;
        float[] data = clip.Data;
        int clipChannels = clip.Channels;
        int length = clip.FrameCount;
        bool loop = voice.Loop;
        double step = voice.Pitch * (double)clip.SampleRate / SampleRate;
        double pos = voice.Position;

        var group = voice.OutputAudioMixerGroup;
        float target = voice.Volume * (group == null ? 1f : group.EffectiveGain);
        float gain = voice.LastGain;
        int ramp = Math.Min(RampFrames, frames);
        float gainStep = (target - gain) / ramp;
        bool stereoOut = Channels == 2;

        for (int i = 0; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    voice.Position = pos;
                    voice.LastGain = gain;
                    return false;
                }
                pos -= length * Math.Floor(pos / length);
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            if (i < ramp) gain += gainStep;
            else gain = target;

            float left, right;
            if (clipChannels == 1)
            {
                float a = data[i0], b = data[i1];
                left = right = a + (b - a) * frac;
            }
            else
            {
                int a = i0 * 2, b = i1 * 2;
                left = data[a] + (data[b] - data[a]) * frac;
                right = data[a + 1] + (data[b + 1] - data[a + 1]) * frac;
            }
            if (stereoOut)
            {
                block[2 * i] += left * gain;
                block[2 * i + 1] += right * gain;
            }
            else
            {
                block[i] += 0.5f * (left + right) * gain;
            }
            pos += step;
        }
        voice.Position = pos;
        voice.LastGain = target;
        return loop || pos < length;
    }

    /// <summary>
    /// Peak limiter with instant attack and a smooth release: the envelope never sits below the current
    /// peak, so the output never exceeds <see cref="Ceiling"/>, and it relaxes over <see cref="ReleaseSeconds"/>.
    /// </summary>
    internal void Limit(Span<float> block, int frames)
    {
        float env = _envelope, release = _release;
        int channels = Channels;
        for (int f = 0; f < frames; f++)
        {
            int at = f * channels;
            float peak = MathF.Abs(block[at]);
            if (channels == 2) peak = MathF.Max(peak, MathF.Abs(block[at + 1]));
            env = peak > env ? peak : env * release + peak * (1f - release);
            if (env <= Ceiling) continue;
            float g = Ceiling / env;
            block[at] *= g;
            if (channels == 2) block[at + 1] *= g;
        }
        _envelope = env;
    }
}
