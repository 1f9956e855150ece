using Engine;
using Engine.UI;

/// <summary>Gives its button the click sound: when first started, adds a click listener that plays <c>buttonClick</c>.</summary>
public class ButtonSoundsUI : Behaviour
{
    public Button? currentButton;

    protected override void Start()
    {
        currentButton = GetComponent<Button>();
        if (currentButton != null) currentButton.Clicked += PlayClick;
    }

    protected override void OnDestroy()
    {
        if (currentButton != null) currentButton.Clicked -= PlayClick;
    }

    private static void PlayClick() => SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.buttonClick);
}
