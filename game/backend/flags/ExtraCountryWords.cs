namespace CountryFlags;

/// <summary>
/// The extra search words the country table starts with. Two kinds: everyday names the built-in rows
/// lack ("England", "Holland"), and full names that the built-in rows alone would send to the wrong
/// country, because a shorter name or code sits inside them ("Romania" holds "oman", "Nigeria" holds
/// "niger", every "... and ..." name has the piece "and", Andorra's alpha-3 code). A test checks that
/// every English short name and every code of the table finds its own country.
/// </summary>
internal static class ExtraCountryWords
{
    private static readonly (Country Country, string Word)[] Words =
    [
        // Everyday names.
        (Country.UnitedKingdomofGreatBritainandNorthernIreland, "England"),
        (Country.UnitedKingdomofGreatBritainandNorthernIreland, "Scotland"),
        (Country.UnitedKingdomofGreatBritainandNorthernIreland, "Wales"),
        (Country.UnitedKingdomofGreatBritainandNorthernIreland, "Great Britain"),
        (Country.UnitedKingdomofGreatBritainandNorthernIreland, "Britain"),
        (Country.UnitedStatesofAmerica, "United States"),
        (Country.UnitedStatesofAmerica, "America"),
        (Country.Netherlands, "Holland"),
        (Country.Czechia, "Czech Republic"),
        (Country.CotedIvoire, "Ivory Coast"),
        (Country.NorthMacedonia, "Macedonia"),
        (Country.HolySee, "Vatican City"),
        // Full names holding another country's name or code.
        (Country.AmericanSamoa, "American Samoa"),
        (Country.AntiguaandBarbuda, "Antigua and Barbuda"),
        (Country.SintEustatiusandSaba, "Sint Eustatius and Saba"),
        (Country.BosniaandHerzegovina, "Bosnia and Herzegovina"),
        (Country.BritishIndianOceanTerritory, "British Indian Ocean Territory"),
        (Country.BurkinaFaso, "Burkina Faso"),
        (Country.Congo_DemocraticRepublicofthe, "Congo (Democratic Republic of the)"),
        (Country.Congo_DemocraticRepublicofthe, "Democratic Republic of the Congo"),
        (Country.DominicanRepublic, "Dominican Republic"),
        (Country.EquatorialGuinea, "Equatorial Guinea"),
        (Country.Guinea_Bissau, "Guinea-Bissau"),
        (Country.HeardIslandandMcDonaldIslands, "Heard Island and McDonald Islands"),
        (Country.Korea_DemocraticPeoplesRepublicof_, "Korea (Democratic People's Republic of)"),
        (Country.Korea_DemocraticPeoplesRepublicof_, "North Korea"),
        (Country.Nigeria, "Nigeria"),
        (Country.PapuaNewGuinea, "Papua New Guinea"),
        (Country.Romania, "Romania"),
        (Country.AscensionandTristandaCunha, "Ascension and Tristan da Cunha"),
        (Country.SaintKittsandNevis, "Saint Kitts and Nevis"),
        (Country.SaintPierreandMiquelon, "Saint Pierre and Miquelon"),
        (Country.SaintVincentandtheGrenadines, "Saint Vincent and the Grenadines"),
        (Country.SaoTomeandPrincipe, "Sao Tome and Principe"),
        (Country.SintMaarten_Dutchpart_, "Sint Maarten (Dutch part)"),
        (Country.Somalia, "Somalia"),
        (Country.SouthGeorgiaandtheSouthSandwichIslands, "South Georgia and the South Sandwich Islands"),
        (Country.SvalbardandJanMayen, "Svalbard and Jan Mayen"),
        (Country.Taiwan_ProvinceofChina, "Taiwan (Province of China)"),
        (Country.TrinidadandTobago, "Trinidad and Tobago"),
        (Country.TurksandCaicosIslands, "Turks and Caicos Islands"),
        (Country.UnitedKingdomofGreatBritainandNorthernIreland, "United Kingdom of Great Britain and Northern Ireland"),
        (Country.VietNam, "Viet Nam"),
        (Country.WallisandFutuna, "Wallis and Futuna"),
        // Morocco's alpha-3 code is also the ISO 639 code of Marathi in India's row.
        (Country.Morocco, "MAR"),
    ];

    /// <summary>A fresh list (the table owns and may edit its copy).</summary>
    internal static List<CountryListToCountry> Create()
    {
        var list = new List<CountryListToCountry>(Words.Length);
        foreach (var (country, word) in Words) list.Add(new CountryListToCountry(country, word));
        return list;
    }
}
