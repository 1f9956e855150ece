using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Storage;

namespace SkyHopper.Content.Sound;

/// <summary>
/// The game's sounds and music, synthesized once per process and shared by every voice. <see cref="Prepare"/>
/// starts the work in the background at start-up; the first read waits for it.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = Synth.Rate;

    private static readonly Lock Gate = new();
    private static Task<AudioClip[]>? _work;
    private static bool _reported;
    private static bool _fromCache;

    /// <summary>Wall-clock milliseconds the whole set took to synthesize (0 until done).</summary>
    public static double SynthesisMilliseconds { get; private set; }

    /// <summary>
    /// Where the synthesized set is kept between starts (the window sets the data folder's cache before
    /// the sounds are first asked for); none (headless runs, tests) synthesizes every time.
    /// </summary>
    public static ContentCache? Cache { get; set; }

    /// <summary>Raised when the cached layout changes, so old files are never read as new.</summary>
    private const string CacheFormat = "sound-1";

    /// <summary>Starts synthesizing in the background, if not yet started.</summary>
    public static void Prepare()
    {
        lock (Gate)
            _work ??= Task.Run(() =>
            {
                var clips = MakeAll(Cache, out bool kept);
                _fromCache = kept;
                return clips;
            });
    }

    /// <summary>
    /// Every clip: read from <paramref name="cache"/> when a start before kept them there (made by this
    /// build: the key holds the assembly's identity), else synthesized and then kept there.
    /// <paramref name="fromCache"/> says which.
    /// </summary>
    internal static AudioClip[] MakeAll(ContentCache? cache) => MakeAll(cache, out _);

    internal static AudioClip[] MakeAll(ContentCache? cache, out bool fromCache)
    {
        fromCache = false;
        if (cache == null) return SynthesizeAll();
        var watch = Stopwatch.StartNew();
        string key = ContentCache.Key(CacheFormat, typeof(SoundLibrary).Assembly.ManifestModule.ModuleVersionId.ToString());
        if (Read(cache.TryRead("sound", key)) is { } kept)
        {
            SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds;
            fromCache = true;
            return kept;
        }
        var clips = SynthesizeAll();
        cache.Write("sound", key, Write(clips));
        return clips;
    }

    /// <summary>The clips in order (id order), each its name, rate, channels, sample count and samples (little-endian floats).</summary>
    private static byte[] Write(AudioClip[] clips)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer))
        {
            w.Write(clips.Length);
            foreach (var clip in clips)
            {
                var samples = clip.Samples;
                w.Write(clip.Name);
                w.Write(clip.SampleRate);
                w.Write(clip.Channels);
                w.Write(samples.Length);
                w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples));
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The clips a payload holds, or null when it is not this set (another count, names out of id order, a layout error).</summary>
    private static AudioClip[]? Read(ReadOnlyMemory<byte>? payload)
    {
        if (payload is not { } data) return null;
        var ids = Enum.GetValues<SoundsConstant.SoundIds>();
        try
        {
            var whole = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(data, out var segment) ? segment : new ArraySegment<byte>(data.ToArray());
            using var r = new BinaryReader(new MemoryStream(whole.Array!, whole.Offset, whole.Count, writable: false));
            if (r.ReadInt32() != ids.Length) return null;
            var clips = new AudioClip[ids.Length];
            for (int i = 0; i < ids.Length; i++)
            {
                string name = r.ReadString();
                int rate = r.ReadInt32(), channels = r.ReadInt32(), count = r.ReadInt32();
                if (name != ids[i].ToString() || rate != SampleRate || channels != 1 || count < 0 || (long)count * 4 > r.BaseStream.Length - r.BaseStream.Position) return null;
                var samples = new float[count];
                r.BaseStream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
                clips[i] = new AudioClip(name, samples, rate, channels);
            }
            return r.BaseStream.Position == r.BaseStream.Length ? clips : null;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>The sounds are made (or failed): reading <see cref="Clips"/> will not wait.</summary>
    public static bool Ready
    {
        get
        {
            lock (Gate) return _work?.IsCompleted ?? false;
        }
    }

    /// <summary>Every clip, indexed by <see cref="SoundsConstant.SoundIds"/>.</summary>
    public static IReadOnlyList<AudioClip> Clips
    {
        get
        {
            Prepare();
            var clips = _work!.GetAwaiter().GetResult();
            if (!_reported)
            {
                _reported = true;
                Log.Info("[Sound] " + clips.Length + " sounds " + (_fromCache ? "read from the cache" : "synthesized") + " in " + SynthesisMilliseconds.ToString("0") + " ms");
            }
            return clips;
        }
    }

    public static AudioClip Get(SoundsConstant.SoundIds id) => Clips[(int)id];

    /// <summary>Makes every clip, the sounds in parallel with each other and with the music's layers.</summary>
    internal static AudioClip[] SynthesizeAll()
    {
        var watch = Stopwatch.StartNew();
        var ids = Enum.GetValues<SoundsConstant.SoundIds>();
        var clips = new AudioClip[ids.Length];
        Parallel.For(0, ids.Length, i => clips[i] = new AudioClip(ids[i].ToString(), Synthesize(ids[i]), SampleRate));
        SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds;
        return clips;
    }

    internal static float[] Synthesize(SoundsConstant.SoundIds id) => id switch
    {
        SoundsConstant.SoundIds.Back => MusicTrack.Render(),
        SoundsConstant.SoundIds.Jump => SoundEffects.Jump(),
        SoundsConstant.SoundIds.SuperJump => SoundEffects.SuperJump(),
        SoundsConstant.SoundIds.Coin => SoundEffects.Coin(),
        SoundsConstant.SoundIds.Ketchup => SoundEffects.Ketchup(),
        SoundsConstant.SoundIds.Broccoli => SoundEffects.Broccoli(),
        SoundsConstant.SoundIds.Salmon => SoundEffects.Salmon(),
        SoundsConstant.SoundIds.DestroyPlatform => SoundEffects.DestroyPlatform(),
        SoundsConstant.SoundIds.TimePlaatform => SoundEffects.TimePlatform(),
        SoundsConstant.SoundIds.FlyBoost => SoundEffects.FlyBoost(),
        SoundsConstant.SoundIds.MagnetActivation => SoundEffects.MagnetActivation(),
        SoundsConstant.SoundIds.ShieldActivate => SoundEffects.ShieldActivate(),
        SoundsConstant.SoundIds.ShieldDeactivate => SoundEffects.ShieldDeactivate(),
        SoundsConstant.SoundIds.MagnetWhenActivated => SoundEffects.MagnetHum(),
        SoundsConstant.SoundIds.WhenPressToCatInMainMenu => SoundEffects.CatChirp(),
        SoundsConstant.SoundIds.CollectCoinFromAds => SoundEffects.CoinShower(),
        SoundsConstant.SoundIds.SadMeow => SoundEffects.SadMeow(),
        SoundsConstant.SoundIds.ManMeow => SoundEffects.ManMeow(),
        SoundsConstant.SoundIds.buttonClick => SoundEffects.ButtonClick(),
        SoundsConstant.SoundIds.settingsToggle => SoundEffects.SettingsToggle(),
        SoundsConstant.SoundIds.closeButton => SoundEffects.CloseButton(),
        SoundsConstant.SoundIds.tryBuySkin => SoundEffects.RefusedBuzz(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No sound is made for this id."),
    };

    /// <summary>The ids whose clips loop (their ends run on into their starts instead of fading to silence).</summary>
    public static bool IsLoop(SoundsConstant.SoundIds id) =>
        id is SoundsConstant.SoundIds.Back or SoundsConstant.SoundIds.FlyBoost or SoundsConstant.SoundIds.MagnetWhenActivated;
}
