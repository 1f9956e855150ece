using System.Numerics;
using Engine;
using Engine.Audio;
using Utilites;

namespace ZelStudio.Services.Audio;

/// <summary>
/// The studio's audio service: plays <see cref="SoundDefinition"/>s on a pool of voices that only
/// grows, routes each to its mixer group, fades sounds in and out over real time, converts between
/// amplitude and decibels per group and mutes whole groups. Made from the template
/// "Prefabs/Managers/SoundSystem" on first use and kept across scenes; its voices are children of it.
/// </summary>
public class SoundSystem : SingletonSelfCreator<SoundSystem>
{
    /// <summary>dB of range below 0 dB that a group's amplitude scale covers.</summary>
    public const float SOUND_VOL_CUTOFF = 60f;

    /// <summary>Amplitudes below this are silence.</summary>
    public const float SOUND_AMP_CUTOFF = 0.008f;

    /// <summary>Volume a fade-in starts from: just above the level the update treats as silence.</summary>
    private const float FadeInStartVolume = 0.06f;

    /// <summary>Below this the update rounds a fading volume to 0 (and kills the voice); above 1 − this, to 1.</summary>
    private const float SnapMargin = 0.05f;

    /// <summary>Level of a muted group's volume parameter.</summary>
    private const float MutedDecibels = -80f;

    /// <summary>"volume" + group name, by group number.</summary>
    private static readonly string[] VolumeParameters = MakeVolumeParameters();

    private static readonly SoundSettings.SoundMixerGroup[] Groups = Enum.GetValues<SoundSettings.SoundMixerGroup>();

    public override string prefabPath => "Prefabs/Managers/SoundSystem";

    /// <summary>Set in the template.</summary>
    public SoundSettings? Settings;

    /// <summary>The voice pool, in creation order; it only grows.</summary>
    public readonly List<SoundEmitter> sound_Emitters = [];

    /// <summary>Group number → full-scale level in dB, copied from <see cref="MixerSettings.MixerVolumes"/>.</summary>
    public readonly Dictionary<int, float> MaxVolumeFromMixerGroup = [];

    private Action<Scene, Scene>? _sceneChanged;
    private SceneManager? _subscribedScenes;
    private bool _initialized;

    /// <summary>
    /// Draws the clip and pitch of each start. The service's own source, so sound variety never takes
    /// numbers from the game's random source that game logic (and its scripted tests) rely on.
    /// </summary>
    public IRandomSource Random { get; set; } = new SeededRandom(0x50D);

    public static SoundSystem Instance => instance;

    /// <summary>One voice of the pool: an engine audio source, the definition it plays and its fade.</summary>
    public class SoundEmitter
    {
        public AudioSource? source;
        public SoundDefinition? soundDef;
        public Interpolator interpolateTo = new(0f, Interpolator.CurveType.None);

        public SoundEmitter(AudioSource? source) => this.source = source;

        public bool playing => source != null && !source.IsDestroyed && source.IsPlaying;

        /// <summary>Stops the voice, resets it to loop off, volume 1 and pitch 1, forgets the definition and the fade.</summary>
        public void Kill()
        {
            if (source != null && !source.IsDestroyed)
            {
                source.Stop();
                source.Loop = false;
                source.Volume = 1f;
                source.Pitch = 1f;
            }
            soundDef = null;
            interpolateTo.Stop();
        }
    }

    // ----- Lifecycle -------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return; // a duplicate
        // The singleton base briefly makes an empty service before copying the template; that one has
        // no settings and is gone before it starts, so missing settings are reported from Start.
        if (Settings != null) Init(true);
    }

    protected override void Start()
    {
        if (!_initialized) Init(true);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < sound_Emitters.Count; i++) sound_Emitters[i].Kill();
        if (_subscribedScenes != null && _sceneChanged != null) _subscribedScenes.ActiveSceneChanged -= _sceneChanged;
        _subscribedScenes = null;
        base.OnDestroy();
    }

    /// <summary>Sets the service up; with <paramref name="FuLL"/> also makes the start-up voices and listens for scene changes.</summary>
    internal void Init(bool FuLL)
    {
        _initialized = true;
        if (Settings == null)
        {
            Log.Error(" You have not Provided your Settings for Audio System");
            return;
        }
        if (Settings.MixerSettings == null)
        {
            Log.Error(" You have not Provided MixerSettings for Settings in Audio System");
            return;
        }

        if (FuLL)
        {
            for (int i = 0; i < Settings.Sound_initial_number; i++)
            {
                var emitter = new SoundEmitter(MakeAudioSource(i));
                emitter.Kill();
                sound_Emitters.Add(emitter);
            }
        }

        SoundSettings.All_Mixer_Groups.Clear();
        MaxVolumeFromMixerGroup.Clear();
        var mixer = Settings.MixerToUse;
        var volumes = Settings.MixerSettings.MixerVolumes;
        if (mixer == null) Log.Error("[Sound] the sound settings name no mixer; every group is missing");
        foreach (var group in Groups)
        {
            int value = (int)group;
            var matches = mixer?.FindMatchingGroups(group.ToString());
            if (matches is { Length: > 0 }) SoundSettings.All_Mixer_Groups[value] = matches[0];
            else if (mixer != null) Log.Error("[Sound] mixer '" + mixer.Name + "' has no group named " + group);
            if (value < volumes.Count) MaxVolumeFromMixerGroup[value] = volumes[value];
            else Log.Error("[Sound] MixerVolumes has no level for group " + group);
        }

        if (FuLL)
        {
            _sceneChanged ??= FreeUnusedEmmiters;
            _subscribedScenes = SceneObject.Runtime.Scenes;
            _subscribedScenes.ActiveSceneChanged += _sceneChanged;
        }
    }

    /// <summary>The per-frame fade pass: applies each moving fade and kills voices that have reached silence.</summary>
    protected override void Update()
    {
        float now = Time.RealTime;
        for (int i = 0; i < sound_Emitters.Count; i++)
        {
            var emitter = sound_Emitters[i];
            if (!emitter.playing) continue;
            var source = emitter.source!;
            if (now < emitter.interpolateTo.m_TargetTime)
            {
                float v = emitter.interpolateTo.GetValue();
                if (v <= SnapMargin) v = 0f;
                else if (v >= 1f - SnapMargin) v = 1f;
                source.Volume = v;
            }
            if (source.Volume == 0f) emitter.Kill();
        }
    }

    /// <summary>On every change of the active scene: kills idle voices and sound effects; music, UI and the rest play on.</summary>
    internal void FreeUnusedEmmiters(Scene current, Scene next)
    {
        for (int i = 0; i < sound_Emitters.Count; i++)
        {
            var emitter = sound_Emitters[i];
            if (emitter.soundDef == null || emitter.soundDef.soundGroup == SoundSettings.SoundMixerGroup.SFX) emitter.Kill();
        }
    }

    // ----- Starting --------------------------------------------------------------------------------

    /// <summary>Plays a sound at the world origin. <paramref name="source"/> is a voice to use when the pool has no free one.</summary>
    public static void StartSound(SoundDefinition definition, AudioSource? source)
    {
        var system = instance;
        var emitter = system?.Begin(definition, source);
        if (emitter == null) return;
        system!.Place(emitter, null, Vector3.Zero);
        definition.emmiter = emitter;
    }

    /// <summary>Plays a sound at a world position.</summary>
    public static void StartSound(SoundDefinition definition, Vector3 position, AudioSource? source)
    {
        var system = instance;
        var emitter = system?.Begin(definition, source);
        if (emitter == null) return;
        system!.Place(emitter, null, position);
        definition.emmiter = emitter;
    }

    /// <summary>Plays a sound on a voice attached to <paramref name="parent"/>, at its position.</summary>
    public static void StartSound(SoundDefinition definition, Transform parent, AudioSource? source)
    {
        var system = instance;
        var emitter = system?.Begin(definition, source);
        if (emitter == null) return;
        system!.Place(emitter, parent, parent == null ? Vector3.Zero : parent.Position);
        definition.emmiter = emitter;
    }

    private SoundEmitter? Begin(SoundDefinition? definition, AudioSource? source)
    {
        if (definition == null)
        {
            Log.Error("[Sound] StartSound was given no sound definition");
            return null;
        }
        if (!definition.AllowMultiple && isAnyPlaying(definition)) return null;
        if (definition.clips == null || definition.clips.Count == 0)
        {
            Log.Error("[Sound] " + definition.enumConstant + " has no clips to play");
            return null;
        }
        if (!SoundSettings.All_Mixer_Groups.TryGetValue((int)definition.soundGroup, out _))
        {
            Log.Error("[Sound] no mixer group " + definition.soundGroup + " to play " + definition.enumConstant + " into; the sound system is not set up");
            return null;
        }
        var emitter = AllocEmitter(source);
        emitter.soundDef = definition;
        StartEmitter(emitter);
        return emitter;
    }

    private void Place(SoundEmitter emitter, Transform? parent, Vector3 position)
    {
        var t = emitter.source!.Transform;
        var holder = parent != null && !parent.SceneObject.IsDestroyed ? parent : Transform;
        if (t.Parent != holder) t.SetParent(holder, worldPositionStays: false);
        t.Position = position;
    }

    /// <summary>The first idle voice of the pool, or a new one appended to it (made from <paramref name="sourceToTake"/> when given).</summary>
    internal SoundEmitter AllocEmitter(AudioSource? sourceToTake)
    {
        for (int i = 0; i < sound_Emitters.Count; i++)
        {
            var emitter = sound_Emitters[i];
            if (emitter.playing) continue;
            // A voice attached to an object that has since been destroyed went with it: give the slot a new one.
            if (emitter.source == null || emitter.source.IsDestroyed) emitter.source = MakeAudioSource(i);
            // Forget a fade left over from the voice's last sound (one that ended while fading out).
            emitter.interpolateTo.SetStartValue(0f, Interpolator.CurveType.None);
            return emitter;
        }
        var source = sourceToTake != null && !sourceToTake.IsDestroyed ? sourceToTake : MakeAudioSource(sound_Emitters.Count);
        var added = new SoundEmitter(source);
        sound_Emitters.Add(added);
        return added;
    }

    /// <summary>A new voice object "SoundSystemSource" + <paramref name="number"/> under the service.</summary>
    internal AudioSource MakeAudioSource(int number)
    {
        var voice = new SceneObject("SoundSystemSource" + number, Transform);
        return voice.AddComponent<AudioSource>();
    }

    internal void StartEmitter(SoundEmitter emitter) => StartSource(emitter.source!, emitter.soundDef!, emitter);

    /// <summary>Sets a voice up for a definition (clip, pitch, volume, loop, group) and plays it, fading in if the definition has a curve.</summary>
    internal void StartSource(AudioSource source, SoundDefinition soundDef, SoundEmitter? emmiter)
    {
        var clips = soundDef.clips;
        source.Clip = clips.Count == 1 ? clips[0] : clips[Random.Range(0, clips.Count)];
        source.Pitch = soundDef.pitchMin == 0f && soundDef.pitchMax == 0f
            ? 1f
            : MathF.Pow(2f, Random.Range(soundDef.pitchMin, soundDef.pitchMax) / 12f);
        source.Volume = AmplitudeFromDecibel(soundDef.soundGroup, soundDef.volumeDecibels);
        source.Loop = soundDef.loop;
        source.OutputAudioMixerGroup = SoundSettings.All_Mixer_Groups.GetValueOrDefault((int)soundDef.soundGroup);

        if (emmiter == null || soundDef.InterpolateType == Interpolator.CurveType.None)
        {
            source.Play();
            return;
        }
        source.Play();
        source.Volume = FadeInStartVolume;
        emmiter.interpolateTo.SetStartValue(FadeInStartVolume, soundDef.InterpolateType);
        emmiter.interpolateTo.SetFinalValuesAndStart(1f, soundDef.StartSoundInterpolateTime);
    }

    // ----- Stopping and queries --------------------------------------------------------------------

    /// <summary>Stops the instance last started: at once without a curve, else fading out along it.</summary>
    public static void StopSound(SoundDefinition? definition)
    {
        var emitter = definition?.emmiter;
        if (emitter == null || emitter.soundDef != definition) return;
        if (emitter.interpolateTo.InterpolateType == Interpolator.CurveType.None)
        {
            emitter.Kill();
            return;
        }
        float volume = emitter.source != null && !emitter.source.IsDestroyed ? emitter.source.Volume : 0f;
        emitter.interpolateTo.SetStartValue(volume, definition!.InterpolateType);
        emitter.interpolateTo.SetFinalValuesAndStart(0f, definition.StopSoundInterpolateTime);
    }

    /// <summary>Stops every playing instance of the definition at once, without fading.</summary>
    public static void StopAllSounds(SoundDefinition? definition)
    {
        if (definition == null || !isExist) return;
        var pool = instance.sound_Emitters;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].soundDef == definition && pool[i].playing) pool[i].Kill();
    }

    /// <summary>Stops at once every playing voice routed to the group.</summary>
    public static void KillAllSoundsByMixer(SoundSettings.SoundMixerGroup group)
    {
        if (!isExist || !SoundSettings.All_Mixer_Groups.TryGetValue((int)group, out var mixerGroup)) return;
        var pool = instance.sound_Emitters;
        for (int i = 0; i < pool.Count; i++)
        {
            var emitter = pool[i];
            if (emitter.playing && emitter.source!.OutputAudioMixerGroup == mixerGroup) emitter.Kill();
        }
    }

    /// <summary>
    /// Holds every voice now playing in the group where it is (true), or lets the held ones go on (false).
    /// A voice started while the group is held plays normally: the pause menu's clicks are heard.
    /// </summary>
    public static void PauseGroup(SoundSettings.SoundMixerGroup group, bool paused)
    {
        if (!isExist || !SoundSettings.All_Mixer_Groups.TryGetValue((int)group, out var mixerGroup)) return;
        var pool = instance.sound_Emitters;
        for (int i = 0; i < pool.Count; i++)
        {
            var emitter = pool[i];
            if (!emitter.playing || emitter.source!.OutputAudioMixerGroup != mixerGroup) continue;
            if (paused) emitter.source.Pause();
            else emitter.source.UnPause();
        }
    }

    /// <summary>Some instance of the definition plays and is not fading out.</summary>
    public static bool isAnyPlaying(SoundDefinition? definition)
    {
        if (definition == null || !isExist) return false;
        var pool = instance.sound_Emitters;
        for (int i = 0; i < pool.Count; i++)
        {
            var emitter = pool[i];
            if (emitter.soundDef != definition || !emitter.playing) continue;
            if (definition.InterpolateType == Interpolator.CurveType.None || emitter.interpolateTo.Direction() > 0f) return true;
        }
        return false;
    }

    /// <summary>The instance last started still plays.</summary>
    public static bool IsPlaying(SoundDefinition? definition)
    {
        var emitter = definition?.emmiter;
        return emitter != null && emitter.soundDef == definition && emitter.playing;
    }

    // ----- Volumes ---------------------------------------------------------------------------------

    /// <summary>Sets a group's volume from an amplitude 0–1 of its range (silent below the cut-off).</summary>
    public static void SetVolume(SoundSettings.SoundMixerGroup group, float amplitude)
    {
        var system = instance;
        var mixer = system?.MixerOrError();
        if (mixer == null) return;
        float db = system!.DecibelFromAmplitude(group, amplitude);
        mixer.SetFloat(VolumeParameters[(int)group], db <= -SOUND_VOL_CUTOFF ? MutedDecibels : db);
    }

    /// <summary>A group's volume as an amplitude 0–1 of its range.</summary>
    public static float GetVolume(SoundSettings.SoundMixerGroup group)
    {
        var system = instance;
        var mixer = system?.MixerOrError();
        if (mixer == null || !mixer.TryGetFloat(VolumeParameters[(int)group], out float db)) return 0f;
        return system!.AmplitudeFromDecibel(group, db);
    }

    /// <summary>Mutes a group, or unmutes it to its full-scale level (a level set by <see cref="SetVolume"/> is not restored).</summary>
    public static void MuteGroup(SoundSettings.SoundMixerGroup group, bool mute)
    {
        var system = instance;
        var mixer = system?.MixerOrError();
        if (mixer == null) return;
        mixer.SetFloat(VolumeParameters[(int)group], mute ? MutedDecibels : system!.FullScale(group));
    }

    /// <summary>dB for an amplitude of a group's range: linear from −60 dB (amplitude 0) to the group's full scale (amplitude 1).</summary>
    public float DecibelFromAmplitude(SoundSettings.SoundMixerGroup group, float amplitude)
    {
        if (amplitude < SOUND_AMP_CUTOFF) return -SOUND_VOL_CUTOFF;
        return (FullScale(group) + SOUND_VOL_CUTOFF) * amplitude - SOUND_VOL_CUTOFF;
    }

    /// <summary>The amplitude of a group's range for a level in dB; 0 at or below −60 dB.</summary>
    public float AmplitudeFromDecibel(SoundSettings.SoundMixerGroup group, float decibel)
    {
        if (decibel <= -SOUND_VOL_CUTOFF) return 0f;
        return (decibel + SOUND_VOL_CUTOFF) / (FullScale(group) + SOUND_VOL_CUTOFF);
    }

    private float FullScale(SoundSettings.SoundMixerGroup group) =>
        MaxVolumeFromMixerGroup.TryGetValue((int)group, out float db) ? db : 0f;

    private AudioMixer? MixerOrError()
    {
        var mixer = Settings?.MixerToUse;
        if (mixer == null) Log.Error("[Sound] the sound system has no mixer");
        return mixer;
    }

    private static string[] MakeVolumeParameters()
    {
        var groups = Enum.GetValues<SoundSettings.SoundMixerGroup>();
        var names = new string[groups.Length];
        foreach (var g in groups) names[(int)g] = "volume" + g;
        return names;
    }
}
