namespace Engine.Tests.Support;

/// <summary>The game's font files, found above the test binaries (shared by the engine and window tests).</summary>
internal static class GameFontFiles
{
    internal static string Path(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = System.IO.Path.Combine(dir.FullName, "game", "content", "fonts", file);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("game/content/fonts/" + file + " not found above " + AppContext.BaseDirectory);
    }
}
