using System.Runtime.CompilerServices;
using static SkyHopper.Content.Sound.Synth;

namespace SkyHopper.Content.Sound;

/// <summary>
/// The game's sound effects, made in code. Each returns mono samples at <see cref="Synth.Rate"/>,
/// peaking between −3 and −1 dBFS, with short fades at the ends (the two loops instead run on
/// seamlessly from their end into their start).
/// </summary>
internal static class SoundEffects
{
    /// <summary>A springy "boing": the pitch leaps up and wobbles as it settles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Jump()
    {
        var b = Buffer(0.24f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 300f + 430f * (1f - MathF.Exp(-t / 0.045f)) + 55f * MathF.Sin(TwoPi * 17f * t) * MathF.Exp(-t / 0.09f);
            phase += f / Rate;
            float tone = Sin(phase) + 0.32f * Sin(2 * phase) + 0.1f * Sin(3 * phase);
            b[i] = tone * AttackDecay(t, 0.004f, 0.075f);
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>A bigger, brighter launch: a long rising sweep with a sparkle on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] SuperJump()
    {
        var b = Buffer(0.65f);
        double phase = 0;
        var lp = new Svf(5000f, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 380f * MathF.Pow(2f, 2.2f * (1f - MathF.Exp(-t / 0.12f)));
            phase += f / Rate;
            float tone = 0f;
            for (int h = 1; h <= 5; h++) tone += Sin(h * phase) / h;
            lp.Process(tone);
            b[i] = 0.6f * lp.Low * AttackDecay(t, 0.006f, 0.16f);
        }
        float[] sparkle = [1568f, 2093f, 2637f, 3136f];
        for (int n = 0; n < sparkle.Length; n++) AddPing(b, 0.16f + 0.07f * n, sparkle[n], 0.09f, 0.22f);
        Finish(b, -1.5f);
        return b;
    }

    /// <summary>The classic two-note coin chime, B5 then a ringing E6.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Coin()
    {
        var b = Buffer(0.5f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            bool second = t >= 0.075f;
            float f = second ? 1318.5f : 987.8f;
            // The pitch jumps with the phase and level running on, as in the classic chime: no click.
            phase += f / Rate;
            float tone = Sin(phase) + 0.3f * Sin(2 * phase) + 0.12f * Sin(3 * phase) + 0.05f * Sin(2.76 * phase);
            float env = second ? MathF.Exp(-(t - 0.075f) / 0.14f) : Gate(t, 1f, 0.002f, 0.001f);
            b[i] = tone * env;
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>A falling object's warning: a descending whistle that lands in a wet splat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Ketchup()
    {
        var b = Buffer(0.62f);
        double phase = 0;
        var noise = new Noise(11);
        var lp = new Svf(3000f, 0.8f);
        var squelch = new Svf(900f, 4f);
        double thump = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float s = 0f;
            if (t < 0.3f)
            {
                float f = 1400f * MathF.Pow(600f / 1400f, t / 0.3f) * (1f + 0.012f * MathF.Sin(TwoPi * 9f * t));
                phase += f / Rate;
                s += 0.5f * Sin(phase) * Gate(t, 0.3f, 0.02f, 0.05f);
            }
            float u = t - 0.3f;
            if (u >= 0f)
            {
                float n = noise.Next();
                lp.Set(300f + 2700f * MathF.Exp(-u / 0.06f), 0.8f);
                lp.Process(n);
                squelch.Set(700f + 400f * MathF.Sin(TwoPi * 23f * u), 4f);
                squelch.Process(n);
                float thumpF = 55f + 105f * MathF.Exp(-u / 0.03f);
                thump += thumpF / Rate;
                s += (0.9f * lp.Low + 0.35f * squelch.Band) * AttackDecay(u, 0.002f, 0.07f)
                     + 0.7f * Sin(thump) * AttackDecay(u, 0.002f, 0.06f);
            }
            b[i] = s;
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>Yuck: a low, wobbly, descending "bleh".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Broccoli()
    {
        var b = Buffer(0.55f);
        double phase = 0;
        var formant1 = new Svf(700f, 3f);
        var formant2 = new Svf(1150f, 5f);
        var noise = new Noise(5);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float f = (190f - 70f * t / 0.55f) * (1f + 0.06f * MathF.Sin(TwoPi * 7f * t));
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            float saw = (float)(2 * p - 1);
            float src = saw + 0.25f * noise.Next();
            formant1.Process(src);
            formant2.Process(src);
            b[i] = (formant1.Band + 0.6f * formant2.Band + 0.15f * saw) * Gate(t, 0.55f, 0.03f, 0.2f);
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>A happy gulp: two bubbly "bloop"s and a bright little up-chirp.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Salmon()
    {
        var b = Buffer(0.5f);
        AddBloop(b, 0f, 260f, 820f);
        AddBloop(b, 0.11f, 300f, 950f);
        float[] happy = [1046.5f, 1318.5f, 1568f];
        for (int n = 0; n < happy.Length; n++) AddPing(b, 0.25f + 0.055f * n, happy[n], 0.05f + 0.03f * n, 0.5f);
        Finish(b, -2f);
        return b;
    }

    /// <summary>A crunch: a burst of crackling grains over a dull thud.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] DestroyPlatform()
    {
        var b = Buffer(0.5f);
        var rnd = new Noise(77);
        var grains = new float[b.Length];
        for (int g = 0; g < 46; g++)
        {
            float start = 0.28f * rnd.Unit() * rnd.Unit(); // denser at the start
            float len = 0.004f + 0.012f * rnd.Unit();
            float amp = (0.4f + 0.6f * rnd.Unit()) * MathF.Exp(-start / 0.15f);
            int s0 = At(start), n = At(len);
            for (int i = 0; i < n && s0 + i < grains.Length; i++)
                grains[s0 + i] += amp * rnd.Next() * MathF.Exp(-(float)i / n * 4f);
        }
        var band = new Svf(2200f, 0.8f);
        var body = new Svf(500f, 0.7f);
        var noise = new Noise(78);
        double thump = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            band.Process(grains[i]);
            body.Process(noise.Next());
            thump += (45f + 70f * MathF.Exp(-t / 0.04f)) / Rate;
            b[i] = 1.3f * band.Band + 0.5f * body.Low * AttackDecay(t, 0.002f, 0.09f) + 0.6f * Sin(thump) * AttackDecay(t, 0.003f, 0.08f);
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>A timed platform's countdown: tick, tock, crack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] TimePlatform()
    {
        var b = Buffer(0.55f);
        AddTick(b, 0f, 2500f, 1f);
        AddTick(b, 0.18f, 3000f, 1f);
        var noise = new Noise(31);
        var high = new Svf(1500f, 0.7f);
        double knock = 0;
        int start = At(0.36f);
        for (int i = start; i < b.Length; i++)
        {
            float u = (float)(i - start) / Rate;
            float n = noise.Next();
            // A few sharp splinters on top of the crack's hiss.
            if (noise.Unit() < 0.004f * MathF.Exp(-u / 0.03f)) n *= 6f;
            high.Process(n);
            knock += 700f / Rate;
            b[i] += 0.8f * high.High * AttackDecay(u, 0.001f, 0.028f) + 0.5f * Sin(knock) * AttackDecay(u, 0.001f, 0.02f);
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>The fly boost's rushing air: swelling band-passed noise over a low rumble. Loops seamlessly every 2 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] FlyBoost()
    {
        int loop = At(2f);
        var render = new float[loop + At(0.3f)];
        var noise = new Noise(91);
        var band = new Svf(900f, 1.2f);
        var rumble = new Svf(180f, 0.7f);
        for (int i = 0; i < render.Length; i++)
        {
            float t = (float)i / Rate;
            float sweep = 0.5f - 0.5f * MathF.Cos(TwoPi * t); // one swell per second, two per loop
            band.Set(500f + 1400f * sweep, 1.2f);
            float n = noise.Next();
            band.Process(n);
            rumble.Process(n);
            render[i] = (0.55f + 0.45f * sweep) * band.Band + 0.8f * rumble.Low;
        }
        var b = CrossfadeLoop(render, loop);
        Normalize(b, -3f);
        return b;
    }

    /// <summary>The magnet switching on: a falling electric zap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] MagnetActivation()
    {
        var b = Buffer(0.4f);
        double phase = 0;
        var noise = new Noise(13);
        var band = new Svf(3000f, 2f);
        var lp = new Svf(6000f, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 160f + 2240f * MathF.Exp(-t / 0.06f);
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            float saw = (float)(2 * p - 1);
            float ring = MathF.Sign(MathF.Sin(TwoPi * 53f * t));
            lp.Process(saw * (0.7f + 0.3f * ring));
            band.Process(noise.Next());
            b[i] = lp.Low * AttackDecay(t, 0.002f, 0.11f) + 0.6f * band.Band * AttackDecay(t, 0.001f, 0.05f);
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>A shield forming: a rising, shimmering major chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ShieldActivate()
    {
        var b = Buffer(0.7f);
        float[] ratios = [1f, 1.25f, 1.5f];
        var phases = new double[6];
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float baseF = 392f * MathF.Pow(2f, MathF.Min(t / 0.3f, 1f));
            float s = 0f;
            for (int n = 0; n < 3; n++)
            {
                for (int d = 0; d < 2; d++)
                {
                    float detune = d == 0 ? 0.9977f : 1.0023f;
                    phases[2 * n + d] += baseF * ratios[n] * detune / Rate;
                    s += Sin(phases[2 * n + d]);
                }
            }
            float tremolo = 0.75f + 0.25f * MathF.Sin(TwoPi * 12f * t);
            float env = t < 0.3f ? Gate(t, 10f, 0.03f, 0.01f) : MathF.Exp(-(t - 0.3f) / 0.13f);
            b[i] = s * tremolo * env;
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>A shield breaking: a pop, then a falling, trembling minor chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ShieldDeactivate()
    {
        var b = Buffer(0.55f);
        float[] ratios = [1f, 1.189f, 1.5f];
        var phases = new double[3];
        var noise = new Noise(17);
        var band = new Svf(2500f, 1f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float baseF = 784f * MathF.Pow(330f / 784f, MathF.Min(t / 0.4f, 1f));
            float s = 0f;
            for (int n = 0; n < 3; n++)
            {
                phases[n] += baseF * ratios[n] / Rate;
                s += Sin(phases[n]);
            }
            float tremolo = 0.7f + 0.3f * MathF.Sin(TwoPi * 16f * t);
            band.Process(noise.Next());
            b[i] = s * tremolo * AttackDecay(t, 0.004f, 0.15f) + 1.2f * band.Band * AttackDecay(t, 0.001f, 0.025f);
        }
        Finish(b, -2f);
        return b;
    }

    /// <summary>
    /// The running magnet's hum: 110 Hz with harmonics, a slow throb and a slight warble. Every partial
    /// and modulation completes whole cycles in the 2 s loop, so it loops without a seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] MagnetHum()
    {
        var b = Buffer(2f);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double phase = 110.0 * t + 0.35 * Math.Sin(2 * Math.PI * 2.0 * t) / (2 * Math.PI);
            float s = Sin(phase) + 0.5f * Sin(2 * phase) + 0.25f * Sin(3 * phase) + 0.1f * Sin(4 * phase)
                      + 0.05f * Sin(8 * phase) + 0.03f * Sin(12 * phase);
            float throb = 0.8f + 0.2f * (float)Math.Sin(2 * Math.PI * 4.0 * t);
            b[i] = s * throb;
        }
        Normalize(b, -3f);
        return b;
    }

    /// <summary>The menu cat's happy "mrrp!": a short trill that chirps upward.</summary>
    public static float[] CatChirp() =>
        Meow(0.38f, t => 520f + 300f * Smooth(t / 0.28f), 0.015f, 0f,
            t => 850f - 150f * t / 0.38f, t => 1900f + 500f * Smooth(t / 0.3f), trill: 28f, trillSeconds: 0.1f, peakDb: -2f);

    /// <summary>A sad, falling meow for a lost run.</summary>
    public static float[] SadMeow() =>
        Meow(1.0f, t => t < 0.15f ? 560f + 80f * Smooth(t / 0.15f) : 640f - 310f * Smooth((t - 0.15f) / 0.85f), 0.02f, 5.5f,
            t => t < 0.3f ? 400f + 400f * Smooth(t / 0.3f) : 800f - 350f * Smooth((t - 0.3f) / 0.7f),
            t => t < 0.3f ? 2200f - 600f * Smooth(t / 0.3f) : 1600f - 700f * Smooth((t - 0.3f) / 0.7f), peakDb: -2f);

    /// <summary>The rare funny one: a deep, goofy, wobbling "man" meow.</summary>
    public static float[] ManMeow() =>
        Meow(1.1f, t => t < 0.2f ? 150f + 25f * Smooth(t / 0.2f) : 175f - 80f * Smooth((t - 0.2f) / 0.9f), 0.05f, 7f,
            t => t < 0.35f ? 350f + 300f * Smooth(t / 0.35f) : 650f - 250f * Smooth((t - 0.35f) / 0.75f),
            t => t < 0.35f ? 1700f - 500f * Smooth(t / 0.35f) : 1200f - 400f * Smooth((t - 0.35f) / 0.75f),
            growl: 0.25f, peakDb: -2f);

    /// <summary>A soft UI click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ButtonClick()
    {
        var b = Buffer(0.07f);
        AddTick(b, 0f, 1500f, 0.6f);
        Finish(b, -3f);
        return b;
    }

    /// <summary>A switch flipping: two quick rising clicks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] SettingsToggle()
    {
        var b = Buffer(0.12f);
        AddTick(b, 0f, 1100f, 0.6f);
        AddTick(b, 0.045f, 1650f, 0.6f);
        Finish(b, -3f);
        return b;
    }

    /// <summary>Closing a screen: a soft blip that drops.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CloseButton()
    {
        var b = Buffer(0.1f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            phase += (950f * MathF.Pow(620f / 950f, MathF.Min(t / 0.06f, 1f))) / Rate;
            b[i] = (Sin(phase) + 0.2f * Sin(2 * phase)) * AttackDecay(t, 0.003f, 0.025f);
        }
        Finish(b, -3f);
        return b;
    }

    /// <summary>"Not enough coins": two low, grating buzzes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] RefusedBuzz()
    {
        var b = Buffer(0.42f);
        var lp = new Svf(1500f, 0.7f);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            p1 += 146.8f / Rate;
            p2 += 155.6f / Rate;
            float sq = MathF.Tanh(3f * Sin(p1)) + MathF.Tanh(3f * Sin(p2));
            lp.Process(sq);
            float env = Gate(t, 0.14f, 0.005f, 0.02f) + Gate(t - 0.2f, 0.14f, 0.005f, 0.02f);
            b[i] = lp.Low * env;
        }
        Finish(b, -2.5f);
        return b;
    }

    /// <summary>Coins for an ad: a rising arpeggio of chimes, then a shower of small coins.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CoinShower()
    {
        var b = Buffer(1.0f);
        float[] arpeggio = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int n = 0; n < arpeggio.Length; n++) AddChime(b, 0.08f * n, arpeggio[n], 0.8f, 0.16f);
        float[] pentatonic = [1568f, 1760f, 2093f, 2349f, 2637f];
        var rnd = new Noise(4242);
        for (int n = 0; n < 12; n++)
        {
            float at = 0.32f + 0.4f * rnd.Unit();
            AddChime(b, at, pentatonic[(int)(rnd.Unit() * pentatonic.Length)], 0.25f + 0.2f * rnd.Unit(), 0.08f);
        }
        Finish(b, -2f);
        return b;
    }

    // ----- Shared pieces ---------------------------------------------------------------------------

    private static void Finish(float[] b, float peakDb)
    {
        FadeEdges(b);
        Normalize(b, peakDb);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>A pure bell-like ping added at <paramref name="at"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPing(float[] b, float at, float freq, float decay, float level)
    {
        int s0 = At(at);
        int n = Math.Min(b.Length - s0, At(decay * 6f));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += freq / Rate;
            b[s0 + i] += level * (Sin(phase) + 0.2f * Sin(2 * phase)) * AttackDecay(t, 0.002f, decay);
        }
    }

    /// <summary>A coin chime: a short grace note a fourth below, then the ringing note.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddChime(float[] b, float at, float freq, float level, float decay)
    {
        int s0 = At(at);
        int n = Math.Min(b.Length - s0, At(0.05f + decay * 6f));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            bool main = t >= 0.035f;
            phase += (main ? freq : freq * 0.75f) / Rate;
            float env = main ? MathF.Exp(-(t - 0.035f) / decay) : Gate(t, 1f, 0.002f, 0.001f);
            b[s0 + i] += level * (Sin(phase) + 0.3f * Sin(2 * phase) + 0.1f * Sin(3 * phase)) * env;
        }
    }

    /// <summary>A bubble: a sine that sweeps quickly upward as it fades.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBloop(float[] b, float at, float from, float to)
    {
        int s0 = At(at);
        int n = Math.Min(b.Length - s0, At(0.1f));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += (from * MathF.Pow(to / from, MathF.Min(t / 0.06f, 1f))) / Rate;
            b[s0 + i] += Sin(phase) * AttackDecay(t, 0.004f, 0.028f);
        }
    }

    /// <summary>A click: a fast-decaying sine with a brighter partial and a breath of noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddTick(float[] b, float at, float freq, float level)
    {
        int s0 = At(at);
        int n = Math.Min(b.Length - s0, At(0.06f));
        var noise = new Noise((uint)(freq * 7));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += freq / Rate;
            b[s0 + i] += level * (Sin(phase) * AttackDecay(t, 0.0008f, 0.011f)
                                  + 0.35f * Sin(2.07 * phase) * AttackDecay(t, 0.0008f, 0.005f)
                                  + 0.15f * noise.Next() * AttackDecay(t, 0.0003f, 0.002f));
        }
    }

    /// <summary>
    /// A cat voice: a buzzy source at pitch <paramref name="f0"/>(t) through two moving formants
    /// (<paramref name="f1"/>, <paramref name="f2"/>), with vibrato, an optional trill and growl.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Meow(float seconds, Func<float, float> f0, float vibratoDepth, float vibratoRate,
        Func<float, float> f1, Func<float, float> f2, float trill = 0f, float trillSeconds = 0f, float growl = 0f, float peakDb = -2f)
    {
        var b = Buffer(seconds);
        var form1 = new Svf(800f, 4f);
        var form2 = new Svf(1800f, 6f);
        var breath = new Noise(29);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float vib = 1f + vibratoDepth * MathF.Sin(TwoPi * vibratoRate * t) * Smooth(t / 0.2f);
            float f = f0(t) * vib;
            phase += f / Rate;
            // A band-limited buzz: harmonics falling off like a voice, faded out between 4 and 5 kHz so
            // none appears or vanishes with a step as the pitch moves.
            float src = 0f;
            int harmonics = Math.Min(40, (int)(5000f / f));
            for (int h = 1; h <= harmonics; h++)
            {
                float top = Math.Clamp((5000f - h * f) / 1000f, 0f, 1f);
                src += top * Sin(h * phase) / h;
            }
            src += 0.02f * breath.Next();
            if ((i & 31) == 0)
            {
                form1.Set(f1(t), 4f);
                form2.Set(f2(t), 6f);
            }
            form1.Process(src);
            form2.Process(src);
            float s = form1.Band + 0.7f * form2.Band + 0.08f * src;
            if (trill > 0f && t < trillSeconds) s *= 0.6f + 0.4f * MathF.Sin(TwoPi * trill * t);
            if (growl > 0f) s *= 1f - growl + growl * MathF.Abs(MathF.Sin(TwoPi * 35f * t));
            b[i] = s * Gate(t, seconds, 0.05f, seconds * 0.3f);
        }
        Finish(b, peakDb);
        return b;
    }
}
