/*
 * Turns the standalone server's arguments into configuration entries that can be laid over
 * settings from other sources. Parse builds one text option per row of the Flags table, adds the
 * separate switch for full sync, and lets System.CommandLine read the arguments. The Outcome then
 * carries either a settings dictionary with exit code 0, or null settings and the code to exit
 * with. Nothing here checks what a value means, such as whether a store name is known.
 */
using System.CommandLine;

namespace SkyHopper.Server;

/// <summary>
/// The standalone server's options. Each flag overrides the same setting from appsettings.json or the
/// environment; the settings without a flag are set there (see README).
/// </summary>
public static class ServerCommandLine
{
    /// <summary>Exit code for arguments, settings or files that cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>Flag → setting key.</summary>
    private static readonly (string Flag, string Key, string Description, string HelpName)[] Flags =
    [
        ("--urls", "Server:Urls", "Addresses to listen on, separated by ';' (default http://localhost:5080)", "URLS"),
        ("--data-dir", "Server:DataDir", "Folder for the database and the signing key (default: the user's application-data folder, SkyHopper/server)", "PATH"),
        ("--store", "Server:Store", "sqlite (one machine, the default) or postgres (several instances on one database)", "sqlite|postgres"),
        ("--connection", "Server:Connection", "PostgreSQL connection string (with --store postgres)", "TEXT"),
        ("--rules", "Server:Rules", "Access rules file (default: the built-in rules)", "FILE"),
        ("--remote-config", "Server:RemoteConfig", "Remote-configuration file the studio edits (default: the built-in values)", "FILE"),
        ("--country-table", "Server:Studio:CountryTable", "The operator's IP-to-country table: a .mmdb file or an address-range CSV (read again when it changes)", "FILE"),
        ("--games-catalogue", "Server:Studio:GamesCatalogue", "The games catalogue the studio edits (default: the built-in one; read again when it changes)", "FILE"),
        ("--environment", "Server:Environment", "Production (default) or Development (remote-configuration fetches are not throttled)", "NAME"),
    ];

    /// <summary>The outcome of reading the arguments: settings to overlay, or an exit code (help shown, or an error printed).</summary>
    public sealed record Outcome(IReadOnlyDictionary<string, string?>? Settings, int ExitCode);

    /// <summary>
    /// A caller must test Settings for null before going on: null means stop with ExitCode, even
    /// when that is 0 after help. For example, "--store postgres" gives one entry, Server:Store =
    /// postgres, while "--store" alone gives null and 2. The writers fall back to the console when
    /// null.
    /// </summary>
    public static Outcome Parse(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var root = new RootCommand("Sky Hopper backend: accounts, the realtime database with the leaderboard, and remote configuration.");
        var options = new List<(Option<string?> Option, string Key)>();
        foreach (var (flag, key, description, helpName) in Flags)
        {
            var option = new Option<string?>(flag) { Description = description, HelpName = helpName };
            // Runs only for a flag that was given, so leaving one out is no error, but a blank
            // value is refused rather than overriding a setting with nothing.
            option.Validators.Add(r =>
            {
                if (r.Tokens.Count == 0 || string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError(flag + " needs a value.");
            });
            root.Options.Add(option);
            options.Add((option, key));
        }
        var fullSync = new Option<bool>("--full-sync") { Description = "SQLite: wait for the disk on every commit (survives a power cut; slower)" };
        root.Options.Add(fullSync);

        var result = root.Parse(args);
        // Errors come before the action test, because a failed parse also carries an action, which
        // would print and choose the exit code itself.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine("Run with --help to see the options.");
            return new Outcome(null, UsageError);
        }
        // The root command has no action of its own, so one here comes from a built-in option such
        // as --help.
        if (result.Action != null)
        {
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, code);
        }
        // Configuration keys ignore case, and so does this dictionary.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        // Only flags actually typed add a key; the others leave the underlying setting untouched.
        foreach (var (option, key) in options)
            if (result.GetResult(option) is { Implicit: false } && result.GetValue(option) is { } value) settings[key] = value;
        // Written only when true, so an absent switch does not override a value set elsewhere.
        if (result.GetValue(fullSync)) settings["Server:FullSync"] = "true";
        return new Outcome(settings, 0);
    }
}
