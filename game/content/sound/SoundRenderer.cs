using System.Text;
using Engine.Audio;

namespace SkyHopper.Content.Sound;

/// <summary>Writes the game's sounds and music to 16-bit WAV files, for listening and checking outside the game.</summary>
public static class SoundRenderer
{
    /// <summary>Writes "&lt;name&gt;.wav" for every sound into <paramref name="folder"/> (made if missing); returns the paths.
    /// A folder that cannot be made or written is a <see cref="Engine.Storage.FolderException"/>.</summary>
    public static IReadOnlyList<string> RenderAll(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Engine.Storage.DataFolder.EnsureFolder(folder, "sound folder");
        var paths = new List<string>();
        foreach (var clip in SoundLibrary.Clips)
        {
            string path = Path.Combine(folder, clip.Name + ".wav");
            try
            {
                using var file = File.Create(path);
                WriteWav(file, clip);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new Engine.Storage.FolderException("The sound file " + Path.GetFullPath(path) + " cannot be written: " +
                                                         (e is UnauthorizedAccessException ? "permission denied." : e.Message), e);
            }
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>RIFF/WAVE, PCM 16-bit, the clip's rate and channels; samples beyond ±1 are clamped.</summary>
    public static void WriteWav(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
