using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage;

/// <summary>
/// "Order the children of <see cref="Collection"/> by their child <see cref="ChildKey"/>", as the rules'
/// ".indexOn" declares it. The store builds a database index for it; <see cref="ChildKey"/> holds only
/// letters, digits, "_" and "-" (the rules loader refuses anything else), so it may name a column or an
/// index expression.
/// </summary>
public sealed record IndexDeclaration(DataPath Collection, string ChildKey)
{
    /// <summary>True for a key the stores can put into an index definition.</summary>
    public static bool IsSafeChildKey(string key)
    {
        if (key.Length is 0 or > 64) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }
}
