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

    /// <summary>Most stopped voices dying away at once; more are cut off (rare: a scene change with many effects).</summary>
    private const int MaxTails = 32;

    /// <summary>What is left of a stopped voice: its read position and the gain it was heard at, ramping to 0.</summary>
    private struct Tail
    {
        public AudioClip Clip;
        public double Position;
        public double Step;
        public bool Loop;
        public float Gain;
        public int FramesLeft;
    }

    private readonly Tail[] _tails = new Tail[MaxTails];
    private int _tailCount;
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

    internal void AddTail(AudioSource voice)
    {
        if (_tailCount == MaxTails) return;
        var clip = voice.Clip!;
        _tails[_tailCount++] = new Tail
        {
            Clip = clip,
            Position = voice.Position,
            Step = voice.Pitch * (double)clip.SampleRate / SampleRate,
            Loop = voice.Loop,
            Gain = voice.LastGain,
            FramesLeft = RampFrames,
        };
    }

    /// <summary>Voices dying away, while they last.</summary>
    public int TailCount => _tailCount;

    /// <summary>Adds the stopped voices' last few milliseconds, each ramping from its last gain to silence.</summary>
    internal void MixTails(Span<float> block, int frames)
    {
        bool stereoOut = Channels == 2;
        for (int k = _tailCount - 1; k >= 0; k--)
        {
            ref var tail = ref _tails[k];
            float[] data = tail.Clip.Data;
            int length = tail.Clip.FrameCount, clipChannels = tail.Clip.Channels;
            float step = tail.Gain / RampFrames;
            int n = Math.Min(frames, tail.FramesLeft);
            for (int i = 0; i < n; i++)
            {
                if (tail.Position >= length)
                {
                    if (!tail.Loop) { tail.FramesLeft = 0; break; }
                    tail.Position -= length * Math.Floor(tail.Position / length);
                }
                int i0 = (int)tail.Position;
                float gain = step * (tail.FramesLeft - i);
                float left = data[i0 * clipChannels], right = data[i0 * clipChannels + clipChannels - 1];
                if (stereoOut)
                {
                    block[2 * i] += left * gain;
                    block[2 * i + 1] += right * gain;
                }
                else
                {
                    block[i] += 0.5f * (left + right) * gain;
                }
                tail.Position += tail.Step;
            }
            tail.FramesLeft -= n;
            if (tail.FramesLeft <= 0) _tails[k] = _tails[--_tailCount];
        }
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
