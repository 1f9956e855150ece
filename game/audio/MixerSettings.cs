namespace ZelStudio.Services.Audio;

/// <summary>Each mixer group's full-scale level in dB, one per <see cref="SoundSettings.SoundMixerGroup"/> in enum order.</summary>
public class MixerSettings
{
    /// <summary>The top of each group's amplitude range and its level when unmuted.</summary>
    public List<float> MixerVolumes = [];
}
