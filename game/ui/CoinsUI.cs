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
        // The boxes hold four digits at their font size: larger balances are abbreviated (12.3K), and a
        // five-character text is drawn a little smaller so it stays inside its pill.
        string text = NumberText.Short(ProgressManager.playerData.Currencies.Coins);
        Show(coinsGameUI, text, ref _gameFontSize);
        Show(coinsSkinUI, text, ref _skinFontSize);
    }

    /// <summary>Characters the coin boxes hold at their full font size.</summary>
    public const int FullSizeCharacters = 4;

    private float _gameFontSize;
    private float _skinFontSize;

    private static void Show(Text? label, string text, ref float fullSize)
    {
        if (label == null) return;
        if (fullSize == 0f) fullSize = label.FontSize;
        label.Value = text;
        label.FontSize = text.Length <= FullSizeCharacters ? fullSize : fullSize * FullSizeCharacters / text.Length;
    }
}
