/// <summary>
/// The addresses the menus open: the game's store page (its market form first, its web page when that
/// cannot be opened) and the studio's web site. The store page comes from the remote configuration's
/// "storeUrl", checked first: only an absolute http(s) address is opened, anything else falls back to
/// the built-in page, and the market form is made only from an identifier of letters, digits, dots and
/// low lines.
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

    /// <summary>
    /// The rate link's two addresses for a configured store page: its market form ("market://details?id="
    /// and the page's "id", else <paramref name="fallbackId"/>'s) and its web page (the configured one
    /// when it is a plain http or https address, else the built-in page of <paramref name="fallbackId"/>).
    /// </summary>
    public static (string Market, string Web) StorePages(string? storeUrl, string fallbackId)
    {
        if (string.IsNullOrWhiteSpace(storeUrl)) return (MarketPage(fallbackId), StorePage(fallbackId));
        if (!Uri.TryCreate(storeUrl.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Engine.Log.Warning("[Rate] the configured store page is not an http(s) address; the built-in one opens instead");
            return (MarketPage(fallbackId), StorePage(fallbackId));
        }
        string id = IdOf(uri) ?? fallbackId;
        return (MarketPage(id), uri.AbsoluteUri);
    }

    /// <summary>The page's "id" query value when it is a store identifier (letters, digits, '.', '_'), else none.</summary>
    private static string? IdOf(Uri uri)
    {
        foreach (var part in uri.Query.TrimStart('?').Split('&'))
        {
            if (!part.StartsWith("id=", StringComparison.Ordinal)) continue;
            string value = Uri.UnescapeDataString(part[3..]);
            if (value.Length == 0 || value.Length > 150) return null;
            foreach (char c in value)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return null;
            return value;
        }
        return null;
    }
}
