/// <summary>
/// The addresses the menus open: the game's store page (its market form first, its web page when that
/// cannot be opened) and the studio's web site.
/// </summary>
public static class GameLinks
{
    /// <summary>The game's identifier in the store.</summary>
    public const string StoreId = "com.zel.skyhopper";

    /// <summary>The studio's web site (the about button's short press).</summary>
    public const string StudioSite = "https://zel.studio/";

    /// <summary>The store page in the market's own form: "market://details?id=" and the identifier.</summary>
    public static string MarketPage(string storeId) => "market://details?id=" + storeId;

    /// <summary>The store's web page for the identifier.</summary>
    public static string StorePage(string storeId) => "https://play.google.com/store/apps/details?id=" + storeId;
}
