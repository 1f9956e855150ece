/*
 * Turns a country value into a flag picture by interpreting a small text language. The Designs
 * table is parsed once into ByName, and Draw looks a country up there by its enum name. Paint then
 * draws the base named by the first word and passes the remaining words to Overlay from left to
 * right, so a later overlay covers an earlier one; a country with no design, or with the word
 * badge, goes to Badge. Coordinates start at the upper hoist corner with y growing downward. A
 * misspelt base, overlay or colour is not noticed while parsing but throws a FormatException when
 * that flag is drawn.
 */
using CountryFlags;
using Engine;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Art;

/// <summary>
/// The flag of every country, drawn in code at 3:2. Each flag is a short design: a base (stripes,
/// a Nordic cross, a diagonal band, the Union flag and ensigns, the Stars and Stripes) and overlays
/// (discs, stars, crescents, triangles, rectangles, polygons) placed in fractions of the width and
/// height. Flags whose real design is an intricate emblem are a clean badge instead: a tile in a
/// colour of their own with the ISO alpha-2 code lettered on it.
/// Designs: "h:" bands top to bottom, "v:" bands hoist to fly (a colour "*n" is n times as wide),
/// colours as 6-digit hex or w (white) and k (black).
/// </summary>
public static class FlagArt
{
    /// <summary>One line per country value 0 to 250: the value's name, a space, the design.</summary>
    internal const string Designs = """
Afghanistan v:k,D32011,007A36 +c:w,.5,.5,.16
AlandIslands nordic:0064AD,FFD300,D21034
Albania v:E41E20 +s:k,.5,.5,.26,5
Algeria v:006233,w +cr:D21034,.5,.5,.25
AmericanSamoa badge
Andorra v:10069F,FEDF00,D50032 +c:C7A33C,.5,.5,.12
Angola h:CC092F,k +s:FFCB00,.5,.5,.14,5
Anguilla ensign:012169 +c:w,.75,.5,.15 +c:F7941D,.75,.55,.08
Antarctica v:3A7DCE +c:w,.5,.5,.28
AntiguaandBarbuda badge
Argentina h:74ACDF,w,74ACDF +c:F6B40E,.5,.5,.11
Armenia h:D90012,0033A0,F2A800
Aruba v:418FDE +r:FFD100,0,.66,1,.05 +r:FFD100,0,.76,1,.05 +s:C8102E,.18,.25,.14,4
Australia ensign:012169 +s:w,.25,.78,.14,7 +s:w,.75,.25,.07,7 +s:w,.85,.5,.07,7 +s:w,.75,.8,.07,7 +s:w,.65,.45,.07,7
Austria h:ED2939,w,ED2939
Azerbaijan h:0092BC,E4002B,00AF66 +cr:w,.48,.5,.15 +s:w,.56,.5,.06,8
Bahamas h:00778B,FFC72C,00778B +t:k,.4
Bahrain v:CE1126 +r:w,0,0,.3,1
Bangladesh v:006A4E +c:F42A41,.45,.5,.3
Barbados v:00267F,FFC726,00267F +s:k,.5,.5,.14,3
Belarus h:C8313E*2,4AA657 +r:w,0,0,.1,1
Belgium v:k,FDDA24,EF3340
Belize h:CE1126,003F87*8,CE1126 +c:w,.5,.5,.3
Benin h:FCD116,E8112D +r:008751,0,0,.4,1
Bermuda ensign:C8102E
Bhutan badge
Bolivia_PlurinationalStateof_ h:D52B1E,F9E300,007934
Bonaire badge
SintEustatiusandSaba badge
BosniaandHerzegovina v:002395 +p:FECB00,.27,0,.77,0,.77,1 +s:w,.22,.1,.04,5 +s:w,.32,.3,.04,5 +s:w,.42,.5,.04,5 +s:w,.52,.7,.04,5 +s:w,.62,.9,.04,5
Botswana h:75AADB*9,w*1,k*4,w*1,75AADB*9
BouvetIsland nordic:BA0C2F,w,00205B
Brazil v:009C3B +d:FFDF00,.5,.5,.42,.4 +c:002776,.5,.5,.22
BritishIndianOceanTerritory badge
BruneiDarussalam badge
Bulgaria h:w,00966E,D62612
BurkinaFaso h:EF2B2D,009E49 +s:FCD116,.5,.5,.14,5
Burundi h:CE1126 +p:1EB53A,0,0,.5,.5,0,1 +p:1EB53A,1,0,.5,.5,1,1 +x:w,.12 +c:w,.5,.5,.26 +s:CE1126,.5,.5,.1,6
CaboVerde h:003893*6,w,CF2027,w,003893*3
Cambodia h:032EA1,E00025*2,032EA1 +r:w,.4,.38,.2,.24
Cameroon v:007A5E,CE1126,FCD116 +s:FCD116,.5,.5,.14,5
Canada v:D80621,w*2,D80621 +s:D80621,.5,.52,.26,11,.55
CaymanIslands ensign:012169 +c:w,.75,.5,.15 +s:C8102E,.75,.5,.09,5
CentralAfricanRepublic h:003082,w,289728,FFCE00 +r:D21034,.42,0,.16,1 +s:FFCE00,.12,.15,.1,5
Chad v:002664,FECB00,C60C30
Chile h:w,D52B1E +canton:0039A6,.333,.5 +s:w,.167,.25,.12,5
China v:EE1C25 +s:FFFF00,.17,.27,.17,5 +s:FFFF00,.33,.1,.06,5 +s:FFFF00,.4,.2,.06,5 +s:FFFF00,.4,.35,.06,5 +s:FFFF00,.33,.45,.06,5
ChristmasIsland badge
Cocos_Keeling_Islands v:008000 +c:FFE000,.25,.5,.14 +s:FFE000,.75,.3,.08,7 +s:FFE000,.85,.55,.08,7 +s:FFE000,.7,.75,.08,7
Colombia h:FCD116*2,003893,CE1126
Comoros h:FFC61E,w,CE1126,3A75C4 +t:3D8E33,.45 +cr:w,.12,.5,.2
Congo diagband:009543*3,FBDE4A*2,DC241F*3
Congo_DemocraticRepublicofthe diagband:007FFF*5,F7D618,CE1021*2,F7D618,007FFF*5 +s:F7D618,.15,.22,.13,5
CookIslands ensign:012169 +s:w,.75,.3,.05,5 +s:w,.75,.7,.05,5 +s:w,.63,.5,.05,5 +s:w,.87,.5,.05,5
CostaRica h:002B7F,w,CE1126*2,w,002B7F
CotedIvoire v:F77F00,w,009E60
Croatia h:FF0000,w,171796 +r:w,.42,.28,.16,.36 +r:FF0000,.42,.28,.08,.09
Cuba h:002A8F,w,002A8F,w,002A8F +t:CB1515,.43 +s:w,.15,.5,.14,5
Curacao h:002B7F*5,F9E814,002B7F*2 +s:w,.12,.15,.07,5 +s:w,.22,.28,.09,5
Cyprus v:w +r:D47600,.35,.3,.3,.25 +r:4E5B31,.4,.62,.2,.06
Czechia h:w,D7141A +t:11457E,.5
Denmark nordic:C8102E,w
Djibouti h:6AB2E7,12AD2B +t:w,.45 +s:D7141A,.15,.5,.11,5
Dominica v:006B3F +cross:FCD116,.12 +c:D41C30,.5,.5,.22
DominicanRepublic v:w +r:002D62,0,0,.42,.42 +r:CE1126,.58,0,.42,.42 +r:CE1126,0,.58,.42,.42 +r:002D62,.58,.58,.42,.42
Ecuador h:FFDD00*2,034EA2,ED1C24 +c:7B5A2A,.5,.42,.12
Egypt h:CE1126,w,k +c:C09300,.5,.5,.1
ElSalvador h:0F47AF,w,0F47AF +c:FFCC00,.5,.5,.1
EquatorialGuinea h:3E9A00,w,E32118 +t:0073CE,.2 +c:8B8B8B,.5,.5,.1
Eritrea h:12AD2B,4189DD +p:EA0437,0,0,1,.5,0,1 +c:FFC726,.22,.5,.16
Estonia h:0072CE,k,w
Eswatini h:3E5EB9,FFD900,B10C0C*4,FFD900,3E5EB9 +e:w,.5,.5,.3,.12 +e:k,.6,.5,.14,.12
Ethiopia h:078930,FCDD09,DA121A +c:0F47AF,.5,.5,.22 +s:FCDD09,.5,.5,.16,5
FalklandIslands_Malvinas_ ensign:012169 +c:w,.75,.5,.18 +e:0072C6,.75,.55,.06,.14
FaroeIslands nordic:w,0065BD,ED2939
Fiji ensign:68BFE5 +r:w,.62,.3,.24,.4
Finland nordic:w,002F6C
France v:002654,w,CE1126
FrenchGuiana v:009639 +p:FFE000,0,0,1,0,1,1 +s:E30016,.5,.5,.16,5
FrenchPolynesia h:CE1126,w*2,CE1126 +c:F7C100,.5,.5,.16
FrenchSouthernTerritories v:002395 +canton:w,.42,.5 +r:ED2939,.28,0,.14,.5 +r:002395,0,0,.14,.5
Gabon h:009E60,FCD116,3A75C4
Gambia h:CE1126*6,w,0C1C8C*4,w,3A7728*6
Georgia v:w +cross:FF0000,.2 +s:FF0000,.2,.2,.07,4 +s:FF0000,.8,.2,.07,4 +s:FF0000,.2,.8,.07,4 +s:FF0000,.8,.8,.07,4
Germany h:k,DD0000,FFCE00
Ghana h:CE1126,FCD116,006B3F +s:k,.5,.5,.16,5
Gibraltar h:w*2,DA000C +r:DA000C,.4,.2,.2,.35
Greece h:0D5EAF,w,0D5EAF,w,0D5EAF,w,0D5EAF,w,0D5EAF +canton:0D5EAF,.37,.555 +r:w,.148,0,.074,.555 +r:w,0,.222,.37,.111
Greenland h:w,C8102E +c:C8102E,.37,.5,.3 +hc:w,.37,.5,.3
Grenada v:CE1126 +r:FCD116,.12,.17,.76,.66 +p:007A5E,.12,.17,.5,.5,.12,.83 +p:007A5E,.88,.17,.5,.5,.88,.83 +c:CE1126,.5,.5,.12
Guadeloupe badge
Guam v:C8102E +r:00297B,.04,.06,.92,.88 +e:6AB2E7,.5,.5,.16,.24
Guatemala v:4997D0,w,4997D0 +c:6C9A3B,.5,.5,.1
Guernsey v:w +cross:E8112D,.2 +cross:F9DD16,.07
Guinea v:CE1126,FCD116,009460
Guinea_Bissau h:FCD116,009E49 +r:CE1126,0,0,.33,1 +s:k,.165,.5,.14,5
Guyana v:009E49 +t:w,1 +t:FCD116,.93 +t:k,.5 +t:CE1126,.45
Haiti h:00209F,D21034 +r:w,.38,.36,.24,.28
HeardIslandandMcDonaldIslands ensign:012169 +s:w,.25,.78,.14,7 +s:w,.75,.5,.08,7
HolySee v:FFE000,w +c:C0A040,.75,.5,.12
Honduras h:0073CF,w,0073CF +s:0073CF,.5,.5,.06,5 +s:0073CF,.38,.42,.05,5 +s:0073CF,.62,.42,.05,5 +s:0073CF,.38,.58,.05,5 +s:0073CF,.62,.58,.05,5
HongKong v:DE2910 +s:w,.5,.5,.28,5
Hungary h:CD2A3E,w,436F4D
Iceland nordic:02529C,w,DC1E35
India h:FF9933,w,138808 +c:000080,.5,.5,.1 +c:w,.5,.5,.08 +c:000080,.5,.5,.025
Indonesia h:FF0000,w
Iran_IslamicRepublicof_ h:239F40,w,DA0000 +c:DA0000,.5,.5,.1
Iraq h:CE1126,w,k +s:007A3D,.5,.5,.08,5
Ireland v:169B62,w,FF883E
IsleofMan v:CF142B +c:w,.5,.5,.16
Israel h:0038B8,w*5,0038B8 +s:0038B8,.5,.5,.2,6,.58 +s:w,.5,.5,.15,6,.58
Italy v:009246,w,CE2B37
Jamaica v:009B3A +p:k,0,0,.5,.5,0,1 +p:k,1,0,.5,.5,1,1 +x:FED100,.1
Japan v:w +c:BC002D,.5,.5,.3
Jersey v:w +x:CF142B,.08 +c:CF142B,.5,.2,.08
Jordan h:k,w,007A3D +t:CE1126,.5 +s:w,.16,.5,.08,7
Kazakhstan v:00AFCA +c:FEC50C,.5,.45,.16 +r:FEC50C,.06,.1,.05,.8
Kenya h:k*6,w,BB0000*6,w,006600*6 +e:BB0000,.5,.5,.12,.34 +e:k,.5,.5,.05,.2
Kiribati h:C8102E*2,w,003F87,w,003F87 +c:FCD116,.5,.3,.14
Korea_DemocraticPeoplesRepublicof_ h:024FA2,w,ED1C27*6,w,024FA2 +c:w,.33,.5,.2 +s:ED1C27,.33,.5,.18,5
Korea v:w +c:CD2E3A,.5,.5,.25 +hc:0047A0,.5,.5,.25 +r:k,.15,.2,.1,.15 +r:k,.75,.2,.1,.15 +r:k,.15,.65,.1,.15 +r:k,.75,.65,.1,.15
Kuwait h:007A3D,w,CE1126 +p:k,0,0,.25,.333,.25,.667,0,1
Kyrgyzstan v:E8112D +c:FFEF00,.5,.5,.24 +c:E8112D,.5,.5,.14
LaoPeoplesDemocraticRepublic h:CE1126,002868*2,CE1126 +c:w,.5,.5,.2
Latvia h:9E3039*2,w,9E3039*2
Lebanon h:ED1C24,w*2,ED1C24 +p:00A651,.5,.25,.66,.72,.34,.72
Lesotho h:00209F,w*2,009543 +s:k,.5,.5,.12,3
Liberia h:BF0A30,w,BF0A30,w,BF0A30,w,BF0A30,w,BF0A30,w,BF0A30 +canton:002868,.3,.4545 +s:w,.15,.227,.13,5
Libya h:E70013,k*2,239E46 +cr:w,.47,.5,.16 +s:w,.56,.5,.05,5
Liechtenstein h:002B7F,CE1126 +c:FFD83D,.22,.25,.09
Lithuania h:FDB913,006A44,C1272D
Luxembourg h:EF3340,w,00A3E0
Macao v:00785E +c:w,.5,.55,.18 +s:FBD116,.5,.28,.08,5
Madagascar h:FC3D32,007E3A +r:w,0,0,.33,1
Malawi h:k,CE1126,339E35 +c:CE1126,.5,.17,.1
Malaysia h:CC0001,w,CC0001,w,CC0001,w,CC0001,w,CC0001,w,CC0001,w,CC0001,w +canton:010066,.5,.571 +cr:FFCC00,.18,.285,.2 +s:FFCC00,.33,.285,.1,14
Maldives v:D21034 +r:007E3A,.25,.25,.5,.5 +cr:w,.52,.5,.18
Mali v:14B53A,FCD116,CE1126
Malta v:w,CF142B +r:9B9B9B,.06,.08,.1,.15
MarshallIslands v:003893 +p:DD7500,0,1,1,0,1,.1 +p:w,0,1,1,.1,1,.2 +s:w,.2,.25,.14,24,.4
Martinique h:00A650,k +t:E4002B,.45
Mauritania h:D01C1F,00A95C*4,D01C1F +cr:FFD700,.5,.5,.26,-90 +s:FFD700,.5,.3,.08,5
Mauritius h:EA2839,1A206D,FFD500,00A551
Mayotte badge
Mexico v:006847,w,CE1126 +c:8C5A2B,.5,.5,.12
Micronesia_FederatedStatesof_ v:75B2DD +s:w,.5,.25,.08,5 +s:w,.5,.75,.08,5 +s:w,.3,.5,.08,5 +s:w,.7,.5,.08,5
Moldova_Republicof v:0046AE,FFD200,CC092F +c:8C6E3F,.5,.5,.12
Monaco h:CE1126,w
Mongolia v:C4272F,015197,C4272F +r:F9CF02,.12,.3,.09,.45
Montenegro v:C40308 +r:D3AE3B,0,0,1,.05 +r:D3AE3B,0,.95,1,.05 +r:D3AE3B,0,0,.033,1 +r:D3AE3B,.967,0,.033,1 +c:D3AE3B,.5,.5,.16
Montserrat ensign:012169 +c:00A650,.75,.5,.15 +r:8B5A2B,.74,.4,.02,.2
Morocco v:C1272D +s:006233,.5,.5,.22,5
Mozambique h:009739,w,k,w,FCE100 +t:D21034,.4 +s:FCE100,.15,.5,.12,5
Myanmar h:FECB00,34B233,EA2839 +s:w,.5,.52,.3,5
Namibia diagband:003580*5,w,D21034*3,w,009A44*5 +s:FFCE00,.18,.25,.1,12,.6
Nauru h:002B7F*5,FFC61E,002B7F*5 +s:w,.25,.72,.1,12
Nepal none +p:003893,0,0,.78,.47,.3,.47,.78,1,0,1 +p:DC143C,.04,.07,.66,.43,.2,.43,.66,.95,.04,.95 +c:w,.2,.3,.06 +c:w,.2,.72,.08
Netherlands h:AE1C28,w,21468B
NewCaledonia h:0035AD,ED4135,009543 +c:FAE600,.38,.5,.3 +r:k,.36,.25,.04,.5
NewZealand ensign:012169 +s:C8102E,.75,.25,.08,5 +s:C8102E,.75,.78,.09,5 +s:C8102E,.66,.48,.07,5 +s:C8102E,.85,.42,.06,5
Nicaragua h:0067C6,w,0067C6 +p:F9C80E,.5,.4,.57,.58,.43,.58
Niger h:E05206,w,0DB02B +c:E05206,.5,.5,.12
Nigeria v:008751,w,008751
Niue v:FEDD00 +canton:w,.5,.5 +r:C8102E,.22,0,.06,.5 +r:C8102E,0,.22,.5,.06 +s:FEDD00,.25,.25,.1,5
NorfolkIsland v:007934,w*2,007934 +p:007934,.5,.15,.64,.82,.36,.82
NorthMacedonia v:D20000 +s:FFE600,.5,.5,.75,8,.12 +c:D20000,.5,.5,.14 +c:FFE600,.5,.5,.11
NorthernMarianaIslands v:0071BC +c:w,.5,.5,.3 +c:0071BC,.5,.5,.24 +s:w,.5,.5,.16,5
Norway nordic:BA0C2F,w,00205B
Oman h:w,DB161B,008000 +r:DB161B,0,0,.25,1
Pakistan v:w,01411C*3 +cr:w,.62,.5,.25 +s:w,.7,.38,.08,5
Palau v:0099FF +c:FFDE00,.44,.5,.3
Palestine h:k,w,007A3D +t:CE1126,.33
Panama v:w +r:DA121A,.5,0,.5,.5 +r:072357,0,.5,.5,.5 +s:072357,.25,.25,.1,5 +s:DA121A,.75,.75,.1,5
PapuaNewGuinea v:k +p:CE1126,0,0,1,0,1,1 +s:w,.25,.7,.06,5 +s:w,.15,.55,.06,5 +s:w,.35,.55,.06,5 +c:FCD116,.72,.3,.1
Paraguay h:D52B1E,w,0038A8 +c:FFDD00,.5,.5,.08
Peru v:D91023,w,D91023
Philippines h:0038A8,CE1126 +t:w,.43 +c:FCD116,.15,.5,.1
Pitcairn ensign:012169 +c:00A650,.75,.5,.16 +s:FCD116,.75,.5,.08,5
Poland h:w,DC143C
Portugal v:006600*2,FF0000*3 +c:FFE000,.4,.5,.2 +c:FF0000,.4,.5,.12
PuertoRico h:ED0000,w,ED0000,w,ED0000 +t:0050F0,.43 +s:w,.15,.5,.14,5
Qatar v:8A1538 +p:w,0,0,.3,0,.38,.055,.3,.11,.38,.167,.3,.222,.38,.278,.3,.333,.38,.389,.3,.444,.38,.5,.3,.555,.38,.611,.3,.667,.38,.722,.3,.778,.38,.833,.3,.889,.38,.944,.3,1,0,1
Reunion badge
Romania v:002B7F,FCD116,CE1126
RussianFederation h:w,0039A6,D52B1E
Rwanda h:00A1DE*2,FAD201,20603D +c:FAD201,.8,.25,.1
SaintBarthelemy badge
SaintHelena ensign:012169 +c:w,.75,.5,.16
AscensionandTristandaCunha ensign:012169 +c:w,.75,.5,.16 +s:012169,.75,.5,.1,5
SaintKittsandNevis diagband:009E49*5,FCD116,k*3,FCD116,C8102E*5 +s:w,.38,.62,.07,5 +s:w,.62,.38,.07,5
SaintLucia v:65CFFF +p:w,.5,.12,.78,.88,.22,.88 +p:k,.5,.2,.72,.88,.28,.88 +p:FCD116,.5,.5,.75,.88,.25,.88
SaintMartin_Frenchpart_ badge
SaintPierreandMiquelon badge
SaintVincentandtheGrenadines v:002674,FCD116*2,009E60 +d:009E60,.42,.5,.06,.12 +d:009E60,.58,.5,.06,.12 +d:009E60,.5,.62,.06,.12
Samoa v:CE1126 +canton:002B7F,.5,.5 +s:w,.25,.15,.06,5 +s:w,.16,.28,.06,5 +s:w,.33,.26,.06,5 +s:w,.25,.4,.07,5
SanMarino h:w,5EB6E4 +c:C0A040,.5,.5,.12
SaoTomeandPrincipe h:12AD2B,FFCE00*2,12AD2B +t:D21034,.33 +s:k,.45,.5,.1,5 +s:k,.7,.5,.1,5
SaudiArabia v:006C35 +r:w,.25,.35,.5,.15 +r:w,.3,.65,.4,.04
Senegal v:00853F,FDEF42,E31B23 +s:00853F,.5,.5,.14,5
Serbia h:C6363C,0C4076,w +c:C6363C,.33,.5,.14
Seychelles v:007A3D +p:003F87,0,1,0,0,.33,0 +p:FCD856,0,1,.33,0,.67,0 +p:D62828,0,1,.67,0,1,0,1,.33 +p:w,0,1,1,.33,1,.67
SierraLeone h:1EB53A,w,0072C6
Singapore h:EF3340,w +cr:w,.2,.25,.17 +s:w,.3,.2,.04,5 +s:w,.36,.28,.04,5 +s:w,.3,.36,.04,5
SintMaarten_Dutchpart_ h:DC171D,012A87 +t:w,.45 +c:F9C100,.15,.5,.1
Slovakia h:w,0B4EA2,EE1C25 +c:EE1C25,.33,.5,.16 +c:0B4EA2,.33,.58,.08
Slovenia h:w,005DA4,ED1C24 +c:005DA4,.3,.35,.1
SolomonIslands diagband:0051BA*9,FCD116,215B33*9 +s:w,.12,.15,.05,5 +s:w,.26,.15,.05,5 +s:w,.19,.3,.05,5
Somalia v:4189DD +s:w,.5,.5,.25,5
SouthAfrica h:E03C31,001489 +p:w,0,0,.18,0,.5,.38,1,.38,1,.62,.5,.62,.18,1,0,1 +p:007749,0,.08,.08,0,.46,.43,1,.43,1,.57,.46,.57,.08,1,0,.92 +p:FFB612,0,.2,.37,.5,0,.8 +p:k,0,.27,.3,.5,0,.73
SouthGeorgiaandtheSouthSandwichIslands ensign:012169 +c:w,.75,.5,.18 +c:FCD116,.75,.5,.08
SouthSudan h:k,w,DA121A*6,w,078930 +t:0F47AF,.4 +s:FCDD09,.13,.5,.12,5
Spain h:AA151B,F1BF00*2,AA151B +r:AA151B,.25,.38,.07,.24
SriLanka v:FFBE29 +r:00534E,.04,.06,.12,.88 +r:EB7400,.16,.06,.12,.88 +r:8D153A,.31,.06,.65,.88
Sudan h:D21034,w,k +t:007229,.33
Suriname h:377E3F*2,w,B40A2D*4,w,377E3F*2 +s:ECC81D,.5,.5,.18,5
SvalbardandJanMayen nordic:BA0C2F,w,00205B
Sweden nordic:006AA7,FECC02
Switzerland cross:DA291C,w
SyrianArabRepublic h:007A3D,w,k +s:CE1126,.35,.5,.1,5 +s:CE1126,.5,.5,.1,5 +s:CE1126,.65,.5,.1,5
Taiwan_ProvinceofChina v:FE0000 +canton:000095,.5,.5 +c:w,.25,.25,.14
Tajikistan h:CC0000*2,w*3,006600*2 +c:F8C300,.5,.5,.09
Tanzania diagband:1EB53A*5,FCD116,k*3,FCD116,00A3DD*5
Thailand h:A51931,w,2D2A4A*2,w,A51931
Timor_Leste v:DC241F +t:FFC726,.5 +t:k,.33 +s:w,.12,.5,.1,5
Togo h:006A4E,FFCE00,006A4E,FFCE00,006A4E +canton:D21034,.4,.6 +s:w,.2,.3,.16,5
Tokelau v:00247D +s:w,.2,.3,.06,5 +s:w,.15,.6,.06,5 +p:FCD116,.3,.8,.85,.8,.75,.9,.4,.9
Tonga v:C10000 +canton:w,.42,.5 +r:C10000,.17,.07,.08,.36 +r:C10000,.09,.21,.24,.08
TrinidadandTobago adiagband:CE1126*5,w,k*3,w,CE1126*5
Tunisia v:E70013 +c:w,.5,.5,.25 +cr:E70013,.5,.5,.19 +s:E70013,.53,.5,.09,5
Turkey v:E30A17 +cr:w,.38,.5,.25 +s:w,.55,.5,.1,5
Turkmenistan v:00843D +r:C8102E,.12,0,.18,1 +cr:w,.4,.25,.12
TurksandCaicosIslands ensign:012169 +c:FCD116,.75,.5,.18
Tuvalu ensign:5B97B1 +s:FCD116,.7,.6,.05,5 +s:FCD116,.8,.3,.05,5 +s:FCD116,.9,.75,.05,5 +s:FCD116,.6,.8,.05,5
Uganda h:k,FCDC04,D90000,k,FCDC04,D90000 +c:w,.5,.5,.16
Ukraine h:0057B7,FFD700
UnitedArabEmirates h:00732F,w,k +r:FF0000,0,0,.25,1
UnitedKingdomofGreatBritainandNorthernIreland uk
UnitedStatesofAmerica usa
UnitedStatesMinorOutlyingIslands usa
Uruguay h:w,0038A8,w,0038A8,w,0038A8,w,0038A8,w +canton:w,.4,.555 +c:FCD116,.2,.28,.12
Uzbekistan h:1EB53A*10,CE1126,w*10,CE1126,1EB53A*10 +r:0099B5,0,0,1,.32 +cr:w,.15,.16,.1
Vanuatu badge
Venezuela_BolivarianRepublicof_ h:FFCC00,00247D,CF142B +s:w,.5,.5,.05,5 +s:w,.4,.53,.05,5 +s:w,.6,.53,.05,5
VietNam v:DA251D +s:FFCD00,.5,.5,.3,5
VirginIslands_British_ ensign:012169 +c:00843D,.75,.5,.16
VirginIslandsUS badge
WallisandFutuna badge
WesternSahara h:k,w,007A3D +t:C4111B,.33 +cr:C4111B,.55,.5,.14
Yemen h:CE1126,w,k
Zambia v:198A00 +r:DE2010,.7,.4,.1,.6 +r:k,.8,.4,.1,.6 +r:EF7D00,.9,.4,.1,.6
Zimbabwe h:006400,FFD200,D40000,k,D40000,FFD200,006400 +t:w,.5 +s:D40000,.15,.5,.1,5
""";

    /// <summary>
    /// Filled when the class is first used and read from then on. The keys are enum value names, so
    /// renaming a Country value without its line in Designs loses the design and the flag falls
    /// back to a badge.
    /// </summary>
    private static readonly Dictionary<string, string> ByName = ParseDesigns();

    /// <summary>The design of a country, or none for Unknown.</summary>
    public static string? DesignOf(Country country) => ByName.GetValueOrDefault(country.ToString());

    /// <summary>Whether the country is drawn as a lettered badge rather than its design.</summary>
    public static bool IsBadge(Country country) => DesignOf(country) is "badge";

    /// <summary>The flag of <paramref name="country"/> at <paramref name="width"/> × two thirds of it, on a transparent ground.</summary>
    public static PixelImage Draw(Country country, int width = 90)
    {
        // Integer arithmetic rounds down: 90 gives 60, and 100 gives 66. Painters therefore read
        // the width and height from the Painter and do not assume an exact 3:2.
        int height = width * 2 / 3;
        var p = new Painter(width, height);
        var design = DesignOf(country);
        // The missing design has to be caught here, since Paint splits the text at once. The word
        // badge is caught here too, because Paint has no base of that name and would throw.
        if (design == null || design == "badge") Badge(p, country);
        else Paint(p, design, country);
        return p.ToImage();
    }

    /// <summary>The alpha-2 code a flag's badge shows and the flag atlas names its sprite by.</summary>
    public static string CodeOf(Country country)
    {
        // Takes the first entry of the country's row that is exactly two capital ASCII letters,
        // wherever it stands in the row. With no row or no such entry the result is "??", so a
        // badge can still be lettered.
        var row = AllFlagsObject.getCountry(country);
        if (row == null) return "??";
        foreach (var w in row) if (w.Length == 2 && char.IsAsciiLetterUpper(w[0]) && char.IsAsciiLetterUpper(w[1])) return w;
        return "??";
    }

    private static Dictionary<string, string> ParseDesigns()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Trimming the entries also removes a carriage return left by Windows line endings, which
        // would otherwise stick to the last colour or number of a design.
        foreach (var line in Designs.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int space = line.IndexOf(' ');
            // Splits at the first space, so the design keeps its own spaces between base and
            // overlays. A line without a space would make the slice throw and stop the class from
            // initialising; a repeated name keeps its last line.
            map[line[..space]] = line[(space + 1)..];
        }
        return map;
    }

    /// <summary>
    /// The first word is the base and is meant to cover the ground; the others are overlays. For
    /// "v:k,D32011,007A36 +c:w,.5,.5,.16" the base gives three upright bands and one overlay a
    /// white disc in the middle.
    /// </summary>
    private static void Paint(Painter p, string design, Country country)
    {
        float W = p.Width, H = p.Height;
        var parts = design.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var (kind, args) = Split(parts[0]);
        switch (kind)
        {
            // Leaves the ground transparent, for a flag that is not a rectangle: its polygons
            // alone make the outline.
            case "none": break;
            case "h": Bands(p, args, horizontal: true); break;
            case "v": Bands(p, args, horizontal: false); break;
            case "nordic":
            {
                p.Fill(Shapes.Rect(0, 0, W, H), C(args[0]));
                // The upright stands left of centre, at 0.36 of the width, and both arms are 0.24
                // of the height thick. At 90 x 60 that is x = 32.4 and 14.4 pixels.
                float cx = W * 0.36f, arm = H * 0.24f;
                p.Fill(Shapes.Rect(cx - arm / 2, 0, arm, H).Union(Shapes.Rect(0, H / 2 - arm / 2, W, arm)), C(args[1]));
                // A third colour adds a cross half as thick on top of the first, whose colour then
                // remains as a border. Two colours give a plain cross.
                if (args.Length > 2)
                {
                    float inner = arm * 0.5f;
                    p.Fill(Shapes.Rect(cx - inner / 2, 0, inner, H).Union(Shapes.Rect(0, H / 2 - inner / 2, W, inner)), C(args[2]));
                }
                break;
            }
            case "cross":
            {
                p.Fill(Shapes.Rect(0, 0, W, H), C(args[0]));
                // This cross stops short of the edges, 37.2 long and 11.4 thick at a height of 60.
                // The overlay of the same name runs from edge to edge instead.
                float arm = H * 0.19f, len = H * 0.62f;
                p.Fill(Shapes.Rect(W / 2 - arm / 2, H / 2 - len / 2, arm, len).Union(Shapes.Rect(W / 2 - len / 2, H / 2 - arm / 2, len, arm)), C(args[1]));
                break;
            }
            case "diagband": Diagonal(p, args, rising: true); break;
            case "adiagband": Diagonal(p, args, rising: false); break;
            case "uk": Union(p, 0, 0, W, H); break;
            case "ensign":
                p.Fill(Shapes.Rect(0, 0, W, H), C(args[0]));
                // The Union flag fills the upper hoist quarter and is drawn after the field, which
                // would otherwise cover it.
                Union(p, 0, 0, W / 2, H / 2);
                break;
            case "usa": StarsAndStripes(p); break;
            default: throw new FormatException("Unknown flag base \"" + kind + "\" for " + country + ".");
        }
        // Starts at 1 because the base has used the first word. The order in the text is the
        // stacking order, so a disc meant to lie on a triangle has to be written after it.
        for (int i = 1; i < parts.Length; i++) Overlay(p, parts[i], country);
    }

    private static void Overlay(Painter p, string part, Country country)
    {
        float W = p.Width, H = p.Height;
        var (kind, a) = Split(part.TrimStart('+'));
        // An overlay's first argument is its colour, read before the kind is known; the numbers
        // therefore begin at index 1, and a new kind must keep to that.
        var col = C(a[0]);
        // Parsed with the invariant culture because the table writes decimals with a point; under
        // a culture that uses a comma, ".5" could be misread or rejected.
        float F(int i) => float.Parse(a[i], System.Globalization.CultureInfo.InvariantCulture);
        switch (kind)
        {
            // Positions are fractions of the width and the height, but the radius is a fraction of
            // the height alone, which keeps the disc round. "c:w,.5,.5,.16" at 90 x 60 is centred
            // on (45, 30) with radius 9.6.
            case "c": p.Fill(Shapes.Circle(F(1) * W, F(2) * H, F(3) * H), col); break;
            case "hc":
            {
                float cx = F(1) * W, cy = F(2) * H, r = F(3) * H;
                // Keeps the lower half, as y grows downward from cy. The rectangle is a pixel
                // larger than the disc on the other three sides, so that it cuts along the middle
                // and not into the rim.
                p.Fill(Shapes.Circle(cx, cy, r).Intersect(Shapes.Rect(cx - r - 1, cy, 2 * r + 2, r + 1)), col);
                break;
            }
            case "e": p.Fill(Shapes.Ellipse(F(1) * W, F(2) * H, F(3) * W, F(4) * H), col); break;
            case "d":
            {
                // Unlike a disc, the diamond takes its half width from the flag's width and its
                // half height from the flag's height: .42 and .4 at 90 x 60 give 37.8 and 24.
                float cx = F(1) * W, cy = F(2) * H, rx = F(3) * W, ry = F(4) * H;
                p.Fill(Shapes.Polygon(cx, cy - ry, cx + rx, cy, cx, cy + ry, cx - rx, cy), col);
                break;
            }
            case "s":
            {
                int points = a.Length > 4 ? int.Parse(a[4], System.Globalization.CultureInfo.InvariantCulture) : 5;
                // The optional fifth argument is the number of points and the sixth the inner
                // radius as a share of the outer. A five-pointed star defaults to 0.382, the ratio
                // at which its edges line up as in a pentagram; other counts default to 0.5.
                float inner = a.Length > 5 ? F(5) : points == 5 ? 0.382f : 0.5f;
                float r = F(3) * H;
                p.Fill(Shapes.Star(F(1) * W, F(2) * H, r, r * inner, points), col);
                break;
            }
            case "cr":
            {
                // A crescent opening towards the angle given (degrees, 0 = towards the fly, -90 = up).
                float cx = F(1) * W, cy = F(2) * H, r = F(3) * H;
                float deg = a.Length > 4 ? F(4) : 0f, rad = deg * MathF.PI / 180f;
                // The bite is a smaller circle shifted toward the opening. It passes the rim there
                // (0.32 + 0.82 = 1.14 r) and stays inside it opposite (0.82 - 0.32 = 0.5 r), which
                // leaves horns and a back half a radius thick. With r = 15 the shift is 4.8, the
                // bite's radius 12.3 and the back 7.5.
                var bite = Shapes.Circle(cx + MathF.Cos(rad) * r * 0.32f, cy + MathF.Sin(rad) * r * 0.32f, r * 0.82f);
                p.Fill(Shapes.Circle(cx, cy, r).Subtract(bite), col);
                break;
            }
            case "r": p.Fill(Shapes.Rect(F(1) * W, F(2) * H, F(3) * W, F(4) * H), col); break;
            case "canton": p.Fill(Shapes.Rect(0, 0, F(1) * W, F(2) * H), col); break;
            // A triangle standing on the whole hoist edge, its tip at the given fraction of the
            // width and half way down. Two of them, the wider one first, make a bordered triangle.
            case "t": p.Fill(Shapes.Polygon(0, 0, F(1) * W, H / 2, 0, H), col); break;
            case "cross":
            {
                // The thickness is a fraction of the height for both arms, so they are equally
                // thick; with no number it is 0.2.
                float arm = (a.Length > 1 ? F(1) : 0.2f) * H;
                p.Fill(Shapes.Rect(W / 2 - arm / 2, 0, arm, H).Union(Shapes.Rect(0, H / 2 - arm / 2, W, arm)), col);
                break;
            }
            case "x":
            {
                float w = F(1) * H;
                // A capsule takes a radius, hence half of the wanted thickness. The frame as mask
                // cuts the rounded ends off at the flag's corners.
                p.Fill(Shapes.Capsule(0, 0, W, H, w / 2).Union(Shapes.Capsule(0, H, W, 0, w / 2)), col, Shapes.Rect(0, 0, W, H));
                break;
            }
            case "p":
            {
                var xy = new float[a.Length - 1];
                // The numbers after the colour alternate x and y. With the colour at index 0, odd
                // indices are x and scale with the width, even ones are y and scale with the
                // height, so the numbers must come in pairs.
                for (int i = 1; i < a.Length; i++) xy[i - 1] = F(i) * (i % 2 == 1 ? W : H);
                p.Fill(Shapes.Polygon(xy), col);
                break;
            }
            default: throw new FormatException("Unknown flag overlay \"" + kind + "\" for " + country + ".");
        }
    }

    /// <summary>
    /// Cuts "kind:a,b,c" at the first colon. A word without one, such as uk or usa, gives an empty
    /// argument list, which is why bases that need colours must be written with a colon.
    /// </summary>
    private static (string Kind, string[] Args) Split(string s)
    {
        int colon = s.IndexOf(':');
        return colon < 0 ? (s, []) : (s[..colon], s[(colon + 1)..].Split(','));
    }

    /// <summary>
    /// Reads colours with an optional weight, 1 when there is no star: "D80621,w*2,D80621" yields
    /// the weights 1, 2 and 1. Bands and Diagonal divide by the sum, so just the proportions
    /// matter.
    /// </summary>
    private static List<(Color Color, float Weight)> Weighted(string[] args)
    {
        var list = new List<(Color, float)>();
        foreach (var arg in args)
        {
            int star = arg.IndexOf('*');
            list.Add(star < 0 ? (C(arg), 1f) : (C(arg[..star]), float.Parse(arg[(star + 1)..], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return list;
    }

    /// <summary>
    /// Stacks bands from the top, or from the hoist when they are upright. Weights 1, 2, 1 across
    /// 90 pixels give 22.5, 45 and 22.5; a single colour fills the whole flag, which is how plain
    /// fields are written in the table.
    /// </summary>
    private static void Bands(Painter p, string[] args, bool horizontal)
    {
        var bands = Weighted(args);
        float total = 0;
        foreach (var b in bands) total += b.Weight;
        float extent = horizontal ? p.Height : p.Width, at = 0;
        foreach (var (color, weight) in bands)
        {
            float size = extent * weight / total;
            // Each band reaches a pixel into the next so no seam of the ground shows between them.
            var rect = horizontal ? Shapes.Rect(0, at, p.Width, size + 1) : Shapes.Rect(at, 0, size + 1, p.Height);
            // The next band paints over the extra pixel, so the visible widths stay right; the
            // mask trims the surplus of the last one.
            p.Fill(rect, color, Shapes.Rect(0, 0, p.Width, p.Height));
            // Advances by the true size without the extra pixel, or the overlaps would add up and
            // push later bands out of place.
            at += size;
        }
    }

    /// <summary>Bands across a diagonal: rising ones run from the lower hoist corner to the upper fly corner, listed from the upper hoist corner.</summary>
    private static void Diagonal(Painter p, string[] args, bool rising)
    {
        var bands = Weighted(args);
        float W = p.Width, H = p.Height, total = 0;
        foreach (var b in bands) total += b.Weight;
        // Along the normal of the diagonal, the flag spans from -half to +half.
        float half = W * H / MathF.Sqrt(W * W + H * H);
        float at = -half;
        var frame = Shapes.Rect(0, 0, W, H);
        float nx = H, ny = W, len = MathF.Sqrt(nx * nx + ny * ny);
        // Scaled to length 1 so that the distances in the shape below are in pixels, the same unit
        // as half.
        nx /= len; ny /= len;
        // Mirrors the direction, so that the bands run from the upper hoist to the lower fly
        // corner and are listed starting at the upper fly corner.
        if (!rising) nx = -nx;
        foreach (var (color, weight) in bands)
        {
            // The extra 0.7 pixel is an overlap for the next band to cover, so that the ground
            // does not show along the slanted edge. The running position below leaves it out.
            float from = at, to = at + 2 * half * weight / total + 0.7f;
            float f = from, t = to;
            p.Fill(new Shape((x, y) =>
            {
                // Position across the bands, 0 at the centre of the flag. The value returned is
                // negative between f and t and positive outside, and its size is the distance to
                // the nearer edge.
                float d = (x - W / 2) * nx + (y - H / 2) * ny;
                return MathF.Max(f - d, d - t);
            }, 0, 0, W, H), color, frame);
            at += 2 * half * weight / total;
        }
    }

    /// <summary>
    /// Draws the Union flag into any rectangle, for the whole flag and for the quarter of an
    /// ensign. The order matters: the field, the white and red diagonals, then the white and red
    /// upright cross, which has to cover the place where the diagonals meet.
    /// </summary>
    private static void Union(Painter p, float x0, float y0, float w, float h)
    {
        var frame = Shapes.Rect(x0, y0, w, h);
        p.Fill(frame, C("012169"));
        // Unit for all the thicknesses, so the quarter flag keeps the proportions. With h = 60 it
        // is 4: the diagonals are 12 (white) and 4.8 (red) thick, as a capsule's radius is half
        // its thickness, and the upright cross is 20 and 12.
        float t = h / 15f;
        p.Fill(Shapes.Capsule(x0, y0, x0 + w, y0 + h, t * 1.5f).Union(Shapes.Capsule(x0, y0 + h, x0 + w, y0, t * 1.5f)), Color.White, frame);
        p.Fill(Shapes.Capsule(x0, y0, x0 + w, y0 + h, t * 0.6f).Union(Shapes.Capsule(x0, y0 + h, x0 + w, y0, t * 0.6f)), C("C8102E"), frame);
        p.Fill(Shapes.Rect(x0 + w / 2 - t * 2.5f, y0, t * 5, h).Union(Shapes.Rect(x0, y0 + h / 2 - t * 2.5f, w, t * 5)), Color.White, frame);
        p.Fill(Shapes.Rect(x0 + w / 2 - t * 1.5f, y0, t * 3, h).Union(Shapes.Rect(x0, y0 + h / 2 - t * 1.5f, w, t * 3)), C("C8102E"), frame);
    }

    private static void StarsAndStripes(Painter p)
    {
        float W = p.Width, H = p.Height, stripe = H / 13f;
        p.Fill(Shapes.Rect(0, 0, W, H), Color.White);
        // The ground is already white, so just the even stripes are painted: seven red ones,
        // including the first and the last.
        for (int i = 0; i < 13; i += 2) p.Fill(Shapes.Rect(0, i * stripe, W, stripe), C("B22234"));
        // Seven stripes high, so the lower edge of the canton meets the border between a red and a
        // white stripe.
        float cw = W * 0.4f, ch = stripe * 7;
        p.Fill(Shapes.Rect(0, 0, cw, ch), C("3C3B6E"));
        // The stars as a 6 × 5 grid with 5 × 4 between (50), small enough to read as a field of dots.
        float r = MathF.Max(0.6f, ch / 22f);
        // Nine rows alternate between six and five stars: 5 * 6 + 4 * 5 = 50.
        for (int row = 0; row < 9; row++)
        {
            int n = row % 2 == 0 ? 6 : 5;
            for (int k = 0; k < n; k++)
            {
                // Even rows use the odd twelfths of the canton's width, 1 to 11, and odd rows the
                // even twelfths, 2 to 10, so the shorter rows sit in the gaps. In a canton 36 wide
                // a long row runs from x = 3 to 33 and a short one from 6 to 30.
                float x = cw * ((row % 2 == 0 ? 1f : 2f) + 2 * k) / 12f, y = ch * (row + 1) / 10f;
                p.Fill(Shapes.Star(x, y, r * 1.3f, r * 0.55f, 5), Color.White);
            }
        }
    }

    /// <summary>
    /// Paints a rounded tile with the country's code and leaves the ground transparent outside its
    /// corners. A country without a code still gets a tile, lettered "??".
    /// </summary>
    private static void Badge(Painter p, Country country)
    {
        float W = p.Width, H = p.Height;
        var code = CodeOf(country);
        // The colour comes from the value's name, so two values sharing a code still differ.
        uint hash = 2166136261;
        // Mixes in one character at a time and relies on the uint wrapping round on overflow. The
        // result depends on the name alone, so a badge keeps its colour from run to run, which
        // string.GetHashCode does not promise.
        foreach (char ch in country.ToString()) hash = (hash ^ ch) * 16777619;
        float hue = (hash % 360) / 360f;
        var top = Hsv(hue, 0.55f, 0.8f);
        var bottom = Hsv(hue, 0.65f, 0.55f);
        var tile = Shapes.RoundRect(0.5f, 0.5f, W - 1, H - 1, H * 0.16f);
        p.Fill(tile, Painter.VerticalGradient(0, H, top, bottom));
        // The pale rim is 1/24 of the height but at least one pixel, so that it survives on small
        // flags: 2.5 pixels at a height of 60. The tile is the mask, which keeps the rim from
        // spilling outside.
        p.Fill(tile.Ring(MathF.Max(1f, H / 24f)), Color.White.WithAlpha(0.75f), tile);
        BadgeLetters.Draw(p, code, W / 2, H / 2, H * 0.5f, Cream);
    }

    /// <summary>
    /// Hue, saturation and value in the range 0 to 1, hue 1 being the same as hue 0. F lowers one
    /// channel from v toward v * (1 - s) according to its place on the colour wheel: hue 0 with
    /// 0.55 and 0.8 gives (0.8, 0.36, 0.36), a soft red.
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        float F(float n) { float k = (n + h * 6) % 6; return v - v * s * MathF.Max(0, MathF.Min(MathF.Min(k, 4 - k), 1)); }
        return new Color(F(5), F(3), F(1));
    }

    /// <summary>
    /// Resolves a colour word of the table. Black is slightly lifted and bluish, not pure; six
    /// characters are read as hex without a leading #, and a word of another length throws, which
    /// catches a dropped digit.
    /// </summary>
    private static Color C(string name) => name switch
    {
        "w" => Color.White,
        "k" => new Color(0.05f, 0.05f, 0.06f),
        _ when name.Length == 6 => Color.FromHex("#" + name),
        _ => throw new FormatException("Unknown flag colour \"" + name + "\"."),
    };
}
