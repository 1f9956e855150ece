namespace SkyHopper.Hosting;

/// <summary>
/// The game's fonts (Comfortaa, SIL Open Font License, from Debian's fonts-comfortaa), copied next to
/// the program under content/fonts. Texts name them through <c>Text.Font</c> or simply set
/// <c>Text.Bold</c>; the regular face is the default.
/// </summary>
public static class GameFonts
{
    public const string Regular = "regular";
    public const string Bold = "bold";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>Font name → file, for the window.</summary>
    public static IReadOnlyDictionary<string, string> Files => new Dictionary<string, string>
    {
        [Regular] = Path.Combine(Folder, "Comfortaa-Regular.ttf"),
        [Bold] = Path.Combine(Folder, "Comfortaa-Bold.ttf"),
    };
}
