namespace ZEL.Tools.MoreGames;

/// <summary>A precomputed answer of the icon lookup: enumeration value → list index.</summary>
public sealed class BakingImageSearch
{
    public int enumAsInt;
    public int result;
}
