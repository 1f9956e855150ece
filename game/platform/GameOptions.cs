using Engine;
using SkyHopper.Autoplay;

namespace SkyHopper.Hosting;

/// <summary>What the command line asked for. Defaults are a normal windowed game.</summary>
public sealed record GameOptions
{
    /// <summary>Window size in pixels (portrait by default).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>
    /// --width or --height was given. Otherwise the window takes the default size for its monitor (the
    /// largest 9:16 window within 90 % of the screen) and Width/Height only shape the headless game area.
    /// </summary>
    public bool WindowSizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>No window and no devices: fixed 1/60 s frames as fast as the machine runs.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; none runs until the window closes (or the game quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Folder for saved data; none uses the user's application-data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the game's random numbers; none picks one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Save the game area as a PNG after <see cref="ScreenshotFrame"/> frames, then exit.</summary>
    public string? Screenshot { get; init; }
    public int ScreenshotFrame { get; init; } = 90;

    /// <summary>
    /// Language code of the texts ("de", "ja", ...); none uses the player's saved choice, else the
    /// system's language (a headless run stays in English, so its output does not depend on the machine).
    /// </summary>
    public string? Language { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>
    /// Where the backend is: none (<see cref="BackendChoice.Offline"/>, what an options record starts
    /// with, so a test's game stays offline unless it asks), one started in-process on a loopback port
    /// with its data in the data folder (<see cref="BackendChoice.Embedded"/>, the command line's
    /// default), or a running service at <see cref="ServerUrl"/>.
    /// </summary>
    public BackendChoice Backend { get; init; } = BackendChoice.Offline;

    /// <summary>With <see cref="BackendChoice.Server"/>: the service's address.</summary>
    public Uri? ServerUrl { get; init; }

    /// <summary>Open the leaderboard panel over the menu at start (for a picture of it).</summary>
    public bool ShowLeaderboard { get; init; }

    /// <summary>The e-mail domain suffix of the players' credentials.</summary>
    public string EmailSuffix { get; init; } = ZelStudio.PlayerSystem.Firebase.OnlineSetup.DefaultEmailSuffix;

    /// <summary>A small bot plays: presses Play, steers, declines revives, confirms the summary.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: a screen the bot stays on (for a picture of it) instead of pressing on.</summary>
    public AutoplayStop AutoplayStopAt { get; init; }

    /// <summary>With <see cref="Autoplay"/>: quit once the bot has finished this many runs (soak runs); none plays on.</summary>
    public int? AutoplayRuns { get; init; }

    /// <summary>Writes every sound and the music as WAV files into this folder, then exits.</summary>
    public string? RenderSounds { get; init; }

    /// <summary>
    /// The game is meant to be the only runtime of its process (set by the game's own entry point, not by
    /// the command line): while it is, the engine's statics answer it without a per-thread lookup.
    /// </summary>
    public bool AloneInProcess { get; init; }

    /// <summary>Records everything frame <see cref="ScreenshotFrame"/> draws into this folder (for the drawing benchmark's replay), then exits.</summary>
    public string? RecordFrame { get; init; }

    /// <summary>Fixed 1/60 s frames drawn as fast as the window can; at exit, one line on the frame rate and what a frame drew.</summary>
    public bool DrawStats { get; init; }

    /// <summary>With <see cref="DrawStats"/>: the frames at the start left out of the figures (the loading screens; more leave out the menu and the code's warm-up too).</summary>
    public int DrawStatsSkip { get; init; } = 60;

    /// <summary>Shows the flag table's developer panel over the menu: sample leaderboard rows and the flag browser.</summary>
    public bool FlagPanel { get; init; }

    /// <summary>Show the ads test screen over the menu (<c>--ads-test</c>): the manager's state, buttons that start each ad, the last outcomes.</summary>
    public bool AdsTest { get; init; }

    /// <summary>Shows the more-games catalogue over the menu, loaded from the studio web service at this address.</summary>
    public string? MoreGamesPanel { get; init; }
}

/// <summary>Which backend the game plays with.</summary>
public enum BackendChoice
{
    Offline,
    Embedded,
    Server,
}
