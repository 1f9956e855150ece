using System.Diagnostics;
using Engine;
using Engine.Audio;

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

    /// <summary>Wall-clock milliseconds the whole set took to synthesize (0 until done).</summary>
    public static double SynthesisMilliseconds { get; private set; }

    /// <summary>Starts synthesizing in the background, if not yet started.</summary>
    public static void Prepare()
    {
        lock (Gate) _work ??= Task.Run(SynthesizeAll);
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
                Log.Info("[Sound] " + clips.Length + " sounds synthesized in " + SynthesisMilliseconds.ToString("0") + " ms");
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
