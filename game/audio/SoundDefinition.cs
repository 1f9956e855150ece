using Engine.Audio;

namespace ZelStudio.Services.Audio;

/// <summary>One sound of the game: its clips, level, pitch spread, looping, group and fades.</summary>
public class SoundDefinition
{
    /// <summary>One is picked at random at each start; must not be empty.</summary>
    public List<AudioClip> clips = [];

    /// <summary>Fade curve; <see cref="Interpolator.CurveType.None"/> plays and stops without fading.</summary>
    public Interpolator.CurveType InterpolateType = Interpolator.CurveType.None;

    /// <summary>Fade-in, seconds of real time.</summary>
    public float StartSoundInterpolateTime = 1f;

    /// <summary>Fade-out, seconds of real time.</summary>
    public float StopSoundInterpolateTime = 1f;

    /// <summary>Level in dB, mapped to the voice's amplitude through the group's range (see <see cref="SoundSystem.AmplitudeFromDecibel"/>).</summary>
    public float volumeDecibels;

    /// <summary>Random pitch range in semitones; both 0 plays at the clip's pitch.</summary>
    public float pitchMin;
    public float pitchMax;

    public bool loop;

    public SoundSettings.SoundMixerGroup soundGroup = SoundSettings.SoundMixerGroup.SFX;

    /// <summary>Run-time state: the emitter that last started this sound.</summary>
    public SoundSystem.SoundEmitter? emmiter;

    /// <summary>Whether a second instance may start while one plays.</summary>
    public bool AllowMultiple;

    /// <summary>The table entry this definition is meant for (informative; the table goes by position).</summary>
    public SoundsConstant.SoundIds enumConstant;

    public override string ToString() => "SoundDefinition " + enumConstant;
}
