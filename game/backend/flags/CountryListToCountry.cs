namespace CountryFlags;

/// <summary>An extra search word (<see cref="stringToCheck"/>, any case) that stands for <see cref="country"/>.</summary>
public sealed class CountryListToCountry
{
    public Country country;
    public string stringToCheck = "";

    public CountryListToCountry() { }

    public CountryListToCountry(Country country, string stringToCheck)
    {
        this.country = country;
        this.stringToCheck = stringToCheck;
    }
}
