using Engine.Audio;
using SkyHopper.Core;

namespace ZelStudio.Services.Audio;

/// <summary>The sound service's configuration: pool size, the mixer and its levels.</summary>
public class SoundSettings
{
    /// <summary>The mixer groups; the member names are also the group names and the suffixes of their volume parameters.</summary>
    public enum SoundMixerGroup
    {
        UI = 0,
        SFX = 1,
        Back = 2,
        Music = 3,
        Master = 4,
    }

    /// <summary>Group number → mixer group, filled when the service starts; one table per game session.</summary>
    public static Dictionary<int, AudioMixerGroup> All_Mixer_Groups => GameSession.Current.MixerGroups;

    /// <summary>Voices made at start-up.</summary>
    public int Sound_initial_number = 3;

    public AudioMixer? MixerToUse;

    public MixerSettings? MixerSettings;
}
