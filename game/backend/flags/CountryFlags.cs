using Engine;

namespace CountryFlags;

/// <summary>One flag picture of the table: the country, its picture and the picture's name in the flag atlas.</summary>
public sealed class CountryFlags
{
    public Sprite? flag;
    public Country country;
    public string spriteName = "";
}
