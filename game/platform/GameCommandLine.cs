/*
 * Turns the argument array into a GameOptions record, or into an exit code when help was shown or
 * something was wrong. Each option is registered together with a binder, a function that copies
 * its parsed value into the record; after a parse without errors the binders run in registration
 * order over one starting record. Steps that depend on several options follow: the backend of a
 * headless game is settled, an explicit window size is noted, and impossible pairs are refused. An
 * empty argument array skips all of this, so the defaults declared on the options must agree with
 * those of GameOptions.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Engine;
using SkyHopper.Autoplay;

namespace SkyHopper.Hosting;

/// <summary>
/// The one place that turns arguments into <see cref="GameOptions"/>. A new option is one
/// <see cref="Bind{T}"/> line here and one property on <see cref="GameOptions"/>.
/// </summary>
public static class GameCommandLine
{
    /// <summary>Exit code for arguments that cannot be understood.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Carries the binders beside the options they belong to, so a parse result and its command are
    /// all that is needed to fill the record. The list order is the order of the Bind calls, and
    /// later binders see what earlier ones set.
    /// </summary>
    private sealed class GameCommand(string description) : RootCommand(description)
    {
        /// <summary>How each option's value lands in the options record.</summary>
        public readonly List<Func<ParseResult, GameOptions, GameOptions>> Binders = [];
    }

    /// <summary>
    /// Builds a fresh command for each parse. The order of the calls matters where two binders
    /// touch the same property, as --offline and --server do with Backend.
    /// </summary>
    private static GameCommand BuildCommand()
    {
        var root = new GameCommand("Sky Hopper: a cat climbing four lanes of platforms, one jump at a time.");
        // The defaults here overwrite the record even when the option is absent, so 540 and 960
        // must equal the initial Width and Height of GameOptions; otherwise starting with no
        // arguments and starting with an unrelated one would give different windows.
        Bind(root, Whole("--width", "Window width in pixels", 64, 540), (o, v) => o with { Width = v });
        Bind(root, Whole("--height", "Window height in pixels", 64, 960), (o, v) => o with { Height = v });
        Bind(root, new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)" }, (o, v) => o with { Fullscreen = v });
        Bind(root, new Option<bool>("--headless") { Description = "Run without a window or devices, with fixed 1/60 s frames" }, (o, v) => o with { Headless = v });
        // Absent gives null, which stays distinct from a given 0; the minimum only refuses
        // negative counts.
        Bind(root, OptionalWhole("--frames", "Stop after this many frames", 0), (o, v) => o with { Frames = v });
        Bind(root, FolderPath(new Option<string?>("--data-dir") { Description = "Folder for saved data (default: the user's application-data folder)" }), (o, v) => o with { DataDir = v });
        // No minimum is passed, so a negative seed is accepted over the full int range.
        Bind(root, OptionalWhole("--seed", "Seed for the game's random numbers"), (o, v) => o with { Seed = v });
        Bind(root, PngPath(new Option<string?>("--screenshot") { Description = "Save the game area to this PNG file after --screenshot-frame frames, then exit" }), (o, v) => o with { Screenshot = v });
        Bind(root, Whole("--screenshot-frame", "Frame after which --screenshot is taken", 1, 90), (o, v) => o with { ScreenshotFrame = v });
        Bind(root, new Option<bool>("--autoplay") { Description = "Let a small bot play (with --seed for a repeatable game)" }, (o, v) => o with { Autoplay = v });
        Bind(root, new Option<AutoplayStop>("--autoplay-stop-at")
        {
            Description = "With --autoplay: stay on this screen instead of pressing on (the bot then stops steering after 5 s of a run)",
            HelpName = "revive|summary|pause|settings|skins|leaderboard|moregames",
            CustomParser = ParseStop,
        }, (o, v) => o with { AutoplayStopAt = v });
        Bind(root, OptionalWhole("--autoplay-runs", "With --autoplay: quit once the bot has finished this many runs", 1), (o, v) => o with { AutoplayRuns = v });
        Bind(root, FolderPath(new Option<string?>("--render-sounds") { Description = "Write every sound and the music as WAV files into this folder, then exit" }), (o, v) => o with { RenderSounds = v });
        Bind(root, FolderPath(new Option<string?>("--record-frame") { Description = "Record what frame --screenshot-frame draws into this folder (for the drawing benchmark), then exit" }), (o, v) => o with { RecordFrame = v });
        Bind(root, Whole("--draw-stats-skip", "With --draw-stats: frames at the start left out of the figures", 0, 60), (o, v) => o with { DrawStatsSkip = v });
        Bind(root, new Option<bool>("--draw-stats") { Description = "Draw fixed 1/60 s frames as fast as possible and print the frame rate and what a frame drew at exit" }, (o, v) => o with { DrawStats = v });
        Bind(root, new Option<bool>("--flag-panel") { Description = "Show the developer panel of the country flags over the menu (sample leaderboard rows, the flag browser)" }, (o, v) => o with { FlagPanel = v });
        Bind(root, new Option<bool>("--ads-test") { Description = "Show the ads test screen over the menu: each ad network's state, buttons that load and show each kind of ad by hand, the last outcomes (needs the backend: not with --offline)" }, (o, v) => o with { AdsTest = v });
        Bind(root, new Option<string?>("--more-games-panel") { Description = "Show the more-games catalogue over the menu, loaded from the studio web service at this address", HelpName = "URL" }, (o, v) => o with { MoreGamesPanel = v });
        Bind(root, LanguageCode(), (o, v) => o with { Language = v });
        // Changes the record only when the switch is given, because a false must leave the
        // starting backend alone. It has to be bound before --server, whose binder checks for
        // Offline.
        Bind(root, new Option<bool>("--offline") { Description = "Play with no backend at all (no sign-in, no cloud save, no leaderboard)" },
            (o, v) => v ? o with { Backend = BackendChoice.Offline } : o);
        Bind(root, new Option<bool>("--show-leaderboard") { Description = "Open the leaderboard at start, as the menu's leaderboard button does (for a screenshot of it)" }, (o, v) => o with { ShowLeaderboard = v });
        // The binder changes nothing: ParseWithParser looks for this option among the tokens when
        // it settles the backend of a headless game. It is still registered so that the parser
        // accepts it and help lists it.
        Bind(root, new Option<bool>("--online") { Description = "With --headless: start the game's own backend too (a windowed game always does unless --offline or --server)" },
            (o, _) => o);
        Bind(root, ServerAddress(), (o, v) => v != null && o.Backend != BackendChoice.Offline ? o with { Backend = BackendChoice.Server, ServerUrl = v } : o);
        Bind(root, new Option<string?>("--email-suffix") { Description = "E-mail domain suffix of the players' sign-in credentials (default " + ZelStudio.PlayerSystem.Firebase.OnlineSetup.DefaultEmailSuffix + ")" },
            (o, v) => string.IsNullOrWhiteSpace(v) ? o : o with { EmailSuffix = v.StartsWith('@') ? v : "@" + v });
        Bind(root, new Option<LogLevel>("--log-level")
        {
            Description = "Least important log lines shown",
            HelpName = "debug|info|warning|error",
            DefaultValueFactory = _ => LogLevel.Info,
            CustomParser = ParseLogLevel,
        }, (o, v) => o with { LogLevel = v });
        return root;
    }

    /// <summary>
    /// Adds the option and its binder in one step, so neither can exist without the other. The
    /// closure keeps the type T, which lets options of different types share one list.
    /// </summary>
    private static void Bind<T>(GameCommand root, Option<T> option, Func<GameOptions, T, GameOptions> apply)
    {
        root.Options.Add(option);
        // GetValue answers the option's default when it was not typed, so apply runs on every
        // successful parse and must cope with false or null.
        root.Binders.Add((result, o) => apply(o, result.GetValue(option)!));
    }

    /// <summary>A whole-number option of at least <paramref name="min"/>, with a clear message for anything else.</summary>
    private static Option<int> Whole(string name, string description, int min, int defaultValue) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => ParseWhole(r, name, min) ?? defaultValue,
    };

    /// <summary>
    /// Unlike Whole there is no default value: null means the option was not given. ParseWhole also
    /// answers null after adding an error, but then the parse is refused before any binder runs.
    /// </summary>
    private static Option<int?> OptionalWhole(string name, string description, int min = int.MinValue) => new(name)
    {
        Description = description,
        CustomParser = r => ParseWhole(r, name, min),
    };

    /// <summary>
    /// Checks the name only and leaves the value as typed. The length test refuses a bare ".png" (4
    /// characters), while "a.png" (5) passes; case does not matter.
    /// </summary>
    private static Option<string?> PngPath(Option<string?> option)
    {
        option.Validators.Add(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || text.Length <= 4)
                r.AddError(option.Name + ": '" + text + "' is not a .png file name.");
        });
        return option;
    }

    /// <summary>
    /// The list of codes comes from Localization.Languages, so a language added there appears in
    /// the help and the error text with no change here.
    /// </summary>
    private static Option<string?> LanguageCode()
    {
        var codes = string.Join(", ", Localization.Languages.Select(l => l.Code));
        var option = new Option<string?>("--language")
        {
            Description = "Language of the texts: " + codes + " (default: the saved choice, else the system's)",
            HelpName = "CODE",
        };
        option.Validators.Add(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Acceptance rests on Localization.Find, the same table's lookup, and the text is
            // bound as typed, not replaced by the code found.
            if (Localization.Find(text) == null) r.AddError("--language: '" + text + "' is not one of " + codes + ".");
        });
        return option;
    }

    /// <summary>A folder path: not empty, and nothing the file system can never take (a NUL character).</summary>
    /// <summary>--server URL: an absolute http(s) address, else a clear error.</summary>
    private static Option<Uri?> ServerAddress() => new("--server")
    {
        Description = "Play with the running backend service at this address (http://host:port) instead of one of the game's own",
        HelpName = "url",
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // The scheme test is needed beside the absolute one: "localhost:8080" parses as an
            // absolute address whose scheme is "localhost", and is refused here.
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return uri;
            r.AddError("--server needs an http:// or https:// address, for example http://192.168.1.20:8080 (got '" + text + "').");
            return null;
        },
    };

    /// <summary>
    /// Looks at the text alone and never at the disk, so a folder that does not exist yet passes.
    /// The value goes on unchanged.
    /// </summary>
    private static Option<string?> FolderPath(Option<string?> option)
    {
        option.Validators.Add(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (string.IsNullOrWhiteSpace(text)) r.AddError(option.Name + " needs a folder path, not an empty text.");
            else if (text.Contains('\0')) r.AddError(option.Name + ": the path contains a NUL character.");
        });
        return option;
    }

    private static LogLevel ParseLogLevel(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Enum.TryParse also takes numbers, so "1" would pass as a level; the int test sends such
        // text to the error instead.
        if (!int.TryParse(text, out _) && Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level)) return level;
        r.AddError("--log-level: '" + text + "' is not one of debug, info, warning, error.");
        return LogLevel.Info;
    }

    /// <summary>
    /// Names are matched one at a time, so numbers and "none" are refused. A new stop needs a line
    /// here and its name in both the error text and the option's HelpName.
    /// </summary>
    private static AutoplayStop ParseStop(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (text.Equals("revive", StringComparison.OrdinalIgnoreCase)) return AutoplayStop.Revive;
        if (text.Equals("summary", StringComparison.OrdinalIgnoreCase)) return AutoplayStop.Summary;
        if (text.Equals("pause", StringComparison.OrdinalIgnoreCase)) return AutoplayStop.Pause;
        if (text.Equals("settings", StringComparison.OrdinalIgnoreCase)) return AutoplayStop.Settings;
        if (text.Equals("skins", StringComparison.OrdinalIgnoreCase)) return AutoplayStop.Skins;
        if (text.Equals("leaderboard", StringComparison.OrdinalIgnoreCase)) return AutoplayStop.Leaderboard;
        if (text.Equals("moregames", StringComparison.OrdinalIgnoreCase)) return AutoplayStop.MoreGames;
        r.AddError("--autoplay-stop-at: '" + text + "' is not one of revive, summary, pause, settings, skins, leaderboard, moregames.");
        // Only a value to return beside the error; the parse is refused before it could be bound.
        return AutoplayStop.None;
    }

    /// <summary>
    /// Answers the number, or null once an error has been added to the result, so callers need not
    /// report anything themselves. Whole turns the null into its default and OptionalWhole passes
    /// it on.
    /// </summary>
    private static int? ParseWhole(ArgumentResult r, string name, int min)
    {
        if (r.Tokens.Count == 0) { r.AddError(name + " needs a value."); return null; }
        var text = r.Tokens[0].Value;
        // Only a leading sign is allowed, in the invariant culture, so spaces, decimal points and
        // digit grouping are refused the same way on every system.
        var style = System.Globalization.NumberStyles.AllowLeadingSign;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        // Two failures meet here and BigInteger tells them apart: "5000000000" is whole but does
        // not fit an int, so it gets the range message, while "12.5" gets "is not a whole number".
        if (!int.TryParse(text, style, culture, out int v))
        {
            // A whole number too large for the option says so, with the range, instead of "not a number".
            bool whole = System.Numerics.BigInteger.TryParse(text, style, culture, out var big);
            r.AddError(whole
                ? name + ": " + big + " is out of range; use " + RangeText(min) + "."
                : name + ": '" + text + "' is not a whole number.");
            return null;
        }
        // Reached only by values that fit an int, so the lower bound is the one left to check. For
        // --width, 63 is refused and 64 accepted.
        if (v < min)
        {
            r.AddError(name + ": " + v + " is out of range; use " + RangeText(min) + ".");
            return null;
        }
        return v;
    }

    /// <summary>
    /// The upper end is int.MaxValue for every option, as no option sets its own: a minimum of 64
    /// reads "a whole number from 64 to 2147483647".
    /// </summary>
    private static string RangeText(int min) =>
        min == int.MinValue ? "a whole number from " + int.MinValue + " to " + int.MaxValue : "a whole number from " + min + " to " + int.MaxValue;

    /// <summary>Pairs of options that cannot work together; each would run and never give what it was asked for.</summary>
    private static string? ConflictOf(GameOptions o) =>
        o.Headless && o.Screenshot != null ? "--screenshot needs the window (it saves what the window shows); it cannot be used with --headless."
        : o.AdsTest && o.Backend == BackendChoice.Offline ? "--ads-test needs the backend (the house ads come from it); it cannot be used with --offline" + (o.Headless ? " or --headless (a headless game plays offline unless --online)." : ".")
        : o.AdsTest && o.Headless ? "--ads-test is a screen to try ads on by hand and see them; it needs the window, not --headless."
        : null;

    /// <summary>The outcome of reading the arguments: options to run with, or an exit code (help shown, or an error printed).</summary>
    public sealed record Outcome(GameOptions? Options, int ExitCode);

    /// <summary>
    /// Reads the arguments. Help and errors are written to <paramref name="output"/>/<paramref name="error"/>
    /// (the console by default) and answered with an exit code: 0 for help, 2 for anything not understood.
    /// Nothing is created on disk here.
    /// </summary>
    public static Outcome Parse(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        // The play command passes nothing: building the parser costs tens of milliseconds of start-up
        // (mostly compiling it), and with no arguments every option takes its default anyway.
        if (args.Length == 0) return new Outcome(new GameOptions { Backend = BackendChoice.Embedded }, 0);
        return ParseWithParser(args, output, error);
    }

    /// <summary>The full parse, arguments or none (the test that the shortcut above gives the same options uses it).</summary>
    internal static Outcome ParseWithParser(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var root = BuildCommand();
        var result = root.Parse(args);
        // Must come before the binders: the custom parsers return fallback values beside their
        // errors, and this return keeps those out of the options. All messages are printed, not
        // just the first.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine("Run with --help to see the options.");
            return new Outcome(null, UsageError);
        }
        // The game command has no action of its own, so any action here is --help or --version.
        if (result.Action != null)
        {
            // Options is null here, which tells the caller to exit with this code instead of
            // starting a game.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, code);
        }
        // Embedded is the starting point that --offline and --server replace; it has to be set
        // before the binders run.
        var options = new GameOptions { Backend = BackendChoice.Embedded };
        // Each binder gets the record the previous one returned, since "with" makes a copy and
        // changes nothing in place.
        foreach (var bind in root.Binders) options = bind(result, options);
        // A windowed game plays online with a backend of its own unless told otherwise; a headless one
        // (the bot, screenshots, soak runs: fixed frames far faster than any network answer) plays offline
        // unless --online or --server asks for a backend.
        if (options.Headless && options.Backend == BackendChoice.Embedded && !result.Tokens.Any(t => t.Value == "--online"))
            options = options with { Backend = BackendChoice.Offline };
        // Taken from the tokens because the values cannot tell: "--width 540" gives the same Width
        // as no option at all, yet counts as a size that was given. One of the two options is
        // enough.
        bool sizeGiven = false;
        foreach (var token in result.Tokens)
            if (token.Type == TokenType.Option && token.Value is "--width" or "--height") sizeGiven = true;
        options = options with { WindowSizeGiven = sizeGiven };
        // Runs last because it judges the settled backend. "--headless --ads-test" has become
        // Offline by now and gets the message that mentions --online; with --online added, the
        // backend stays Embedded and the later test refuses it for lacking a window. Only the
        // first conflict found is reported.
        if (ConflictOf(options) is { } conflict)
        {
            error.WriteLine(conflict);
            error.WriteLine("Run with --help to see the options.");
            return new Outcome(null, UsageError);
        }
        return new Outcome(options, 0);
    }
}
