/*
 * Gives audio tests a running sound service without a real game around it. The constructor builds
 * a Runtime, registers the sound templates and then takes the service instances; tests advance
 * time with Seconds and count emitters in the pool. Dispose ends the Runtime, so each test needs
 * its own rig in a using statement.
 */
using Engine;
using Engine.Audio;
using SkyHopper.Audio;
using ZelStudio.Services.Audio;
using Curve = ZelStudio.Services.Audio.Interpolator.CurveType;
using Group = ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup;

namespace Game.Tests.Audio;

/// <summary>A headless runtime with the sound service made from its real template, and small test sounds.</summary>
internal sealed class SoundRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public SoundRig()
    {
        // Scripted random values make any random choice repeat from run to run.
        Runtime = new Runtime(new RuntimeOptions { Random = new ScriptedRandom(0.3f, 0.7f) });
        // Has to come before the Instance properties are read, because the service is made from
        // these templates.
        SoundTemplates.Register(Runtime.Templates);
        Holder = SoundsAndMusicHolder.Instance;
        System = SoundSystem.Instance;
        Runtime.RunFrames(1); // starts run
    }

    public Runtime Runtime { get; }
    public SoundSystem System { get; }
    public SoundsAndMusicHolder Holder { get; }

    public List<SoundSystem.SoundEmitter> Pool => System.sound_Emitters;

    /// <summary>Emitters playing the definition now.</summary>
    public int Playing(SoundDefinition def)
    {
        int n = 0;
        foreach (var e in Pool) if (e.soundDef == def && e.playing) n++;
        return n;
    }

    /// <summary>
    /// Counts playing emitters whatever their definition, unlike Playing.
    /// </summary>
    public int BusyVoices()
    {
        int n = 0;
        foreach (var e in Pool) if (e.playing) n++;
        return n;
    }

    /// <summary>
    /// Rounds to whole frames: 0.2 s runs 12, and less than half a frame runs none. Tests that need
    /// an exact time call Runtime.Frame themselves.
    /// </summary>
    public void Seconds(float seconds) => Runtime.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// A constant signal at 1000 samples a second, so five seconds take only 5000 values.
    /// </summary>
    public static AudioClip Clip(float seconds = 5f, string name = "test") =>
        new(name, Enumerable.Repeat(0.25f, (int)(seconds * 1000)).ToArray(), 1000);

    /// <summary>
    /// Makes a new definition and clip on each call, so tests do not share emitter state through
    /// them.
    /// </summary>
    public static SoundDefinition Def(float seconds = 5f, Curve curve = Curve.None, bool multiple = false,
        Group group = Group.SFX, float db = -6f, bool loop = false, float fadeIn = 1f, float fadeOut = 1f) => new()
    {
        clips = [Clip(seconds)],
        InterpolateType = curve,
        AllowMultiple = multiple,
        soundGroup = group,
        volumeDecibels = db,
        loop = loop,
        StartSoundInterpolateTime = fadeIn,
        StopSoundInterpolateTime = fadeOut,
    };

    /// <summary>
    /// The mixer parameter is named after the group, such as "volumeSFX"; renaming an enum value
    /// would break the lookup.
    /// </summary>
    public float Parameter(Group group) => System.Settings!.MixerToUse!.GetFloat("volume" + group);

    public void Dispose() => Runtime.Dispose();
}
