/*
 * Checks how a list of arguments becomes either a GameOptions record or an exit code with text for
 * the user. The tests go through the private Parse helper, which gives GameCommandLine.Parse two
 * string writers and hands back the outcome with both texts. Help ends with null Options and code
 * 0, a refusal with null Options, code 2 and a message on the error side. One test also runs
 * Program.Main in the test process to show that a refused start leaves no data folder behind.
 */
using SkyHopper.Tests.Support;
using Engine;
using SkyHopper.Autoplay;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Hosting;

/// <summary>
/// xUnit runs the classes of one collection one after another. Program.Main is run inside the test
/// process here, so this class must not overlap with others of the collection that start the game
/// or change process-wide state.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row gets a folder name of its own.
    /// Nothing here creates the folder; its path is only passed to --data-dir.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and missing is the normal case here. The
        // folder exists only if a start got further than it should.
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private static (GameCommandLine.Outcome Outcome, string Out, string Err) Parse(params string[] args)
    {
        // Two writers keep normal output and error text apart, so a test can demand that the error
        // side is empty.
        var o = new StringWriter();
        var e = new StringWriter();
        var outcome = GameCommandLine.Parse(args, o, e);
        return (outcome, o.ToString(), e.ToString());
    }

    [Fact]
    public void Help_exits_0_and_lists_every_option()
    {
        var (outcome, output, _) = Parse("--help");
        // Null Options means there is no game to start. The exit code then tells help (0) from a
        // refusal (2).
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        // The names are kept by hand, so a new option is looked for here only once it is added to
        // this list.
        foreach (var name in new[] { "--width", "--height", "--fullscreen", "--headless", "--frames", "--data-dir", "--seed", "--screenshot", "--screenshot-frame", "--language", "--log-level", "--ads-test" })
            Assert.Contains(name, output);
    }

    [Fact]
    public void No_arguments_is_a_normal_windowed_game()
    {
        // Records compare by all their members, so this pins every other default too, not only the
        // backend.
        var (outcome, _, err) = Parse();
        // A windowed game plays online with a backend of its own.
        Assert.Equal(new GameOptions { Backend = BackendChoice.Embedded }, outcome.Options);
        Assert.Equal("", err);
    }

    /// <summary>
    /// The rows fix the precedence: a window defaults to Embedded and --headless to Offline,
    /// --online lifts a headless game to Embedded, and --server selects Server in both. --offline
    /// beats --server and drops its address, so the last row expects a null URL.
    /// </summary>
    [Theory]
    [InlineData(new string[0], BackendChoice.Embedded, null)]
    [InlineData(new[] { "--offline" }, BackendChoice.Offline, null)]
    [InlineData(new[] { "--headless" }, BackendChoice.Offline, null)]
    [InlineData(new[] { "--headless", "--online" }, BackendChoice.Embedded, null)]
    [InlineData(new[] { "--server", "http://192.168.1.20:8080" }, BackendChoice.Server, "http://192.168.1.20:8080/")]
    [InlineData(new[] { "--headless", "--server", "https://play.example.org/" }, BackendChoice.Server, "https://play.example.org/")]
    [InlineData(new[] { "--offline", "--server", "http://192.168.1.20:8080" }, BackendChoice.Offline, null)]
    public void The_backend_is_the_games_own_a_running_service_or_none(string[] args, BackendChoice expected, string? url)
    {
        var (outcome, _, err) = Parse(args);
        Assert.Equal("", err);
        Assert.Equal(expected, outcome.Options!.Backend);
        // AbsoluteUri adds the closing slash to an address without a path, which is why an
        // expected value can have one that its argument lacks.
        Assert.Equal(url, outcome.Options.ServerUrl?.AbsoluteUri);
    }

    /// <summary>
    /// The rows fail in different ways: a proper address with another scheme, text that is no
    /// address, and a bare path. On Unix .NET reads a leading slash as an absolute file address, so
    /// checking that the text parses is not enough; the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData("ftp://host/")]
    [InlineData("not a url")]
    [InlineData("/relative")]
    public void A_server_address_that_is_not_http_is_refused_with_an_example(string url)
    {
        var (outcome, _, err) = Parse("--server", url);
        Assert.Null(outcome.Options);
        Assert.Contains("--server needs an http:// or https:// address", err);
    }

    /// <summary>
    /// The suffix is given without the @, and the parser puts it in front.
    /// </summary>
    [Theory]
    [InlineData("example.org", "@example.org")]
    [InlineData("players.example.org", "@players.example.org")]
    public void The_email_suffix_is_a_setting(string given, string expected)
    {
        var (outcome, _, _) = Parse("--email-suffix", given);
        Assert.Equal(expected, outcome.Options!.EmailSuffix);
    }

    [Fact]
    public void The_no_argument_shortcut_gives_what_the_parser_gives()
    {
        // Start-up skips the parser when there are no arguments; every option's default must agree.
        var full = GameCommandLine.ParseWithParser([], new StringWriter(), new StringWriter());
        Assert.Equal(0, full.ExitCode);
        // Because records compare by value, a default changed in only one of the two routes makes
        // this fail.
        Assert.Equal(full.Options, GameCommandLine.Parse([]).Options);
    }

    [Fact]
    public void Every_option_reaches_the_options_record()
    {
        // Some values sit at an edge: 0 frames is accepted although -1 is refused, -7 is read as
        // the seed's value and not as another option, and WARNING shows that the log level ignores
        // case.
        var (outcome, _, _) = Parse("--width", "600", "--height", "1000", "--fullscreen", "--headless", "--frames", "0",
            "--data-dir", "/tmp/x", "--seed", "-7", "--screenshot-frame", "12", "--language", "ja", "--log-level", "WARNING", "--flag-panel", "--more-games-panel", "http://127.0.0.1:5080",
            "--draw-stats", "--draw-stats-skip", "600");
        // WindowSizeGiven has no option of its own; it follows from --width and --height. Backend
        // is left out because --headless without --online gives Offline, which must therefore be
        // the record's own default.
        Assert.Equal(new GameOptions
        {
            Width = 600, Height = 1000, WindowSizeGiven = true, Fullscreen = true, Headless = true, Frames = 0, DataDir = "/tmp/x", Seed = -7,
            ScreenshotFrame = 12, Language = "ja", LogLevel = LogLevel.Warning, FlagPanel = true, MoreGamesPanel = "http://127.0.0.1:5080",
            DrawStats = true, DrawStatsSkip = 600,
        }, outcome.Options);
    }

    /// <summary>
    /// Stop names are matched without regard to case, as revive and Summary show. Without their
    /// options the stop is None and the run count null, so the count stays unset and not zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, AutoplayStop.None, null)]
    [InlineData(new[] { "--autoplay", "--autoplay-stop-at", "revive" }, AutoplayStop.Revive, null)]
    [InlineData(new[] { "--autoplay", "--autoplay-stop-at", "Summary", "--autoplay-runs", "3" }, AutoplayStop.Summary, 3)]
    [InlineData(new[] { "--autoplay", "--autoplay-stop-at", "leaderboard" }, AutoplayStop.Leaderboard, null)]
    [InlineData(new[] { "--autoplay", "--autoplay-stop-at", "MoreGames" }, AutoplayStop.MoreGames, null)]
    public void The_bots_options_are_read(string[] args, AutoplayStop stop, int? runs)
    {
        var (outcome, _, err) = Parse(args);
        Assert.Equal("", err);
        Assert.True(outcome.Options!.Autoplay);
        Assert.Equal(stop, outcome.Options.AutoplayStopAt);
        Assert.Equal(runs, outcome.Options.AutoplayRuns);
    }

    /// <summary>
    /// The rows cover missing values, non-numbers, numbers below the minimum or beyond int, unknown
    /// names and a stray word. The shot.png row is bad only because the test puts --headless in
    /// front; in a window the same pair is accepted.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--width", "abc")]
    [InlineData("--width", "0")]
    [InlineData("--height", "12.5")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames")]
    [InlineData("--seed", "lots")]
    [InlineData("--screenshot-frame", "0")]
    [InlineData("--log-level", "loud")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--language", "xx")]
    [InlineData("--language", "Klingon")]
    [InlineData("--language")]
    [InlineData("extra")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--autoplay-stop-at", "menu")]
    [InlineData("--autoplay-stop-at")]
    [InlineData("--autoplay-runs", "0")]
    [InlineData("--autoplay-runs", "many")]
    [InlineData("--draw-stats-skip", "-1")]
    public void Bad_arguments_exit_2_with_a_message_and_create_nothing(params string[] bad)
    {
        // The valid --data-dir comes first, so a start that went on despite the bad argument would
        // have a known folder to create.
        var args = new[] { "--headless", "--data-dir", _dataDir }.Concat(bad).ToArray();
        var (outcome, _, err) = Parse(args);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("--help", err);
        Assert.True(err.Split('\n').Length >= 2, "a message naming the problem, then the hint");

        // The entry point itself stops before anything is written.
        Assert.Equal(2, Program.Main(args));
        Assert.False(Directory.Exists(_dataDir));
    }

    /// <summary>
    /// Digits that do not fit an int still count as a number out of range: 4000000000 gets the
    /// range message, while 12x is called no whole number. -2147483649 is one below the lowest int,
    /// and 10 fits an int but lies below the width's own minimum of 64.
    /// </summary>
    [Theory]
    [InlineData("--seed", "99999999999", "--seed: 99999999999 is out of range; use a whole number from -2147483648 to 2147483647.")]
    [InlineData("--seed", "-2147483649", "--seed: -2147483649 is out of range; use a whole number from -2147483648 to 2147483647.")]
    [InlineData("--width", "4000000000", "--width: 4000000000 is out of range; use a whole number from 64 to 2147483647.")]
    [InlineData("--width", "10", "--width: 10 is out of range; use a whole number from 64 to 2147483647.")]
    [InlineData("--frames", "12x", "--frames: '12x' is not a whole number.")]
    public void A_number_out_of_range_names_the_range(string option, string value, string message)
    {
        var (outcome, _, err) = Parse("--headless", option, value);
        Assert.Equal(2, outcome.ExitCode);
        // Only the first line is compared, since the hint follows it. TrimEnd drops the carriage
        // return that a Windows line end leaves after the split.
        Assert.Equal(message, err.Split('\n')[0].TrimEnd());
    }

    [Fact]
    public void A_headless_screenshot_is_refused_because_it_would_run_forever_and_save_nothing()
    {
        // Each option is valid alone; only the pair is refused, so the check has to run after both
        // are read.
        var (outcome, _, err) = Parse("--headless", "--screenshot", "shot.png");
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("cannot be used with --headless", err);
        // In the window the pair is the normal way to take a picture.
        Assert.Equal("shot.png", Parse("--screenshot", "shot.png").Outcome.Options?.Screenshot);
    }

    /// <summary>
    /// The message depends on why no ad could show: --offline removes the backend outright,
    /// --headless does so by its default, and with --online the backend is there but the window is
    /// not. In the last row the flag takes no value, so maybe is left over as a stray argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads-test", "--offline" }, "--ads-test needs the backend (the house ads come from it); it cannot be used with --offline.")]
    [InlineData(new[] { "--ads-test", "--headless" }, "--ads-test needs the backend (the house ads come from it); it cannot be used with --offline or --headless (a headless game plays offline unless --online).")]
    [InlineData(new[] { "--ads-test", "--headless", "--online" }, "--ads-test is a screen to try ads on by hand and see them; it needs the window, not --headless.")]
    [InlineData(new[] { "--ads-test=maybe" }, "Unrecognized command or argument 'maybe'.")]
    public void The_ads_test_screen_is_refused_where_it_could_show_no_ad(string[] args, string message)
    {
        var (outcome, _, err) = Parse(args);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Equal(message, err.Split('\n')[0].TrimEnd());
        Assert.Contains("--help", err);
    }

    [Theory]
    [InlineData(new[] { "--ads-test" }, BackendChoice.Embedded)]
    [InlineData(new[] { "--ads-test", "--server", "http://127.0.0.1:5080" }, BackendChoice.Server)]
    public void The_ads_test_screen_is_asked_for_in_a_window_with_a_backend(string[] args, BackendChoice backend)
    {
        var (outcome, _, err) = Parse(args);
        Assert.Equal("", err);
        Assert.True(outcome.Options!.AdsTest);
        Assert.Equal(backend, outcome.Options.Backend);
        // A windowed game with a server but without the flag must not open the ads screen.
        Assert.False(Parse("--server", "http://127.0.0.1:5080").Outcome.Options!.AdsTest);
    }

    /// <summary>
    /// Either dimension alone counts as a size asked for, and the form with an equals sign counts
    /// like the one with a space. The first row passes no arguments, so args is an empty array.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(false, "--headless", "--frames", "3")]
    [InlineData(true, "--width", "700")]
    [InlineData(true, "--height=1200")]
    public void Only_a_size_asked_for_keeps_the_window_from_fitting_the_monitor(bool given, params string[] args) =>
        Assert.Equal(given, Parse(args).Outcome.Options!.WindowSizeGiven);
}
