using CountryFlags;
using Engine;

namespace SkyHopper.Art;

/// <summary>
/// Every flag in one texture, 16 to a row, each sprite named by its country's alpha-2 code (the name the
/// country table's entries give as <c>spriteName</c>). Built once per process on first use; the pictures
/// are shared by every runtime, as the rest of the art is.
/// </summary>
public sealed class FlagAtlas
{
    public const int FlagWidth = 90;
    public const int FlagHeight = FlagWidth * 2 / 3;
    private const int Columns = 16;
    private const int Gap = 2; // transparent pixels between flags, so smooth sampling never bleeds a neighbour in

    private static readonly Lazy<FlagAtlas> Shared = new(() => new FlagAtlas());

    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly Sprite[] _byCountry;

    public static FlagAtlas Instance => Shared.Value;

    private FlagAtlas()
    {
        int count = (int)Country.Unknown;
        int rows = (count + Columns - 1) / Columns;
        var image = new PixelImage(Columns * (FlagWidth + Gap), rows * (FlagHeight + Gap));
        Forge.PaintOrCopy("Flags", "Flags", image, Paint);
        Texture = new Texture(image, "Flags");
        _byCountry = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            var (x, y) = Cell(i);
            var name = SpriteName((Country)i);
            var sprite = new Sprite(Texture, x, y, FlagWidth, FlagHeight, 100f) { Name = name };
            _byCountry[i] = sprite;
            _byName.TryAdd(name, sprite); // two values share a code (Bonaire and Sint Eustatius, Saint Helena and Ascension): the first keeps the name
        }
    }

    public Texture Texture { get; }

    /// <summary>Top-left pixel of the flag of country value <paramref name="i"/> in the atlas.</summary>
    private static (int X, int Y) Cell(int i) => (i % Columns * (FlagWidth + Gap), i / Columns * (FlagHeight + Gap));

    /// <summary>Paints every flag (in parallel) into its cell of <paramref name="image"/>.</summary>
    private static void Paint(PixelImage image)
    {
        int count = (int)Country.Unknown;
        var pictures = new PixelImage[count];
        Parallel.For(0, count, i => pictures[i] = FlagArt.Draw((Country)i, FlagWidth));
        for (int i = 0; i < count; i++)
        {
            var (x, y) = Cell(i);
            for (int row = 0; row < FlagHeight; row++)
                Buffer.BlockCopy(pictures[i].Pixels, row * FlagWidth * 4, image.Pixels, ((y + row) * image.Width + x) * 4, FlagWidth * 4);
        }
    }

    /// <summary>The sprite's name in the atlas: the country's alpha-2 code, with the value's name for the second of a shared code.</summary>
    public static string SpriteName(Country country)
    {
        var code = FlagArt.CodeOf(country);
        return country is Country.SintEustatiusandSaba or Country.AscensionandTristandaCunha ? code + "-" + country : code;
    }

    /// <summary>The atlas picture named <paramref name="name"/>, or none.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    public Sprite? Of(Country country) => (int)country >= 0 && (int)country < _byCountry.Length ? _byCountry[(int)country] : null;

    /// <summary>
    /// Fills the table's flag list, one entry per country value 0 to 250 in order, and gives it an icon
    /// loader over this atlas (one entry per country, then an empty placeholder last).
    /// </summary>
    public void FillTable(AllFlagsObject table)
    {
        ArgumentNullException.ThrowIfNull(table);
        table.allFlagsCountries.Clear();
        var loader = new ZEL.Tools.MoreGames.ILoadIconAsync { NameOfEnum = nameof(Country), atlasSprites = GetSprite, isEmptyStateFirst = false };
        for (int i = 0; i < _byCountry.Length; i++)
        {
            var name = SpriteName((Country)i);
            table.allFlagsCountries.Add(new global::CountryFlags.CountryFlags { country = (Country)i, flag = _byCountry[i], spriteName = name });
            loader.currentlyUsedSprites.Add(new ZEL.Tools.MoreGames.SpritesForGame { sprite = _byCountry[i], spriteEnum = i, spriteNameEnum = ((Country)i).ToString(), spriteName = name });
        }
        loader.currentlyUsedSprites.Add(new ZEL.Tools.MoreGames.SpritesForGame { spriteEnum = (int)Country.Unknown, spriteNameEnum = nameof(Country.Unknown) });
        table.ImageAtlasPackerForFlags = loader;
    }
}
