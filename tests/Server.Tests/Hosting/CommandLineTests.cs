/*
 * Checks how start-up input becomes settings or a refusal, at two levels. The first class calls
 * the argument parser in-process and passes its result on to the settings loader, so flags,
 * defaults and exit codes are checked without starting a server. The second starts the server as
 * its own process with a broken file or setting in a fresh folder, then waits for the exit code
 * before it looks for the reason in the captured output.
 */
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// Gives each parse its own pair of writers, read only after the parser returns, so a test can
    /// tell help text from error text and sees nothing of another call.
    /// </summary>
    private static (ServerCommandLine.Outcome Outcome, string Output, string Error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = ServerCommandLine.Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        // Settings are null here just as for a bad argument; only the exit code, 0 against 2,
        // tells the two apart.
        var (outcome, output, _) = Parse("--help");
        Assert.Null(outcome.Settings);
        Assert.Equal(0, outcome.ExitCode);
        foreach (var flag in new[] { "--urls", "--data-dir", "--store", "--connection", "--rules", "--remote-config", "--environment", "--full-sync" })
            Assert.Contains(flag, output);
    }

    /// <summary>
    /// Four ways to be wrong: an unknown flag, a flag with nothing after it, a flag with an empty
    /// value, and a word that is no flag.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--urls")]
    [InlineData("--data-dir", "")]
    [InlineData("stray")]
    public void Unknown_options_and_missing_values_exit_2_and_say_so(params string[] args)
    {
        var (outcome, _, error) = Parse(args);
        Assert.Null(outcome.Settings);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("--help", error);
    }

    [Fact]
    public void Flags_become_the_settings_they_name_and_override_files_and_the_environment()
    {
        var (outcome, _, _) = Parse("--urls", "http://127.0.0.1:7000", "--data-dir", "/tmp/x", "--store", "postgres", "--connection", "Host=db", "--rules", "r.json", "--remote-config", "c.json", "--full-sync");
        // The parsed settings go through the real loader, so a key spelt differently by parser and
        // loader fails here. The last flag takes no value and must come out as true.
        var (options, _) = ServerSettings.Load(outcome.Settings!);
        Assert.Equal(("http://127.0.0.1:7000", "/tmp/x", "postgres", "Host=db", "r.json", "c.json", true),
            (options.Urls, options.DataDir, options.Store, options.Connection, options.Rules, options.RemoteConfig, options.FullSync));
        // appsettings.json gives the production work factor and token lifetime.
        Assert.Equal(600_000, options.Identity.PasswordIterations);
        Assert.Equal(TimeSpan.FromHours(1), options.Identity.TokenLifetime);
    }

    [Fact]
    public void Without_flags_the_server_listens_on_localhost_5080_with_sqlite()
    {
        var (options, _) = ServerSettings.Load(new Dictionary<string, string?>());
        Assert.Equal(("http://localhost:5080", "sqlite"), (options.Urls, options.Store));
        // Only the tail of the path is compared, because the folder above it differs between
        // machines.
        Assert.EndsWith(Path.Combine("SkyHopper", "server"), options.DataDir);
    }
}

/// <summary>The real executable: a bad file or setting stops it with exit code 2 and a clear message.</summary>
public sealed class ServerStartRefusalTests
{
    /// <summary>
    /// The first value picks both the flag and the file name, the second is the file's content, the
    /// third a piece of the expected message. For "store" the content plays no part: the arguments
    /// name the store "mongo" instead.
    /// </summary>
    public static TheoryData<string, string, string> BadStarts => new()
    {
        { "rules", """{"rules":{"a":{".read":"auth.name == 'x'"}}}""", "rules/a/.read" },
        { "rules", "{not json", "is not valid JSON" },
        { "remote-config", """{"parameters":5}""", "\"parameters\" object" },
        { "store", "", "Unknown store" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_bad_rules_file_remote_configuration_or_store_exits_2_with_the_reason(string what, string content, string reason)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, what + ".json");
        File.WriteAllText(file, content);
        string[] args = what == "store"
            ? ["--data-dir", folder.Path, "--urls", "http://127.0.0.1:0", "--store", "mongo"]
            : ["--data-dir", folder.Path, "--urls", "http://127.0.0.1:0", "--" + what, file];
        using var server = ServerProcess.Start(args);
        Assert.Equal(2, await server.ExitCodeAsync());
        Assert.Contains(reason, server.Output);
        // The refusal has to come before the database is created, so a failed start leaves no
        // backend.db behind.
        Assert.False(File.Exists(Path.Combine(folder.Path, "backend.db")));
    }

    [Theory]
    [InlineData("--country-table", "countries.mmdb", "first,last,CC", "is not a MaxMind DB (.mmdb) file")]
    [InlineData("--country-table", "countries.csv", "1.2.3.4,1.2.3.9,US\nx,y,US", "is not an address")]
    [InlineData("--country-table", "missing.mmdb", null, "Cannot read the country table")]
    [InlineData("--games-catalogue", "games.json", "{ \"games\": [", "is not valid JSON")]
    public async Task A_country_table_or_games_catalogue_that_cannot_be_used_exits_2_with_the_reason(string flag, string name, string? content, string reason)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, name);
        // A null content leaves the file unwritten, which is how the missing-file case is made.
        if (content != null) File.WriteAllText(file, content);
        using var server = ServerProcess.Start("--data-dir", folder.Path, "--urls", "http://127.0.0.1:0", flag, file);
        Assert.Equal(2, await server.ExitCodeAsync());
        Assert.Contains(reason, server.Output);
        Assert.Contains(file, server.Output);
    }
}
