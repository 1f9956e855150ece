namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowSettings
{
    public string Title { get; init; } = "Sky Hopper";

    /// <summary>Window size in pixels; portrait by default.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>
    /// Size the window to the monitor instead (<see cref="WindowFit.DefaultSize"/>): the normal game,
    /// when no size was asked for. A size that was asked for is only made smaller when it does not fit.
    /// </summary>
    public bool FitToScreen { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Wait for the display's refresh (normal play). Frames are paced at <see cref="TargetFps"/> as well.</summary>
    public bool VSync { get; init; } = true;

    public int TargetFps { get; init; } = 60;

    /// <summary>Fonts by name ("regular", "bold") → TrueType file. Text asks for them by name; missing ones fall back to raylib's own.</summary>
    public IReadOnlyDictionary<string, string> Fonts { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Characters to rasterise per font name; a font not listed gets ASCII, Latin-1 and common
    /// punctuation. Only these glyphs go into its atlas, so a large font costs only what the texts use.
    /// </summary>
    public IReadOnlyDictionary<string, int[]> FontCodepoints { get; init; } = new Dictionary<string, int[]>();

    /// <summary>
    /// When set, gives <see cref="FontCodepoints"/> instead, asked when the first font is loaded (not when
    /// the window opens): the game works them out from its texts on a worker thread meanwhile.
    /// </summary>
    public Func<IReadOnlyDictionary<string, int[]>>? FontCodepointsSource { get; init; }

    /// <summary>Glyph size fonts are rasterised at, in pixels; text is scaled from it.</summary>
    public int FontRasterSize { get; init; } = 96;

    /// <summary>Open the sound device (skipped with one log line when it cannot start).</summary>
    public bool OpenAudio { get; init; } = true;

    /// <summary>Save the game area to this PNG after frame <see cref="ScreenshotFrame"/>, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = 90;

    /// <summary>
    /// When set, every frame advances the game by exactly this many seconds instead of the measured time,
    /// so a seeded game shows the same picture at the same frame however busy the machine is (screenshots).
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Let raylib write its own log lines (info and up) to the console.</summary>
    public bool VerboseNativeLog { get; init; }

    /// <summary>Record everything frame <see cref="ScreenshotFrame"/> draws into this folder (see <see cref="FrameRecorder"/>), then exit.</summary>
    public string? RecordFramePath { get; init; }

    /// <summary>Count the pixels each frame covers as well as its quads and texture changes (a little slower).</summary>
    public bool CountDrawStats { get; init; }

    /// <summary>Frames at the start left out of the draw figures (<see cref="RaylibHost.TotalStats"/>, <see cref="RaylibHost.DrawSummary"/>): the loading screens by default.</summary>
    public int StatsSkipFrames { get; init; } = RaylibHost.DefaultStatsSkipFrames;

    /// <summary>
    /// Lets an engine picture's pixels go once it is on the GPU, so the process does not keep every picture
    /// twice. Only for a process whose pictures no other window or reader needs later (the game itself;
    /// not tests that open windows one after another over the same shared pictures).
    /// </summary>
    public bool ReleasePixelsAfterUpload { get; init; }
}
