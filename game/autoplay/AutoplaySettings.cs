namespace SkyHopper.Autoplay;

/// <summary>A screen the bot stays on instead of pressing on, so a picture of it can be taken.</summary>
public enum AutoplayStop
{
    /// <summary>The bot plays on: Play, steer, decline, confirm, again.</summary>
    None,
    Revive,
    Summary,

    /// <summary>The bot opens the pause menu 1.5 s into its first run and leaves it open.</summary>
    Pause,

    /// <summary>The bot opens the settings screen from the menu instead of playing.</summary>
    Settings,

    /// <summary>The bot opens the skins screen from the menu instead of playing.</summary>
    Skins,

    /// <summary>The bot opens the leaderboard from the menu instead of playing.</summary>
    Leaderboard,

    /// <summary>The bot opens the more-games screen from the menu instead of playing.</summary>
    MoreGames,
}

/// <summary>
/// How the autoplay bot plays, decided at start-up from the options. With a stop screen the bot also
/// stops steering after <see cref="LoseAfterSeconds"/> of a run, so hunger ends it and the screen comes.
/// With <paramref name="QuitAfterRuns"/> above 0 the game quits once the bot has finished that many runs
/// (soak runs); 0 plays on.
/// </summary>
public sealed record AutoplaySettings(AutoplayStop StopAt = AutoplayStop.None, int QuitAfterRuns = 0)
{
    /// <summary>Seconds of a run after which a bot with a stop screen lets the cat go hungry (0: never).</summary>
    public float LoseAfterSeconds => StopAt is AutoplayStop.Revive or AutoplayStop.Summary ? 5f : 0f;
}
