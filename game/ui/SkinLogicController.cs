using Engine;
using Player;

/// <summary>
/// The skins screen's controller: buys skins with coins (spent through the coin counter's
/// <see cref="EventsType.AddCoinInt"/>), puts an owned skin on, and sets every plate's state from the record
/// each time the screen opens and after every change.
/// </summary>
public class SkinLogicController : Behaviour
{
    /// <summary>The plates; the one at position i stands for skin i.</summary>
    public List<SkinPlate> allPlate = [];

    /// <summary>Every time the screen opens, the plates follow the record (a cloud merge may have changed it meanwhile).</summary>
    protected override void OnEnable() => SetSkinState();

    /// <summary>Each plate owned or not by the record's owned list, then the current skin's marked.</summary>
    public void SetSkinState()
    {
        var data = ProgressManager.playerData;
        var owned = data.skins.openedSkins;
        int current = data.Settings.CurrentSkin;
        for (int i = 0; i < allPlate.Count; i++)
        {
            var plate = allPlate[i];
            if (plate == null) continue;
            if (owned.Contains(i)) plate.BuyedSkin();
            else plate.CasualState();
            if (i == current) plate.CurrentSkin();
        }
    }

    /// <summary>Puts the plate's skin on if it is owned; the plates are refreshed either way.</summary>
    public void ChangeCurrentSkin(SkinPlate skinToChange)
    {
        if (ProgressManager.playerData.skins.openedSkins.Contains(skinToChange.currentId)) ProgressManager.UpdateSkin(skinToChange.currentId);
        SetSkinState();
    }

    /// <summary>
    /// Buys the plate's skin when the coins suffice (else only the refusal sound) and puts it on. A skin
    /// already owned is only put on: a second press that reaches a buy button (the press queued in the
    /// frame it turned into "use") must not take the price again.
    /// </summary>
    public void BuySkin(SkinPlate skinToBuy)
    {
        if (ProgressManager.playerData.skins.openedSkins.Contains(skinToBuy.currentId))
        {
            ChangeCurrentSkin(skinToBuy);
            return;
        }
        var sounds = SoundsAndMusicHolder.Instance;
        if (ProgressManager.playerData.Currencies.Coins < skinToBuy.price)
        {
            sounds.PlaySound(SoundsConstant.SoundIds.tryBuySkin);
            return;
        }
        sounds.PlaySound(SoundsConstant.SoundIds.WhenPressToCatInMainMenu);
        EventsController.Broadcast(EventsType.AddCoinInt, -skinToBuy.price);
        ProgressManager.UpdateOpenedSkins(skinToBuy.currentId);
        ChangeCurrentSkin(skinToBuy);
    }
}
