using Engine;
using Utilites;

/// <summary>
/// The game's one way into audio: plays, delays and stops the sounds of <see cref="SoundsConstant.SoundIds"/>
/// and mutes the effect and music groups.
/// </summary>
// TODO: the sound service replaces the logged calls with real voices, mixer groups and fades.
public class SoundsAndMusicHolder : SingletonSelfCreator<SoundsAndMusicHolder>
{
    public override string prefabPath => "Prefabs/Managers/SoundSystem";

    public static SoundsAndMusicHolder Instance => instance;

    public void PlaySound(SoundsConstant.SoundIds sound) => Log.Debug("[Sound] play " + sound);

    public void PlaySound(SoundsConstant.SoundIds sound, float delay) => Log.Debug("[Sound] play " + sound + " after " + delay);

    public void StopSound(SoundsConstant.SoundIds sound) => Log.Debug("[Sound] stop " + sound);

    public void MuteSound(bool Mute) => Log.Debug("[Sound] effects muted: " + Mute);

    public void MuteMusic(bool Mute) => Log.Debug("[Sound] music muted: " + Mute);
}
