/*
 * Checks the synthesised clips themselves, sample by sample, without playing them: their length,
 * loudness, clean edges and loop seams, and that they differ from one another. The clips come from
 * SoundLibrary in the order of SoundIds, so an id's number is its index. The last test has
 * SoundRenderer write them as WAV files and compares one file with the clip it came from.
 */
using Engine.Audio;
using SkyHopper.Content.Sound;
using static SoundsConstant;

namespace Game.Tests.Audio;

public class SynthesizedSoundTests
{
    private static IReadOnlyList<AudioClip> Clips => SoundLibrary.Clips;

    /// <summary>
    /// Gives the largest distance from zero, whichever the sign, and 0 for an empty span.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [Fact]
    public void There_is_a_clip_for_every_sound_id_with_its_name()
    {
        var ids = Enum.GetValues<SoundIds>();
        // The count is fixed on purpose here and in the WAV test, so both must change when a sound
        // id is added.
        Assert.Equal(22, ids.Length);
        Assert.Equal(ids.Length, Clips.Count);
        foreach (var id in ids)
        {
            Assert.Equal(id.ToString(), Clips[(int)id].Name);
            Assert.Equal(SoundLibrary.SampleRate, Clips[(int)id].SampleRate);
        }
    }

    [Fact]
    public void The_music_loops_for_at_least_30_seconds_and_the_effects_are_short()
    {
        Assert.InRange(Clips[(int)SoundIds.Back].Length, 30f, 60f);
        foreach (var id in Enum.GetValues<SoundIds>())
        {
            // Only the music is left out; the other looping clips must be short as well.
            if (id == SoundIds.Back) continue;
            Assert.InRange(Clips[(int)id].Length, 0.05f, 2.5f);
        }
    }

    [Fact]
    public void Every_clip_peaks_between_minus_3_5_and_minus_1_dBFS_and_never_beyond_full_scale()
    {
        foreach (var clip in Clips)
        {
            // Full scale is 1, so the limits of -3.5 and -1 dB stand for peaks of about 0.67 and
            // 0.89. A silent clip gives minus infinity and fails.
            float peakDb = 20f * MathF.Log10(Peak(clip.Samples));
            Assert.True(peakDb is >= -3.5f and <= -1f, clip.Name + " peaks at " + peakDb + " dBFS");
        }
    }

    [Fact]
    public void One_shot_clips_start_and_end_at_silence()
    {
        foreach (var id in Enum.GetValues<SoundIds>())
        {
            // Loops are left out because their last sample leads into their first, so they need
            // not be at zero there.
            if (SoundLibrary.IsLoop(id)) continue;
            var s = Clips[(int)id].Samples;
            Assert.True(MathF.Abs(s[0]) < 0.001f && MathF.Abs(s[^1]) < 0.001f, id + " starts or ends away from zero");
            // The first sample alone could be 0 and the second already loud, which would be heard
            // as a click, so the first and last ten are checked too.
            Assert.True(Peak(s[..10]) < 0.05f, id + " jumps in at its start");
            Assert.True(Peak(s[^10..]) < 0.05f, id + " stops with a jump");
        }
    }

    [Fact]
    public void Looping_clips_run_on_from_their_end_into_their_start_without_a_jump()
    {
        foreach (var id in Enum.GetValues<SoundIds>())
        {
            if (!SoundLibrary.IsLoop(id)) continue;
            var s = Clips[(int)id].Samples;
            float largestStep = 0f;
            for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            // The step from the last sample back to the first is what a loop adds. If it is no
            // larger than the largest step inside the clip, it does not stand out.
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= largestStep, id + ": the seam steps " + seam + ", more than any step inside (" + largestStep + ")");
        }
    }

    [Fact]
    public void No_two_sounds_are_the_same()
    {
        var ids = Enum.GetValues<SoundIds>();
        // Starting b after a compares each pair once and no clip with itself.
        for (int a = 0; a < ids.Length; a++)
            for (int b = a + 1; b < ids.Length; b++)
            {
                var x = Clips[a].Samples;
                var y = Clips[b].Samples;
                int n = Math.Min(x.Length, y.Length);
                Assert.False(x.Length == y.Length && x[..n].SequenceEqual(y[..n]), ids[a] + " and " + ids[b] + " are identical");
                // Very different sounds have little in common: their normalised correlation stays well below 1.
                double xy = 0, xx = 0, yy = 0;
                // Dividing by both energies takes the loudness out, so a copy at half volume still
                // scores 1, and Math.Abs catches an inverted copy as well. The small constant
                // avoids a division by zero when a stretch is silent.
                for (int i = 0; i < n; i++) { xy += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
                Assert.True(Math.Abs(xy) / Math.Sqrt(xx * yy + 1e-12) < 0.9, ids[a] + " and " + ids[b] + " are nearly the same");
            }
    }

    [Fact]
    public void RenderAll_writes_a_16_bit_wav_of_every_sound_that_reads_back_as_the_clip()
    {
        // The random part of the name keeps test runs that overlap out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "skyhopper-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = SoundRenderer.RenderAll(folder);
            Assert.Equal(22, paths.Count);
            var clip = Clips[(int)SoundIds.Coin];
            var bytes = File.ReadAllBytes(Path.Combine(folder, "Coin.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // channels
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));  // rate
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));     // bits
            // Offset 40 holds the size of the sample data: one channel at two bytes per sample.
            // The samples follow after the 44 header bytes.
            Assert.Equal(clip.FrameCount * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + clip.FrameCount * 2, bytes.Length);
            // A stride of 997 samples the whole clip with few comparisons. Rounding to 16 bits
            // changes a value by far less than the three decimals compared.
            for (int i = 0; i < clip.FrameCount; i += 997)
                Assert.Equal(clip.Samples[i], BitConverter.ToInt16(bytes, 44 + 2 * i) / 32767f, 3);
        }
        finally
        {
            // Runs when a check fails too. The folder may not exist if rendering failed early.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
