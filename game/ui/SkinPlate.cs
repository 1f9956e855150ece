using Engine;
using Engine.UI;

/// <summary>
/// One skin on the skins screen: not owned (its buy button with the price), owned (its use button) or
/// current (the chosen mark). The state comes from the player record through <see cref="SkinLogicController.SetSkinState"/>;
/// the plate keeps only its skin number and price.
/// </summary>
public class SkinPlate : Behaviour
{
    /// <summary>The skin this plate sells and puts on; equals its position in the controller's list.</summary>
    public int currentId;

    /// <summary>Price in coins.</summary>
    public int price = 100;

    /// <summary>Shows the price, if present.</summary>
    public Text? priceCount;

    /// <summary>Exactly one is shown, by state.</summary>
    public SceneObject? buyButton, useButton, choosedIcon;

    public SkinLogicController? controller;

    protected override void Start()
    {
        if (priceCount != null) priceCount.Value = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The buy button.</summary>
    public void BuySkin() => controller?.BuySkin(this);

    /// <summary>The use button.</summary>
    public void UseScin()
    {
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.buttonClick);
        controller?.ChangeCurrentSkin(this);
    }

    /// <summary>Not owned: only the buy button.</summary>
    public void CasualState() => Show(buyButton);

    /// <summary>Owned: only the use button.</summary>
    public void BuyedSkin() => Show(useButton);

    /// <summary>The skin the cat wears: only the chosen mark.</summary>
    public void CurrentSkin() => Show(choosedIcon);

    private void Show(SceneObject? shown)
    {
        buyButton?.SetActive(shown == buyButton);
        useButton?.SetActive(shown == useButton);
        choosedIcon?.SetActive(shown == choosedIcon);
    }
}
