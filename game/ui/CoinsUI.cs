using Engine;
using Engine.UI;
using Player;
using SkyHopper.UI;
using ZEL.InnerCore;

/// <summary>
/// The coin counter, and the one place where coin changes broadcast on the bus are applied to the
/// player record: pickups, rewards, revives and purchases all arrive here as a signed amount.
/// It must be enabled on every screen where coins can change.
/// </summary>
public class CoinsUI : Behaviour
{
    /// <summary>The coin texts of the game screen and of the menu/skins screen.</summary>
    public Text? coinsGameUI;
    public Text? coinsSkinUI;

    private Action? _onAuthorized;

    protected override void Awake() => this.Listen<int>(EventsType.AddCoinInt, UpdateCoinsCount);

    protected override void Start()
    {
        _onAuthorized = retrieveCoins;
        GameInitManager.onCompleteAuthorization += _onAuthorized;
        retrieveCoins();
    }

    protected override void OnDestroy()
    {
        if (_onAuthorized != null) GameInitManager.onCompleteAuthorization -= _onAuthorized;
    }

    /// <summary>Handler of a coin change: credit or debit the record, then show the new balance.</summary>
    public void UpdateCoinsCount(int count)
    {
        ProgressManager.AddCoins(count, false);
        retrieveCoins();
    }

    public void retrieveCoins()
    {
        string text = NumberText.Of(ProgressManager.playerData.Currencies.Coins);
        if (coinsGameUI != null) coinsGameUI.Value = text;
        if (coinsSkinUI != null) coinsSkinUI.Value = text;
    }
}
