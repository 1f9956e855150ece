/*
 * Holds the country search words as one text constant and turns it, on first use of the parsed
 * field, into an array of word arrays indexed by the numeric value of Country. Parse splits the
 * text into lines, checks the line count and then each line's leading name against the enum, and
 * keeps only the words after that name. Rows hands out the result, so a reader gets a country's
 * words with Rows[(int)country]. The text and the enum have to change together: a line that is
 * added, removed or moved without the matching enum change makes the parse throw instead of
 * shifting words to a neighbouring country.
 */
namespace CountryFlags;

/// <summary>
/// The built-in words of every country: one line per <see cref="Country"/> value from 0 to 250, in
/// order, the value's name first and then its words separated by "|". Every line holds the ISO 3166-1
/// alpha-2 and alpha-3 codes and the English short name; most hold the three-digit numeric code; some
/// hold language names, ISO 639 codes, locale tags and currency names. Two-letter language codes are
/// left out where they are another country's alpha-2 code (a row's words are matched exactly against
/// the pieces of a searched text, so "be" for Belarusian would make a search for Belgium's code racy).
/// Bonaire and Sint Eustatius and Saba share one ISO row, as do Saint Helena and Ascension and Tristan
/// da Cunha; their codes find the first of each pair.
/// </summary>
internal static class CountryWordTable
{
    /// <summary>The lines, parsed once by <see cref="Rows"/>.</summary>
    internal const string Text = """
Afghanistan|Pashto|pus|Afghanistan|Afghāni|Afghani|AF|AFG|004
AlandIslands|Aland Islands|AX|ALA
Albania|AL|ALB|008|Albania|Albanian|sq-AL|Lek
Algeria|DZ|DZA|012|Algeria|Algerian Dinar
AmericanSamoa|AS|ASM|016|American Samoa|Samoan
Andorra|Catalan|cat|ca-ES|Andorra|AD|AND|020
Angola|AO|AGO|024|Angola|Kwanza
Anguilla|AI|AIA|660|Anguilla
Antarctica|AQ|ATA|010|Antarctica
AntiguaandBarbuda|AG|ATG|028|Antigua and Barbuda|Antigua|Barbuda
Argentina|AR|ARG|032|Argentina|es-AR|Argentine Peso
Armenia|AM|ARM|051|Armenia|Armenian|hy-AM|Dram
Aruba|AW|ABW|533|Aruba|Aruban Florin
Australia|AU|AUS|036|Australia|en-AU|Australian Dollar
Austria|AT|AUT|040|Austria|de-AT
Azerbaijan|AZ|AZE|031|Azerbaijan|Azerbaijani|az-AZ|Manat
Bahamas|BS|BHS|044|Bahamas
Bahrain|BH|BHR|048|Bahrain|Bahraini Dinar
Bangladesh|BD|BGD|050|Bangladesh|Bengali|bn-BD|Taka
Barbados|BB|BRB|052|Barbados
Belarus|BY|BLR|112|Belarus|Belarusian|be-BY
Belgium|BE|BEL|056|Belgium|nl-BE|fr-BE
Belize|BZ|BLZ|084|Belize
Benin|BJ|BEN|204|Benin
Bermuda|BM|BMU|060|Bermuda
Bhutan|BT|BTN|064|Bhutan|Dzongkha|Ngultrum
Bolivia_PlurinationalStateof_|BO|BOL|068|Bolivia (Plurinational State of)|Bolivia|es-BO|Boliviano
Bonaire|BQ|BES|535|Bonaire
SintEustatiusandSaba|BQ|BES|535|Sint Eustatius and Saba|Sint Eustatius|Saba
BosniaandHerzegovina|BA|BIH|070|Bosnia and Herzegovina|Bosnian|bs-BA
Botswana|BW|BWA|072|Botswana|Pula
BouvetIsland|BV|BVT|074|Bouvet Island
Brazil|BR|BRA|076|Brazil|pt-BR|Brazilian Real
BritishIndianOceanTerritory|IO|IOT|086|British Indian Ocean Territory
BruneiDarussalam|BN|BRN|096|Brunei Darussalam|Brunei
Bulgaria|BG|BGR|100|Bulgaria|Bulgarian|bg-BG|Lev
BurkinaFaso|BF|BFA|854|Burkina Faso
Burundi|BI|BDI|108|Burundi|Kirundi
CaboVerde|CV|CPV|132|Cabo Verde|Cape Verde
Cambodia|KH|KHM|116|Cambodia|Khmer|km-KH|Riel
Cameroon|CM|CMR|120|Cameroon
Canada|CA|CAN|124|Canada|en-CA|fr-CA|Canadian Dollar
CaymanIslands|KY|CYM|136|Cayman Islands
CentralAfricanRepublic|CF|CAF|140|Central African Republic
Chad|TD|TCD|148|Chad
Chile|CL|CHL|152|Chile|es-CL|Chilean Peso
China|CN|CHN|156|China|Chinese|zh-CN|Yuan|Renminbi
ChristmasIsland|CX|CXR|162|Christmas Island
Cocos_Keeling_Islands|CC|CCK|166|Cocos (Keeling) Islands|Cocos Islands
Colombia|CO|COL|170|Colombia|es-CO|Colombian Peso
Comoros|KM|COM|174|Comoros
Congo|CG|COG|178|Congo
Congo_DemocraticRepublicofthe|CD|COD|180|Congo (Democratic Republic of the)|Congolese Franc
CookIslands|CK|COK|184|Cook Islands
CostaRica|CR|CRI|188|Costa Rica|Colon
CotedIvoire|CI|CIV|384|Cote d'Ivoire|Côte d'Ivoire
Croatia|HR|HRV|191|Croatia|Croatian|hr-HR
Cuba|CU|CUB|192|Cuba
Curacao|CW|CUW|531|Curacao|Curaçao
Cyprus|CY|CYP|196|Cyprus
Czechia|CZ|CZE|203|Czechia|Czech|cs-CZ|Koruna
Denmark|DK|DNK|208|Denmark|Danish|da-DK|Danish Krone
Djibouti|DJ|DJI|262|Djibouti
Dominica|DM|DMA|212|Dominica
DominicanRepublic|DO|DOM|214|Dominican Republic|es-DO
Ecuador|EC|ECU|218|Ecuador|es-EC
Egypt|EG|EGY|818|Egypt|ar-EG|Egyptian Pound
ElSalvador|SV|SLV|222|El Salvador|es-SV
EquatorialGuinea|GQ|GNQ|226|Equatorial Guinea
Eritrea|ER|ERI|232|Eritrea|Tigrinya|Nakfa
Estonia|EE|EST|233|Estonia|Estonian|et-EE
Eswatini|SZ|SWZ|748|Eswatini|Swaziland|Lilangeni
Ethiopia|ET|ETH|231|Ethiopia|Amharic|am-ET|Birr
FalklandIslands_Malvinas_|FK|FLK|238|Falkland Islands (Malvinas)|Falkland Islands|Malvinas
FaroeIslands|FO|FRO|234|Faroe Islands|Faroese|fo-FO
Fiji|FJ|FJI|242|Fiji|Fijian
Finland|FI|FIN|246|Finland|Finnish|fi-FI
France|FR|FRA|250|France|fr-FR
FrenchGuiana|GF|GUF|254|French Guiana
FrenchPolynesia|PF|PYF|258|French Polynesia|Tahitian
FrenchSouthernTerritories|TF|ATF|260|French Southern Territories
Gabon|GA|GAB|266|Gabon
Gambia|GM|GMB|270|Gambia|Dalasi
Georgia|GE|GEO|268|Georgia|Georgian|ka-GE|Lari
Germany|German|Germany|DE|DEU|276|de-DE
Ghana|GH|GHA|288|Ghana|Cedi
Gibraltar|GI|GIB|292|Gibraltar
Greece|GR|GRC|300|Greece|Greek|el-GR
Greenland|GL|GRL|304|Greenland|Greenlandic
Grenada|GD|GRD|308|Grenada
Guadeloupe|GP|GLP|312|Guadeloupe
Guam|GU|GUM|316|Guam|Chamorro
Guatemala|GT|GTM|320|Guatemala|es-GT|Quetzal
Guernsey|GG|GGY|831|Guernsey
Guinea|GN|GIN|324|Guinea
Guinea_Bissau|GW|GNB|624|Guinea-Bissau
Guyana|GY|GUY|328|Guyana
Haiti|HT|HTI|332|Haiti|Haitian Creole|Gourde
HeardIslandandMcDonaldIslands|HM|HMD|334|Heard Island and McDonald Islands
HolySee|VA|VAT|336|Holy See|Vatican
Honduras|HN|HND|340|Honduras|es-HN|Lempira
HongKong|HK|HKG|344|Hong Kong|Cantonese|zh-HK
Hungary|HU|HUN|348|Hungary|Hungarian|hu-HU|Forint
Iceland|IS|ISL|352|Iceland|Icelandic|is-IS|Krona
India|Marathi|mar|Malayalam|mal|Gujarati|guj|Hindi|hin|Kannada|kan|Tamil|tam|Telugu|tel|Gujarat|hi-IN|mr-IN|ta-IN|te-IN|kn-IN|India|IN|IND|356
Indonesia|ID|IDN|360|Indonesia|Indonesian|id-ID|Rupiah
Iran_IslamicRepublicof_|IR|IRN|364|Iran (Islamic Republic of)|Iran|Persian|fa-IR|Rial
Iraq|IQ|IRQ|368|Iraq|ar-IQ
Ireland|IE|IRL|372|Ireland|Irish|ga-IE|en-IE
IsleofMan|IM|IMN|833|Isle of Man|Manx
Israel|IL|ISR|376|Israel|Hebrew|he-IL|Shekel
Italy|IT|ITA|380|Italy|Italian|it-IT
Jamaica|JM|JAM|388|Jamaica
Japan|JP|JPN|392|Japan|Japanese|ja-JP|Yen
Jersey|JE|JEY|832|Jersey
Jordan|JO|JOR|400|Jordan|ar-JO
Kazakhstan|KZ|KAZ|398|Kazakhstan|Kazakh|kk-KZ|Tenge
Kenya|KE|KEN|404|Kenya|Swahili|sw-KE|Shilling
Kiribati|KI|KIR|296|Kiribati
Korea_DemocraticPeoplesRepublicof_|KP|PRK|408|Korea (Democratic People's Republic of)|North Korea
Korea|KR|KOR|410|Korea|Korea (Republic of)|South Korea|Korean|ko-KR|Won
Kuwait|KW|KWT|414|Kuwait|ar-KW
Kyrgyzstan|KG|KGZ|417|Kyrgyzstan|Kyrgyz|ky-KG
LaoPeoplesDemocraticRepublic|LA|LAO|418|Lao People's Democratic Republic|Laos|lo-LA|Kip
Latvia|LV|LVA|428|Latvia|Latvian|lv-LV
Lebanon|LB|LBN|422|Lebanon|ar-LB
Lesotho|LS|LSO|426|Lesotho|Sesotho|Loti
Liberia|LR|LBR|430|Liberia
Libya|LY|LBY|434|Libya|ar-LY
Liechtenstein|LI|LIE|438|Liechtenstein|de-LI
Lithuania|LT|LTU|440|Lithuania|Lithuanian|lt-LT
Luxembourg|LU|LUX|442|Luxembourg|Luxembourgish|lb-LU
Macao|MO|MAC|446|Macao|Macau|Pataca
Madagascar|MG|MDG|450|Madagascar|Malagasy|Ariary
Malawi|MW|MWI|454|Malawi|Chichewa|Kwacha
Malaysia|MY|MYS|458|Malaysia|Malay|ms-MY|Ringgit
Maldives|MV|MDV|462|Maldives|Dhivehi|Rufiyaa
Mali|ML|MLI|466|Mali
Malta|MT|MLT|470|Malta|Maltese|mt-MT
MarshallIslands|MH|MHL|584|Marshall Islands|Marshallese
Martinique|MQ|MTQ|474|Martinique
Mauritania|MR|MRT|478|Mauritania|Ouguiya
Mauritius|MU|MUS|480|Mauritius|Mauritian Rupee
Mayotte|YT|MYT|175|Mayotte
Mexico|MX|MEX|484|Mexico|es-MX|Mexican Peso
Micronesia_FederatedStatesof_|FM|FSM|583|Micronesia (Federated States of)|Micronesia
Moldova_Republicof|MD|MDA|498|Moldova (Republic of)|Moldova|ro-MD|Moldovan Leu
Monaco|MC|MCO|492|Monaco|fr-MC
Mongolia|MN|MNG|496|Mongolia|Mongolian|mn-MN|Tugrik
Montenegro|ME|MNE|499|Montenegro|Montenegrin|sr-ME
Montserrat|MS|MSR|500|Montserrat
Morocco|MA|MAR|504|Morocco|ar-MA|Moroccan Dirham
Mozambique|MZ|MOZ|508|Mozambique|pt-MZ|Metical
Myanmar|MM|MMR|104|Myanmar|Burma|Burmese|Kyat
Namibia|NA|NAM|516|Namibia
Nauru|NR|NRU|520|Nauru|Nauruan
Nepal|NP|NPL|524|Nepal|Nepali|ne-NP
Netherlands|NL|NLD|528|Netherlands|Dutch|nl-NL
NewCaledonia|NC|NCL|540|New Caledonia
NewZealand|NZ|NZL|554|New Zealand|Maori|en-NZ
Nicaragua|NI|NIC|558|Nicaragua|es-NI|Cordoba
Niger|NE|NER|562|Niger
Nigeria|NG|NGA|566|Nigeria|Yoruba|Hausa|Igbo|Naira
Niue|NU|NIU|570|Niue|Niuean
NorfolkIsland|NF|NFK|574|Norfolk Island
NorthMacedonia|MK|MKD|807|North Macedonia|Macedonian|mk-MK|Denar
NorthernMarianaIslands|MP|MNP|580|Northern Mariana Islands
Norway|NO|NOR|578|Norway|Norwegian|nb-NO|Norwegian Krone
Oman|OM|OMN|512|Oman|ar-OM|Omani Rial
Pakistan|PK|PAK|586|Pakistan|Urdu|ur-PK
Palau|PW|PLW|585|Palau|Palauan
Palestine|PS|PSE|275|Palestine|Palestine, State of|ar-PS
Panama|PA|PAN|591|Panama|es-PA|Balboa
PapuaNewGuinea|PG|PNG|598|Papua New Guinea|Tok Pisin|Kina
Paraguay|PY|PRY|600|Paraguay|Guarani|es-PY
Peru|PE|PER|604|Peru|Quechua|es-PE|Sol
Philippines|PH|PHL|608|Philippines|Filipino|fil|fil-PH|Philippine Peso
Pitcairn|PN|PCN|612|Pitcairn
Poland|PL|POL|616|Poland|Polish|pl-PL|Zloty
Portugal|PT|PRT|620|Portugal|Portuguese|pt-PT
PuertoRico|PR|PRI|630|Puerto Rico|es-PR
Qatar|QA|QAT|634|Qatar|ar-QA|Riyal
Reunion|RE|REU|638|Reunion|Réunion
Romania|RO|ROU|642|Romania|Romanian|ro-RO|Romanian Leu
RussianFederation|RU|RUS|643|Russian Federation|Russia|Russian|ru-RU|Ruble
Rwanda|RW|RWA|646|Rwanda|Kinyarwanda
SaintBarthelemy|BL|BLM|652|Saint Barthelemy|Saint Barthélemy
SaintHelena|SH|SHN|654|Saint Helena
AscensionandTristandaCunha|SH|SHN|654|Ascension and Tristan da Cunha|Ascension|Tristan da Cunha
SaintKittsandNevis|KN|KNA|659|Saint Kitts and Nevis
SaintLucia|LC|LCA|662|Saint Lucia
SaintMartin_Frenchpart_|MF|MAF|663|Saint Martin (French part)|Saint Martin
SaintPierreandMiquelon|PM|SPM|666|Saint Pierre and Miquelon
SaintVincentandtheGrenadines|VC|VCT|670|Saint Vincent and the Grenadines
Samoa|WS|WSM|882|Samoa|Tala
SanMarino|SM|SMR|674|San Marino
SaoTomeandPrincipe|ST|STP|678|Sao Tome and Principe|Dobra
SaudiArabia|SA|SAU|682|Saudi Arabia|Arabic|ar-SA|Saudi Riyal
Senegal|SN|SEN|686|Senegal|Wolof
Serbia|RS|SRB|688|Serbia|Serbian|sr-RS|Serbian Dinar
Seychelles|SC|SYC|690|Seychelles
SierraLeone|SL|SLE|694|Sierra Leone|Leone
Singapore|SG|SGP|702|Singapore|en-SG|Singapore Dollar
SintMaarten_Dutchpart_|SX|SXM|534|Sint Maarten (Dutch part)|Sint Maarten
Slovakia|SK|SVK|703|Slovakia|Slovak|sk-SK
Slovenia|SI|SVN|705|Slovenia|Slovenian|sl-SI
SolomonIslands|SB|SLB|090|Solomon Islands
Somalia|SO|SOM|706|Somalia|Somali
SouthAfrica|ZA|ZAF|710|South Africa|Afrikaans|Zulu|Xhosa|en-ZA|Rand
SouthGeorgiaandtheSouthSandwichIslands|GS|SGS|239|South Georgia and the South Sandwich Islands
SouthSudan|SS|SSD|728|South Sudan
Spain|ES|ESP|724|Spain|Spanish|es-ES|Basque|Galician
SriLanka|LK|LKA|144|Sri Lanka|Sinhala|Sri Lankan Rupee
Sudan|SD|SDN|729|Sudan|ar-SD
Suriname|SR|SUR|740|Suriname
SvalbardandJanMayen|SJ|SJM|744|Svalbard and Jan Mayen
Sweden|SE|SWE|752|Sweden|Swedish|sv-SE|Swedish Krona
Switzerland|CH|CHE|756|Switzerland|de-CH|fr-CH|it-CH|Romansh|Swiss Franc
SyrianArabRepublic|SY|SYR|760|Syrian Arab Republic|Syria|ar-SY
Taiwan_ProvinceofChina|TW|TWN|158|Taiwan (Province of China)|Taiwan|zh-TW
Tajikistan|TJ|TJK|762|Tajikistan|Tajik|Somoni
Tanzania|TZ|TZA|834|Tanzania|Tanzania, United Republic of|sw-TZ
Thailand|TH|THA|764|Thailand|Thai|th-TH|Baht
Timor_Leste|TL|TLS|626|Timor-Leste|East Timor|Tetum
Togo|TG|TGO|768|Togo
Tokelau|TK|TKL|772|Tokelau
Tonga|TO|TON|776|Tonga|Tongan|Paanga
TrinidadandTobago|TT|TTO|780|Trinidad and Tobago|Trinidad|Tobago
Tunisia|TN|TUN|788|Tunisia|ar-TN|Tunisian Dinar
Turkey|TR|TUR|792|Turkey|Turkiye|Türkiye|Turkish|tr-TR|Turkish Lira
Turkmenistan|TM|TKM|795|Turkmenistan|Turkmen
TurksandCaicosIslands|TC|TCA|796|Turks and Caicos Islands
Tuvalu|TV|TUV|798|Tuvalu|Tuvaluan
Uganda|UG|UGA|800|Uganda|Luganda
Ukraine|Ukrainian|Ukraine|UA|UKR|804|uk-UA|uk
UnitedArabEmirates|AE|ARE|784|United Arab Emirates|ar-AE|Dirham
UnitedKingdomofGreatBritainandNorthernIreland|GB|GBR|826|United Kingdom of Great Britain and Northern Ireland|United Kingdom|English|en-GB|Welsh|Pound Sterling
UnitedStatesofAmerica|United States of America|Hawaiian|haw|US|USA|840|en-us
UnitedStatesMinorOutlyingIslands|UM|UMI|581|United States Minor Outlying Islands
Uruguay|UY|URY|858|Uruguay|es-UY|Uruguayan Peso
Uzbekistan|UZ|UZB|860|Uzbekistan|Uzbek|uz-UZ|Sum
Vanuatu|VU|VUT|548|Vanuatu|Bislama|Vatu
Venezuela_BolivarianRepublicof_|VE|VEN|862|Venezuela (Bolivarian Republic of)|Venezuela|es-VE|Bolivar
VietNam|VN|VNM|704|Viet Nam|Vietnam|Vietnamese|vi-VN|Dong
VirginIslands_British_|VG|VGB|092|Virgin Islands (British)|British Virgin Islands
VirginIslandsUS|VI|VIR|850|Virgin Islands (U.S.)|US Virgin Islands
WallisandFutuna|WF|WLF|876|Wallis and Futuna
WesternSahara|EH|ESH|732|Western Sahara
Yemen|YE|YEM|887|Yemen|ar-YE|Yemeni Rial
Zambia|ZM|ZMB|894|Zambia|Zambian Kwacha
Zimbabwe|ZW|ZWE|716|Zimbabwe|Shona|Ndebele
""";

    /// <summary>
    /// Filled by the type's static initializer, which the runtime runs once even when several
    /// threads ask at the same time, so no lock is needed here. Text is a compile-time constant and
    /// therefore ready before this runs. If Parse throws, the caller sees a
    /// TypeInitializationException with the InvalidOperationException inside it, and later uses of
    /// Rows fail the same way without parsing again. Rows returns these same arrays, not copies, so
    /// callers must treat the inner arrays as read-only: a word overwritten in one would change for
    /// all readers.
    /// </summary>
    private static readonly string[][] Parsed = Parse();

    /// <summary>The words of each country value 0 to 250 as written (not lower-cased).</summary>
    internal static IReadOnlyList<string[]> Rows => Parsed;

    /// <summary>
    /// Builds the rows in two guarded steps: first the number of lines must equal the value of
    /// Country.Unknown, then the name at the start of each line must equal the enum name of its
    /// index. Both are needed. The count alone would accept two swapped lines, and the name check
    /// alone would not notice surplus lines at the end, because the loop stops at the count. Adding
    /// a country therefore means a new enum value below Unknown and a new line at exactly that
    /// index, with the lines after it still matching their values.
    /// </summary>
    private static string[][] Parse()
    {
        // The line breaks inside the raw string are those of the source file, so with Windows
        // endings each piece would end in a carriage return. Trimming removes it; otherwise it
        // would stick to the last word of the line, and "Lek" in Albania's row would no longer
        // compare equal to "Lek". Trimming happens before empty entries are dropped, so a line of
        // blanks only is skipped too and does not count towards the expected number.
        var lines = Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int count = (int)Country.Unknown;
        if (lines.Length != count)
            throw new InvalidOperationException($"The country word table has {lines.Length} lines; {count} were expected.");
        // The outer array has one slot for each value from 0 up to, but not including,
        // Country.Unknown. Unknown itself has no row, so a caller holding that value must handle
        // it before indexing, or the access is out of range.
        var rows = new string[count][];
        for (int i = 0; i < count; i++)
        {
            var fields = lines[i].Split('|');
            var expected = ((Country)i).ToString();
            if (fields[0] != expected)
                throw new InvalidOperationException($"Line {i + 1} of the country word table is \"{fields[0]}\"; \"{expected}\" was expected.");
            // The range copies everything after the identifier into a new array. Albania's line
            // thus becomes "AL", "ALB", "008", "Albania", "Albanian", "sq-AL", "Lek" at index 2.
            // Because the first field is dropped, a country's plain name is in its row only if the
            // line repeats it, which is why many lines show the same name twice; deleting the
            // second one would take the name out of the searchable words. The order of the words
            // is kept as written and no duplicates are removed.
            rows[i] = fields[1..];
        }
        // Reaching this point means no slot is null: each pass of the loop has either stored a row
        // or thrown. A row can still be an empty array if its line holds nothing but the
        // identifier, as the checks do not ask for a minimum number of words.
        return rows;
    }
}
