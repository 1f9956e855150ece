using Engine;
using Engine.UI;

/// <summary>Plays its sound when the pointer clicks its object.</summary>
public class SoundOnClick : Behaviour, IPointerClickHandler
{
    public SoundsConstant.SoundIds sound;

    public void OnPointerClick(PointerEvent e) => SoundsAndMusicHolder.Instance.PlaySound(sound);
}
