using Engine;
using Engine.Audio;
using SkyHopper.Content.Sound;
using ZelStudio.Services.Audio;
using static SoundsConstant;
using Curve = ZelStudio.Services.Audio.Interpolator.CurveType;
using Group = ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup;

namespace SkyHopper.Audio;

/// <summary>
/// The sound service's object template "Prefabs/Managers/SoundSystem": one object carrying
/// <see cref="SoundSystem"/> (settings, mixer, levels) and <see cref="SoundsAndMusicHolder"/> (the 22
/// sound definitions). The start-up code registers it before anything plays.
/// </summary>
public static class SoundTemplates
{
    public const string Path = "Prefabs/Managers/SoundSystem";

    /// <summary>Voices made at start-up: the music, both loops and a few effects at once without growing.</summary>
    public const int InitialVoices = 8;

    /// <summary>
    /// Full-scale level of each group in dB, in <see cref="SoundSettings.SoundMixerGroup"/> order. Effects
    /// leave 6 dB of headroom for the jump-and-coin pile-ups of play, the UI sits a little under them and
    /// the music well under both so it stays behind the game. UI feeds SFX, so the sound switch (which mutes SFX) silences the UI sounds too;
    /// Back feeds Music.
    /// </summary>
    public static readonly float[] MixerVolumes = [-8f, -6f, -16f, 0f, 0f];

    /// <summary>Registers the template and starts synthesizing the sounds in the background.</summary>
    public static ObjectTemplate Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        SoundLibrary.Prepare();
        return registry.Register(Path, "SoundSystem", Build);
    }

    private static void Build(SceneObject root)
    {
        var mixerSettings = new MixerSettings { MixerVolumes = [.. MixerVolumes] };
        var settings = new SoundSettings
        {
            Sound_initial_number = InitialVoices,
            MixerSettings = mixerSettings,
            MixerToUse = CreateMixer(mixerSettings),
        };
        var system = root.AddComponent<SoundSystem>();
        system.Settings = settings;
        var holder = root.AddComponent<SoundsAndMusicHolder>();
        holder.allSounds = CreateDefinitions();
    }

    /// <summary>The game's mixer: Master ← SFX ← UI and Master ← Music ← Back, each volume exposed as "volume" + name at its full-scale level.</summary>
    public static AudioMixer CreateMixer(MixerSettings levels)
    {
        var mixer = new AudioMixer("GameMixer");
        var sfx = mixer.AddGroup(nameof(Group.SFX));
        var ui = mixer.AddGroup(nameof(Group.UI), sfx);
        var music = mixer.AddGroup(nameof(Group.Music));
        var back = mixer.AddGroup(nameof(Group.Back), music);
        Expose(mixer, Group.UI, ui, levels);
        Expose(mixer, Group.SFX, sfx, levels);
        Expose(mixer, Group.Back, back, levels);
        Expose(mixer, Group.Music, music, levels);
        Expose(mixer, Group.Master, mixer.Master, levels);
        return mixer;
    }

    private static void Expose(AudioMixer mixer, Group group, AudioMixerGroup target, MixerSettings levels)
    {
        float db = (int)group < levels.MixerVolumes.Count ? levels.MixerVolumes[(int)group] : 0f;
        mixer.ExposeVolume("volume" + group, target, db);
    }

    /// <summary>
    /// One definition per <see cref="SoundIds"/> member, in enum order. Levels are in the group's dB range
    /// (amplitude = (dB + 60) / (full scale + 60)). A fading sound always rises to amplitude 1, so the two
    /// faded loops (music, fly boost) are given their group's full-scale level; the magnet's hum, a quiet
    /// bed under the play, starts and stops without a fade (the engine ramps it over 3 ms, no click).
    /// </summary>
    public static SoundDefinition[] CreateDefinitions()
    {
        var sfx = MixerVolumes[(int)Group.SFX];
        var ui = MixerVolumes[(int)Group.UI];
        var back = MixerVolumes[(int)Group.Back];
        return
        [
            Def(SoundIds.Back, Group.Back, back, loop: true, curve: Curve.SmoothDeparture, fadeIn: 3f, fadeOut: 1.5f),
            Def(SoundIds.Jump, Group.SFX, -14f, pitch: (-1.5f, 1.5f), multiple: true),
            Def(SoundIds.SuperJump, Group.SFX, sfx, pitch: (-0.5f, 0.5f)),
            Def(SoundIds.Coin, Group.SFX, -14f, pitch: (-0.3f, 0.7f), multiple: true),
            Def(SoundIds.Ketchup, Group.SFX, -8f, multiple: true),
            Def(SoundIds.Broccoli, Group.SFX, -10f, pitch: (-1f, 1f), multiple: true),
            Def(SoundIds.Salmon, Group.SFX, -10f, pitch: (-1f, 1f), multiple: true),
            Def(SoundIds.DestroyPlatform, Group.SFX, -10f, pitch: (-2f, 1f), multiple: true),
            Def(SoundIds.TimePlaatform, Group.SFX, -12f, pitch: (-0.5f, 0.5f), multiple: true),
            Def(SoundIds.FlyBoost, Group.SFX, sfx, loop: true, curve: Curve.SmoothStep, fadeIn: 0.25f, fadeOut: 0.4f),
            Def(SoundIds.MagnetActivation, Group.SFX, -10f),
            Def(SoundIds.ShieldActivate, Group.SFX, -8f),
            Def(SoundIds.ShieldDeactivate, Group.SFX, -8f),
            Def(SoundIds.MagnetWhenActivated, Group.SFX, -33f, loop: true),
            Def(SoundIds.WhenPressToCatInMainMenu, Group.UI, ui, pitch: (-1f, 2f), multiple: true),
            Def(SoundIds.CollectCoinFromAds, Group.UI, ui),
            Def(SoundIds.SadMeow, Group.SFX, sfx, pitch: (-0.5f, 0.5f)),
            Def(SoundIds.ManMeow, Group.SFX, sfx),
            Def(SoundIds.buttonClick, Group.UI, -22f, pitch: (-0.5f, 0.5f), multiple: true),
            Def(SoundIds.settingsToggle, Group.UI, -22f, multiple: true),
            Def(SoundIds.closeButton, Group.UI, -22f, multiple: true),
            Def(SoundIds.tryBuySkin, Group.UI, -20f),
        ];
    }

    private static SoundDefinition Def(SoundIds id, Group group, float db, (float Min, float Max) pitch = default,
        bool loop = false, bool multiple = false, Curve curve = Curve.None, float fadeIn = 1f, float fadeOut = 1f) => new()
    {
        enumConstant = id,
        clips = [SoundLibrary.Get(id)],
        soundGroup = group,
        volumeDecibels = db,
        pitchMin = pitch.Min,
        pitchMax = pitch.Max,
        loop = loop,
        AllowMultiple = multiple,
        InterpolateType = curve,
        StartSoundInterpolateTime = fadeIn,
        StopSoundInterpolateTime = fadeOut,
    };
}
