using Engine;

/// <summary>One skin's entry in the artwork table: its small logo (the leaderboard avatar), number, price and name.</summary>
public sealed class CustomSkins
{
    public Sprite? logo;
    public int logoId;
    public int CoinsPurchase;
    public string nameOfLogo = "";
}
