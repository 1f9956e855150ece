using System.Runtime.CompilerServices;
using static SkyHopper.Content.Sound.Synth;

namespace SkyHopper.Content.Sound;

/// <summary>
/// The background music "Back": 16 bars at 96 beats a minute in C major (40 s), a soft pad, a plucked
/// bass, a quiet arpeggio, a gentle lead with an echo, and light kick, rim and shaker. Every note and
/// echo that rings past the end is folded back into the start, so the loop point is seamless: the last
/// bar (on G) leads back into the first (on C).
/// </summary>
internal static class MusicTrack
{
    public const float Bpm = 96f;
    public const float Beat = 60f / Bpm;
    public const int Bars = 16;
    public const float Seconds = Bars * 4 * Beat;

    /// <summary>Chord of each bar as MIDI notes (root position around middle C), root first.</summary>
    private static readonly int[][] Chords =
    [
        [60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60], // C G Am F
        [60, 64, 67], [55, 59, 62], [53, 57, 60], [55, 59, 62], // C G F G
        [53, 57, 60], [55, 59, 62], [52, 55, 59], [57, 60, 64], // F G Em Am
        [53, 57, 60], [55, 59, 62], [60, 64, 67], [55, 59, 62], // F G C G
    ];

    /// <summary>The lead, per bar: (start beat, length in beats, MIDI note).</summary>
    private static readonly (float Beat, float Length, int Note)[][] Melody =
    [
        [(0, 1, 76), (1, 1, 79), (2, 0.5f, 76), (2.5f, 0.5f, 74), (3, 1, 72)],
        [(0, 1.5f, 74), (1.5f, 0.5f, 71), (2, 1, 74), (3, 1, 79)],
        [(0, 1, 72), (1, 1, 76), (2, 1.5f, 81), (3.5f, 0.5f, 79)],
        [(0, 1, 77), (1, 0.5f, 76), (1.5f, 0.5f, 74), (2, 2, 72)],
        [(0, 0.5f, 76), (0.5f, 0.5f, 77), (1, 1, 79), (2, 0.5f, 81), (2.5f, 0.5f, 79), (3, 1, 76)],
        [(0, 1, 74), (1, 1, 79), (2, 1, 71), (3, 1, 74)],
        [(0, 1, 72), (1, 1, 77), (2, 1, 81), (3, 0.5f, 79), (3.5f, 0.5f, 77)],
        [(0, 1, 76), (1, 2, 74)],
        [(0, 1, 69), (1, 1, 72), (2, 1.5f, 77), (3.5f, 0.5f, 76)],
        [(0, 1, 74), (1, 1, 71), (2, 2, 67)],
        [(0, 1, 71), (1, 1, 76), (2, 1.5f, 79), (3.5f, 0.5f, 76)],
        [(0, 1, 69), (1, 1, 72), (2, 2, 76)],
        [(0, 1, 77), (1, 0.5f, 76), (1.5f, 0.5f, 77), (2, 1, 81), (3, 1, 79)],
        [(0, 1, 79), (1, 0.5f, 77), (1.5f, 0.5f, 76), (2, 2, 74)],
        [(0, 1, 76), (1, 1, 72), (2, 1, 79), (3, 1, 76)],
        [(0, 2, 74), (2, 1, 71), (3, 1, 74)],
    ];

    /// <summary>Seconds any note may ring past the end of its bar (the pad's release is the longest).</summary>
    private const float TailSeconds = 0.62f;

    /// <summary>
    /// One bar of sound, drawn from sample 0 (the bar's start); notes may ring past the bar into the tail.
    /// A canvas is drawn once and summed wherever its bar occurs.
    /// </summary>
    private sealed class Canvas(int length)
    {
        public readonly float[] Data = new float[length];

        public void Add(int index, float value) => Data[index] += value;
    }

    public static float[] Render()
    {
        int length = At(Seconds);
        int canvasLength = At(4 * Beat + TailSeconds);

        // Pad, bass and arpeggio depend only on the chord, the drums are the same every bar, the lead
        // differs per bar: draw each distinct bar once (side by side), then place copies.
        var chords = DistinctChords(out int[] chordOfBar);
        var backing = new Canvas[chords.Count];
        var lead = new Canvas[Bars];
        var arpSend = new Canvas[chords.Count];
        Canvas drums = new(canvasLength);
        Parallel.For(0, chords.Count + Bars + 1, job =>
        {
            if (job < chords.Count)
            {
                var chord = chords[job];
                Canvas pad = new(canvasLength), bass = new(canvasLength), arp = new(canvasLength);
                Pad(pad, chord);
                Bass(bass, chord);
                Arpeggio(arp, chord);
                var mix = new Canvas(canvasLength);
                for (int i = 0; i < canvasLength; i++) mix.Data[i] = 0.55f * pad.Data[i] + 0.8f * bass.Data[i] + 0.35f * arp.Data[i];
                backing[job] = mix;
                arpSend[job] = arp;
            }
            else if (job < chords.Count + Bars)
            {
                int bar = job - chords.Count;
                lead[bar] = new Canvas(canvasLength);
                Lead(lead[bar], bar);
            }
            else
            {
                Drums(drums);
            }
        });

        // Sum with wrap-around: whatever rings past the end of the track lands at its start.
        var dry = new float[length];
        var send = new float[length];
        for (int bar = 0; bar < Bars; bar++)
        {
            int start = BarStart(bar);
            float[] back = backing[chordOfBar[bar]].Data, arp = arpSend[chordOfBar[bar]].Data, tune = lead[bar].Data, beat = drums.Data;
            for (int i = 0, at = start; i < canvasLength; i++, at++)
            {
                if (at >= length) at -= length;
                dry[at] += back[i] + 0.6f * tune[i] + 0.7f * beat[i];
                send[at] += tune[i] + 0.5f * arp[i];
            }
        }
        var echo = Echo(send);
        for (int i = 0; i < length; i++) dry[i] += 0.22f * echo[i];
        Normalize(dry, -3f);
        return dry;
    }

    /// <summary>The distinct chords of the progression, and which one each bar plays.</summary>
    private static List<int[]> DistinctChords(out int[] chordOfBar)
    {
        var distinct = new List<int[]>();
        chordOfBar = new int[Bars];
        for (int bar = 0; bar < Bars; bar++)
        {
            int found = distinct.FindIndex(c => c.AsSpan().SequenceEqual(Chords[bar]));
            if (found < 0)
            {
                found = distinct.Count;
                distinct.Add(Chords[bar]);
            }
            chordOfBar[bar] = found;
        }
        return distinct;
    }

    private static int BarStart(int bar) => At(bar * 4 * Beat);

    /// <summary>Sample of a beat within a bar, counted from the bar's start.</summary>
    private static int BeatAt(float beat) => At(beat * Beat);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(Canvas b, int[] chord)
    {
        float barSeconds = 4 * Beat;
        float noteSeconds = barSeconds + 0.6f;
        int n = At(noteSeconds);
        {
            const int s0 = 0;
            foreach (int note in chord)
            {
                float f = Midi(note);
                Osc low = new(f * 0.997f), high = new(f * 1.003f), third = new(f * 3f);
                for (int i = 0; i < n; i++)
                {
                    float t = (float)i / Rate;
                    float tone = low.Next() + high.Next() + 0.15f * third.Next();
                    b.Add(s0 + i, 0.1f * tone * Gate(t, noteSeconds, 0.45f, 0.9f));
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bass(Canvas b, int[] chord)
    {
        // Root, fifth, root and octave through each bar.
        (float Beat, float Length, int Offset)[] pattern = [(0, 1.5f, 0), (1.5f, 0.5f, 7), (2, 1, 0), (3, 1, 12)];
        {
            int root = chord[0] - 24;
            foreach (var (beat, len, offset) in pattern)
            {
                float f = Midi(root + offset);
                float seconds = len * Beat;
                int s0 = BeatAt(beat), n = At(seconds);
                Osc h1 = new(f), h2 = new(2 * f), h3 = new(3 * f);
                Decay decay = new(0.35f);
                for (int i = 0; i < n; i++)
                {
                    float t = (float)i / Rate;
                    float tone = h1.Next() + 0.3f * h2.Next() + 0.1f * h3.Next();
                    b.Add(s0 + i, 0.5f * tone * decay.Next() * Gate(t, seconds, 0.006f, 0.05f));
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Arpeggio(Canvas b, int[] chord)
    {
        int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
        int n = At(0.6f);
        {
            for (int k = 0; k < 8; k++)
            {
                int note = chord[order[k]] + 12;
                float f = Midi(note);
                int s0 = BeatAt(k * 0.5f);
                float level = k % 2 == 0 ? 0.22f : 0.15f;
                Osc h1 = new(f), h2 = new(2 * f), h4 = new(4 * f);
                Decay decay = new(0.16f);
                for (int i = 0; i < n; i++)
                {
                    float t = (float)i / Rate;
                    float tone = h1.Next() + 0.25f * h2.Next() + 0.08f * h4.Next();
                    b.Add(s0 + i, level * tone * decay.Next() * Gate(t, 10f, 0.003f, 0.001f));
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Lead(Canvas b, int bar)
    {
        {
            foreach (var (beat, len, note) in Melody[bar])
            {
                float f = Midi(note);
                float seconds = len * Beat + 0.12f;
                int s0 = BeatAt(beat), n = At(seconds);
                double phase = 0;
                for (int i = 0; i < n; i++)
                {
                    float t = (float)i / Rate;
                    float vibrato = 1f + 0.004f * MathF.Sin(TwoPi * 5f * t) * MathF.Min(1f, MathF.Max(0f, (t - 0.15f) / 0.2f));
                    phase += f * vibrato / Rate;
                    float tone = Sin(phase) + 0.18f * Sin(2 * phase) + 0.05f * Sin(3 * phase);
                    float env = Gate(t, seconds, 0.03f, 0.15f) * (0.8f + 0.2f * MathF.Exp(-t / 0.2f));
                    b.Add(s0 + i, 0.35f * tone * env);
                }
            }
        }
    }

    /// <summary>Light percussion: a soft kick on 1 and 3, a rim on 2 and 4, a shaker on the eighths.</summary>
    private static void Drums(Canvas b)
    {
        var noise = new Noise(2024u);
        {
            for (int beat = 0; beat < 4; beat++)
            {
                if (beat % 2 == 0) Kick(b, BeatAt(beat));
                else Rim(b, BeatAt(beat), ref noise);
            }
            for (int e = 0; e < 8; e++) Shaker(b, BeatAt(e * 0.5f), e % 2 == 1 ? 0.09f : 0.05f, ref noise);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Kick(Canvas b, int s0)
    {
        int n = At(0.35f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += (45f + 75f * MathF.Exp(-t / 0.03f)) / Rate;
            b.Add(s0 + i, 0.45f * Sin(phase) * AttackDecay(t, 0.002f, 0.11f));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Rim(Canvas b, int s0, ref Noise noise)
    {
        int n = At(0.15f);
        var band = new Svf(1800f, 1.5f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            band.Process(noise.Next());
            b.Add(s0 + i, 0.35f * band.Band * AttackDecay(t, 0.001f, 0.035f));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Shaker(Canvas b, int s0, float level, ref Noise noise)
    {
        int n = At(0.08f);
        var high = new Svf(7000f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            high.Process(noise.Next());
            b.Add(s0 + i, level * high.High * AttackDecay(t, 0.004f, 0.018f));
        }
    }

    /// <summary>
    /// A dotted-eighth echo of the lead and arpeggio (<paramref name="send"/>), darker with each repeat.
    /// The feedback runs twice round the loop and the second pass is kept, so the echo entering the start
    /// is the one leaving the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Echo(float[] send)
    {
        int length = send.Length;
        int delay = At(0.75f * Beat);
        const float feedback = 0.35f;
        float smoothing = 1f - MathF.Exp(-TwoPi * 3500f / Rate);
        var y = new float[length];
        float dark = 0f;
        for (int pass = 0; pass < 2; pass++)
        {
            int back = length - delay;
            for (int i = 0; i < length; i++, back++)
            {
                if (back >= length) back -= length;
                dark += smoothing * (y[back] - dark);
                y[i] = send[i] + feedback * dark;
            }
        }
        // Keep only the echoes, not the dry sound.
        for (int i = 0; i < length; i++) y[i] -= send[i];
        return y;
    }
}
