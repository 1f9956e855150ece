using Engine;
using Engine.UI;
using Player;
using SkyHopper.UI;

/// <summary>The player's coin balance on a screen that stays built while hidden (the revive offer): redrawn when it changes.</summary>
public class CoinBalanceText : Behaviour
{
    public Text? text;

    private int _shown = int.MinValue;

    protected override void LateUpdate()
    {
        if (text == null) return;
        int coins = ProgressManager.playerData.Currencies.Coins;
        if (coins == _shown) return;
        _shown = coins;
        text.Value = NumberText.Short(coins);
    }
}
