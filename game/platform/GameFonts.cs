using SkyHopper.Content;

namespace SkyHopper.Hosting;

/// <summary>
/// The game's fonts, copied next to the program under content/fonts, each with its licence file:
/// Comfortaa (SIL Open Font License, Debian's fonts-comfortaa) for Latin and Cyrillic, and Noto Sans
/// CJK (SIL Open Font License, Debian's fonts-noto-cjk) for Chinese, Japanese and Korean, cut down by
/// tools/subset-fonts.sh to the glyphs the texts use. Texts name a family through <c>Text.Font</c>
/// (none is Comfortaa) and set <c>Text.Bold</c> for the bold face ("FAMILY-bold").
/// </summary>
public static class GameFonts
{
    public const string Regular = "regular";
    public const string Bold = "bold";
    public const string Chinese = "zh";
    public const string Japanese = "ja";
    public const string Korean = "ko";

    /// <summary>Suffix of a family's bold face: "ja" → "ja-bold".</summary>
    public const string BoldSuffix = "-bold";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>Font name → file, for the window.</summary>
    public static IReadOnlyDictionary<string, string> Files => FilesIn(Folder);

    public static IReadOnlyDictionary<string, string> FilesIn(string folder) => new Dictionary<string, string>
    {
        [Regular] = Path.Combine(folder, "Comfortaa-Regular.ttf"),
        [Bold] = Path.Combine(folder, "Comfortaa-Bold.ttf"),
        [Chinese] = Path.Combine(folder, "NotoSansCJKSC-Regular.subset.otf"),
        [Chinese + BoldSuffix] = Path.Combine(folder, "NotoSansCJKSC-Bold.subset.otf"),
        [Japanese] = Path.Combine(folder, "NotoSansCJKJP-Regular.subset.otf"),
        [Japanese + BoldSuffix] = Path.Combine(folder, "NotoSansCJKJP-Bold.subset.otf"),
        [Korean] = Path.Combine(folder, "NotoSansCJKKR-Regular.subset.otf"),
        [Korean + BoldSuffix] = Path.Combine(folder, "NotoSansCJKKR-Bold.subset.otf"),
    };

    /// <summary>The font name a text of a family draws with: "regular"/"bold" for none, else "FAMILY" or "FAMILY-bold".</summary>
    public static string FaceOf(string? family, bool bold) =>
        family == null || family == Regular ? (bold ? Bold : Regular) : bold ? family + BoldSuffix : family;

    /// <summary>
    /// The characters each font must rasterise: what the texts drawn in it use, plus printable ASCII
    /// (digits, Latin letters in any text). Comfortaa also keeps Latin-1 and the punctuation and
    /// arrows the screens write directly. Only these go into the glyph atlases, so a font costs
    /// milliseconds and a small texture at start.
    /// </summary>
    public static IReadOnlyDictionary<string, int[]> Codepoints(string textsFolder)
    {
        var byFamily = new Dictionary<string, SortedSet<int>>();
        SortedSet<int> Set(string family)
        {
            if (!byFamily.TryGetValue(family, out var set))
            {
                set = [];
                for (int c = 0x20; c < 0x7F; c++) set.Add(c);
                byFamily[family] = set;
            }
            return set;
        }
        var latin = Set(Regular);
        for (int c = 0xA0; c < 0x100; c++) latin.Add(c);
        foreach (int c in (int[])[0x2026, 0x2014, 0x2013, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2022, 0x2190, 0x2192, 0x2191, 0x2193]) latin.Add(c);
        foreach (var language in Localization.Languages)
        {
            var set = Set(language.FontFamily ?? Regular);
            foreach (var text in TextTable.Load(textsFolder, language.Code).Texts.Values)
                for (int i = 0; i < text.Length; i++)
                {
                    int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                    if (cp >= 0x20) set.Add(cp);
                }
        }
        var result = new Dictionary<string, int[]>();
        foreach (var (family, set) in byFamily)
        {
            var list = new int[set.Count];
            set.CopyTo(list);
            result[FaceOf(family, false)] = list;
            result[FaceOf(family, true)] = list;
        }
        return result;
    }
}
