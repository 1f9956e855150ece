using Engine;
using Utilites;
using ZelStudio.Services.Audio;

/// <summary>
/// The game's one way into audio: plays, delays and stops the sounds of <see cref="SoundsConstant.SoundIds"/>
/// through the sound service, and mutes the effect and music groups. Lives on the same template
/// object as <see cref="SoundSystem"/>.
/// </summary>
public class SoundsAndMusicHolder : SingletonSelfCreator<SoundsAndMusicHolder>
{
    /// <summary>One definition per <see cref="SoundsConstant.SoundIds"/> member, indexed by its value.</summary>
    public SoundDefinition[] allSounds = [];

    public override string prefabPath => "Prefabs/Managers/SoundSystem";

    public static SoundsAndMusicHolder Instance => instance;

    /// <summary>
    /// Applies the player's switches (the start-up flow calls this once the record is loaded):
    /// sound effects are muted when <paramref name="soundsOn"/> is false, music when <paramref name="musicOn"/> is false.
    /// </summary>
    public static void ApplySettings(bool soundsOn, bool musicOn)
    {
        var holder = Instance;
        if (holder == null) return;
        holder.MuteSound(!soundsOn);
        holder.MuteMusic(!musicOn);
    }

    public void PlaySound(SoundsConstant.SoundIds sound)
    {
        // A trace for tests and diagnostics; costs nothing unless debug lines are wanted.
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("[Sound] play " + sound);
        var definition = Definition(sound);
        if (definition != null) SoundSystem.StartSound(definition, null);
    }

    /// <summary>Plays the sound after <paramref name="delay"/> seconds of game time (at once for no delay).</summary>
    public void PlaySound(SoundsConstant.SoundIds sound, float delay)
    {
        if (delay <= 0f)
        {
            PlaySound(sound);
            return;
        }
        if (Definition(sound) == null) return;
        StartRoutine(PlayLater(sound, delay));
    }

    public void StopSound(SoundsConstant.SoundIds sound)
    {
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("[Sound] stop " + sound);
        var definition = Definition(sound);
        if (definition != null) SoundSystem.StopSound(definition);
    }

    /// <summary>Mutes or unmutes the sound effects.</summary>
    public void MuteSound(bool Mute) => SoundSystem.MuteGroup(SoundSettings.SoundMixerGroup.SFX, Mute);

    /// <summary>Mutes or unmutes the background music (the "Back" group).</summary>
    public void MuteMusic(bool Mute) => SoundSystem.MuteGroup(SoundSettings.SoundMixerGroup.Back, Mute);

    private IEnumerator<Wait> PlayLater(SoundsConstant.SoundIds sound, float delay)
    {
        yield return Wait.ForSeconds(delay);
        PlaySound(sound);
    }

    private SoundDefinition? Definition(SoundsConstant.SoundIds sound)
    {
        int index = (int)sound;
        // A holder made without its template (no sound table at all) stays silent; a table with a hole is a content error.
        if (allSounds == null || allSounds.Length == 0) return null;
        if (allSounds != null && (uint)index < (uint)allSounds.Length && allSounds[index] != null) return allSounds[index];
        Log.Error("[Sound] no sound definition for " + sound + " (" + index + ")");
        return null;
    }
}
