namespace Engine.Storage;

/// <summary>Where the game keeps its files: the folder given on the command line, else the user's application-data folder.</summary>
public static class DataFolder
{
    public const string AppFolderName = "SkyHopper";

    public static string Resolve(string? overrideFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, AppFolderName);
    }

    /// <summary>
    /// Resolves the data folder and makes it if missing. The user's own folder is made only inside a home
    /// folder that exists: a home that is gone (a mistyped HOME) is reported, not created.
    /// </summary>
    /// <exception cref="FolderException">The folder cannot be made; the message names the path and the reason.</exception>
    public static string Prepare(string? overrideFolder)
    {
        var folder = Resolve(overrideFolder);
        if (string.IsNullOrWhiteSpace(overrideFolder))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(home) || !Directory.Exists(home))
                throw new FolderException("The data folder " + folder + " cannot be made: the home folder " +
                                          (string.IsNullOrEmpty(home) ? "(none is set)" : home) +
                                          " does not exist. Set HOME to an existing folder or choose one with --data-dir.");
        }
        EnsureFolder(folder, "data folder");
        return folder;
    }

    /// <summary>
    /// Makes <paramref name="path"/> (and missing parents) as a folder, or explains in one line why it
    /// cannot be: it is a file, a part of it is a file, or the system refused. <paramref name="role"/>
    /// names the folder in the message ("data folder", "sound folder").
    /// </summary>
    /// <exception cref="FolderException">The folder cannot be made.</exception>
    public static void EnsureFolder(string path, string role)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return;
        string start = "The " + role + " " + full + " cannot be made: ";
        if (File.Exists(full)) throw new FolderException(start + "it is a file, not a folder.");
        // The nearest part of the path that exists decides: a file there means no folder can go under it.
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (Directory.Exists(parent)) break;
            if (File.Exists(parent)) throw new FolderException(start + parent + " is a file, not a folder.");
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new FolderException(start + ReasonOf(e), e);
        }
    }

    private static string ReasonOf(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied.",
        _ => e.Message,
    };
}
