/*
 * Checks that SoundLibrary.MakeAll stores its synthesized clips in a ContentCache and returns the
 * same samples later. Its out flag reports whether the clips came from the cache, and the test
 * follows it through four calls: made, read, made again after damage, read again. Each run works
 * in a temp folder of its own, removed by Dispose.
 */
using Engine.Storage;
using SkyHopper.Content.Sound;

namespace Game.Tests.Audio;

/// <summary>The synthesized sounds kept in the data folder's cache: a later start reads the same samples instead of synthesizing them.</summary>
public sealed class SoundCacheTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyhopper-soundcache-" + Guid.NewGuid().ToString("N"));
    private readonly ContentCache _cache;

    public SoundCacheTests()
    {
        Directory.CreateDirectory(_root);
        _cache = new ContentCache(Path.Combine(_root, "cache"));
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static void SameClips(IReadOnlyList<Engine.Audio.AudioClip> expected, IReadOnlyList<Engine.Audio.AudioClip> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Name, actual[i].Name);
            Assert.Equal(expected[i].SampleRate, actual[i].SampleRate);
            // Samples must match exactly, without tolerance. The message names the clip rather
            // than listing thousands of numbers.
            Assert.True(expected[i].Samples.SequenceEqual(actual[i].Samples), expected[i].Name + " differs");
        }
    }

    [Fact]
    public void The_second_start_reads_the_same_clips_and_a_damaged_file_is_synthesized_again()
    {
        var made = SoundLibrary.MakeAll(_cache, out bool first);
        Assert.False(first);
        // One clip for each sound id.
        Assert.Equal(Enum.GetValues<SoundsConstant.SoundIds>().Length, made.Length);

        var read = SoundLibrary.MakeAll(_cache, out bool second);
        Assert.True(second);
        SameClips(made, read);

        var file = Directory.GetFiles(Path.Combine(_root, "cache"), "sound-*.bin").Single();
        var bytes = File.ReadAllBytes(file);
        // Flips a single bit and keeps the file's length, so only a check of the contents can
        // notice.
        bytes[bytes.Length / 3] ^= 0x08;
        File.WriteAllBytes(file, bytes);
        var again = SoundLibrary.MakeAll(_cache, out bool third);
        Assert.False(third);
        SameClips(made, again);
        // The flag turning true again shows that the damaged file was replaced by a good one.
        Assert.True(SoundLibrary.MakeAll(_cache, out bool fourth).Length > 0 && fourth);
    }
}
