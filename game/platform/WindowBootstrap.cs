using Engine;
using Engine.Raylib;
using Engine.Raylib.Audio;

namespace SkyHopper.Hosting;

/// <summary>Opens the game window and runs the game in it until it is closed.</summary>
public static class WindowBootstrap
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplay = 1;

    public static int Run(GameOptions options)
    {
        if (!RaylibHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine(reason + " The game window needs an X11 or Wayland display. To run without a window, use --headless (for example: --headless --frames 600).");
            return NoDisplay;
        }
        // The game's pictures and sounds are kept between starts in the data folder (made by the start-up, which
        // reports any problem with it; until it exists nothing is written there).
        string dataFolder = Engine.Storage.DataFolder.Resolve(options.DataDir);
        var cache = new Engine.Storage.ContentCache(Path.Combine(dataFolder, "cache"));
        SkyHopper.Art.GameArt.KeepIn(cache);
        SkyHopper.Content.Sound.SoundLibrary.Cache = cache;
        // The loading screen's pictures are painted while the window opens.
        var pictures = Scenes.StartupScene.PreparePictures();
        // So are the characters each font must carry, read from every text table (tens of ms).
        var codepoints = Task.Run(() => GameFonts.Codepoints(Localization.DefaultFolder));
        var settings = new WindowSettings
        {
            Width = options.Width,
            Height = options.Height,
            FitToScreen = !options.WindowSizeGiven,
            Fullscreen = options.Fullscreen,
            Fonts = GameFonts.Files,
            FontCodepointsSource = () => codepoints.GetAwaiter().GetResult(),
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
            // A screenshot of a seeded game is the same picture on a quiet or a busy machine.
            FixedFrameTime = options.Screenshot != null || options.RecordFrame != null || options.DrawStats ? 1f / 60f : null,
            VerboseNativeLog = options.LogLevel == LogLevel.Debug,
            RecordFramePath = options.RecordFrame,
            CountDrawStats = options.DrawStats,
            StatsSkipFrames = options.DrawStatsSkip,
            // This process runs one game with one window: its pictures need not stay in memory once uploaded.
            ReleasePixelsAfterUpload = true,
        };
        RaylibHost host;
        try
        {
            host = new RaylibHost(settings);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message + " To run without a window, use --headless.");
            return NoDisplay;
        }
        using var _ = host;
        // The services are made on a worker thread (the in-process backend's start is most of it), after
        // the window is open: made beside the window's own start, they slowed it by a third. Meanwhile
        // this thread shows the loading screen's backdrop and rasterises the face of its title.
        var servicesTask = Task.Run(() => GameStartup.CreateServices(options));
        host.ShowSplash(pictures.GetAwaiter().GetResult().Sky);
        // After the first frame, so compiling ahead never delays it; what it compiles is what comes after.
        StartJitProfile(dataFolder, options.Backend);
        // A usual start (a start before left the cache) copies the game scene's pictures and sounds from it on
        // workers from here on, while the backend starts, instead of from the loading screen's second frame.
        // A first start paints them from there, as before: its painting would slow the backend's start.
        if (Directory.Exists(cache.Folder))
        {
            SkyHopper.Art.GameArt.StartPreload();
            SkyHopper.Content.Sound.SoundLibrary.Prepare();
        }
        var loadingLanguage = LoadingLanguage(options);
        host.PreloadFont(GameFonts.FaceOf(loadingLanguage.FontFamily, bold: true));
        // The loading screen's other face too, while this thread would otherwise wait for the services.
        host.PreloadFont(GameFonts.FaceOf(loadingLanguage.FontFamily, bold: false));
        RaylibAudioOutput? sound = null;
        // Disposed after the runtime, whose quit notifications may still reach them. A folder problem
        // met while making them is thrown here, as if they had been made on this thread.
        using var services = servicesTask.GetAwaiter().GetResult();
        try
        {
            Runtime runtime;
            try
            {
                runtime = GameStartup.CreateRuntime(options, host, services);
            }
            catch (Engine.Storage.FolderException e)
            {
                // Said in the window too: a game started from a desktop would otherwise just vanish.
                Console.Error.WriteLine(e.Message);
                host.ShowMessage(e is Engine.Storage.FolderInUseException ? "Sky Hopper is already running" : "Sky Hopper cannot start", e.Message, options.Frames);
                return SkyHopper.Program.FolderError;
            }
            // The runtime is disposed before the window closes: quit notifications run and preferences are flushed.
            using var __ = runtime;
            using var signals = QuitSignals.Install(runtime);
            // Without a sound device the runtime's voices still play in time, silently.
            if (host.AudioReady) sound = RaylibAudioOutput.TryCreate(runtime);
            bool InGame() => runtime.Scenes.ActiveScene.BuildIndex == Scenes.GameScene.BuildIndex;
            WatchStart(host, InGame);
            MemoryWatch.Install(host, InGame);
            host.Run(runtime, options.Frames);
            if (options.DrawStats)
            {
                Console.WriteLine(host.DrawSummary());
                Console.WriteLine(MemorySummary());
            }
        }
        finally
        {
            // The stream goes before the device, which closes with the window.
            sound?.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// Compiles the methods a start needs on other cores while this thread runs (the runtime's multi-core
    /// JIT): each start records which methods it compiled in the data folder's cache, and the next start
    /// compiles them ahead from that list. Most of a usual start's time to the menu is compiling the game's
    /// code. A first start (no folder yet) only records nothing; a damaged list is the runtime's to ignore.
    /// Each backend choice keeps a list of its own: an offline start after an online one would otherwise
    /// compile (and keep in memory) the in-process backend's methods it never runs.
    /// </summary>
    private static void StartJitProfile(string dataFolder, BackendChoice backend)
    {
        string folder = Path.Combine(dataFolder, "cache");
        if (!Directory.Exists(folder)) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileName(backend));
    }

    /// <summary>The compiled-methods list's file name for a backend choice (the in-process backend's keeps the first name it had).</summary>
    internal static string JitProfileName(BackendChoice backend) => backend switch
    {
        BackendChoice.Embedded => "startup.jitprofile",
        BackendChoice.Server => "startup-server.jitprofile",
        _ => "startup-offline.jitprofile",
    };

    /// <summary>
    /// The language the loading screen's title and status are drawn in: that asked for, else the system's.
    /// A saved choice of another language is read later, with the record; for a player whose saved
    /// language has another script than the system's, this loads faces the screens may not use.
    /// </summary>
    private static Language LoadingLanguage(GameOptions options) =>
        Localization.Find(options.Language)
            ?? Localization.FromSystem(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture.Name);

    /// <summary>
    /// Logs how long after the process started the first frame of the game scene (the menu) was shown;
    /// the window logs its first frame itself.
    /// </summary>
    private static void WatchStart(RaylibHost host, Func<bool> inGame)
    {
        // A frame is shown after the next one's update may have switched scenes, so the scene is noted as
        // each frame is drawn, and the line written once the first frame of the game scene is shown.
        int firstGameFrame = 0;
        void OnDrawing(int frame)
        {
            if (!inGame()) return;
            firstGameFrame = frame;
            host.FrameDrawing -= OnDrawing;
        }
        void OnShown(int frame)
        {
            if (firstGameFrame == 0 || frame < firstGameFrame) return;
            Log.Info("Menu shown " + SinceStart() + " ms after start (frame " + frame + ")");
            host.FrameShown -= OnShown;
        }
        host.FrameDrawing += OnDrawing;
        host.FrameShown += OnShown;
    }

    /// <summary>
    /// Resident memory and the managed heap now, then again after a full, compacting collection: what
    /// is left after it is live data (or a leak), the difference garbage not yet collected.
    /// </summary>
    private static string MemorySummary()
    {
        static double Rss()
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.WorkingSet64 / 1048576.0;
        }
        double rss = Rss(), heap = GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        double rssAfter = Rss(), live = GC.GetTotalMemory(forceFullCollection: false) / 1048576.0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"memory: rss={rss:F0}MiB managed-heap={heap:F0}MiB; after a full collection: rss={rssAfter:F0}MiB live={live:F0}MiB");
    }

    private static long SinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
