using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The window, renderer, input and audio device on raylib. Construct it (it opens the window), hand it
/// to the runtime as its host, then <see cref="Run"/> the frame loop. Only one can be open per process.
/// </summary>
/// <remarks>
/// Each frame: <see cref="BeginFrame"/> reads the devices (keys, mouse or first touch mapped into the game
/// area, gamepad) and the window's shape; <see cref="Render"/> lays out the canvases and gathers the
/// world's quads, presents the frame before, then clears with the camera's background, draws the sprites
/// and particles through the world camera, then the canvases in sort order, and hands the frame to the
/// driver (a flush). The devices are polled at the end of each frame, so input read at the start of a
/// frame is what happened during the previous one.
/// A frame is shown only at the next frame's <see cref="Render"/> (or at the end of <see cref="Run"/>):
/// the driver rasterises it meanwhile, while the next frame's update, layout and gathering run, instead
/// of the game waiting for the picture before doing any of that (a software rasteriser's threads, or a
/// graphics card, would otherwise sit idle through the game's own work, and the game through theirs).
/// </remarks>
public sealed partial class RaylibHost : IRuntimeHost, IWindowControl, IDisposable
{
    private readonly WindowSettings _settings;
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private bool _disposed;
    private bool? _focus;
    private bool _captureRequested;
    private string? _captureExportPath;

    /// <summary>Opens the window. Check <see cref="DisplayAvailable"/> first: without a display raylib crashes natively.</summary>
    /// <summary>How many times the window is tried before the start gives up.</summary>
    public const int WindowAttempts = 3;

    public RaylibHost(WindowSettings? settings = null)
    {
        _settings = settings ?? new WindowSettings();
        _textures = new TextureCache { ReleasePixels = _settings.ReleasePixelsAfterUpload };
        if (!DisplayAvailable(out var why)) throw new InvalidOperationException(why);
        if (Interlocked.Exchange(ref _openCount, 1) == 1) throw new InvalidOperationException("A window is already open in this process.");

        SetTraceLogLevel(_settings.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // With a fixed frame time nothing is shown live (screenshots), so frames run as fast as they draw.
        bool paced = _settings.FixedFrameTime == null;
        if (_settings.VSync && paced) flags |= ConfigFlags.VSyncHint;
        // Opened small first: the monitor's size is known only once a window exists, and a window far
        // larger than the screen is refused by the X server with a raw error. (Not hidden: a hidden first
        // window made the next window of the same process fail to open now and then under Xvfb.)
        // A failed start leaves raylib as it was (its platform layer terminates itself), so it may be
        // tried again. A busy X server (a virtual one on a loaded machine) now and then refuses the first
        // window of a process; a second try a moment later opens it.
        for (int attempt = 1; ; attempt++)
        {
            SetConfigFlags(flags);
            InitWindow(StartWidth, StartHeight, _settings.Title);
            if (IsWindowReady()) break;
            if (attempt == WindowAttempts)
            {
                Interlocked.Exchange(ref _openCount, 0);
                throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL driver).");
            }
            Log.Warning("The window did not open (try " + attempt + " of " + WindowAttempts + "); trying again.");
            Thread.Sleep(250 * attempt);
        }
        FitWindow();
        SetWindowMinSize(180, 240);
        // Escape pauses the game; closing the window is the way out.
        SetExitKey(KeyboardKey.Null);
        if (_settings.TargetFps > 0 && paced) SetTargetFPS(_settings.TargetFps);
        if (_settings.Fullscreen) ToggleFullscreenMode();

        var codepoints = _settings.FontCodepoints;
        _fonts = new FontSet(_settings.Fonts, _settings.FontCodepointsSource ?? (() => codepoints), _settings.FontRasterSize);
        // Plain rectangles (raylib's shapes) and sprite-less particles come from the first atlas page,
        // so they join the sprites' batches.
        var white = _textures.WhiteBlock();
        _shapesRect = new Rectangle(white.X + 1, white.Y + 1, 2, 2);
        _shapes = white;
        SetShapesTexture(white.Texture, _shapesRect);
        _dot = MakeDotTexture();
        Area = GameArea.Compute(GetScreenWidth(), GetScreenHeight());

        if (_settings.OpenAudio && !SoundDeviceLikely())
        {
            Log.Info("No sound device found; the game runs silent.");
        }
        else if (_settings.OpenAudio)
        {
            InitAudioDevice();
            AudioReady = IsAudioDeviceReady();
            if (!AudioReady) Log.Info("No sound device could be opened; the game runs silent.");
        }
    }

    private static int _openCount;

    private const int StartWidth = 180, StartHeight = 320;

    /// <summary>Sizes the new window for its monitor and centres it there, before the first frame is drawn.</summary>
    private void FitWindow()
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        int w, h;
        if (_settings.FitToScreen)
        {
            (w, h) = WindowFit.DefaultSize(mw, mh);
        }
        else
        {
            (w, h) = WindowFit.Clamp(Math.Max(64, _settings.Width), Math.Max(64, _settings.Height), mw, mh, MaxTextureSize(), out var reason);
            if (reason != null) Log.Info(reason);
        }
        SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var origin = GetMonitorPosition(monitor);
            SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
        }
        RequestedSize = (w, h);
    }

    /// <summary>The window size chosen at opening (after fitting it to the monitor).</summary>
    public (int Width, int Height) RequestedSize { get; private set; }

    /// <summary>The graphics card's largest texture side (GL_MAX_TEXTURE_SIZE), or 0 when it cannot be asked.</summary>
    private static unsafe int MaxTextureSize()
    {
        try
        {
            int value = 0;
            if (OperatingSystem.IsWindows()) GlGetIntegervWindows(0x0D33, &value);
            else if (OperatingSystem.IsMacOS()) return 0;
            else GlGetIntegerv(0x0D33, &value);
            return value;
        }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GlGetIntegerv(uint name, int* value);

    [System.Runtime.InteropServices.LibraryImport("opengl32.dll", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GlGetIntegervWindows(uint name, int* value);

    /// <summary>The sound device started (another layer plays sound on it).</summary>
    public bool AudioReady { get; }

    /// <summary>The game area inside the window, as of the last frame.</summary>
    public GameArea Area { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The GPU's pictures: atlas pages, how full they are, textures of their own (for a memory log).</summary>
    public string TextureSummary() => _textures.Describe();

    /// <summary>Raised after each frame is presented, with that frame's number (frames count from 1). A frame may be shown during the next frame's drawing.</summary>
    public event Action<int>? FrameShown;

    /// <summary>Raised as each frame's drawing starts (after its update), with the number that frame will have.</summary>
    public event Action<int>? FrameDrawing;

    /// <summary>Frames at the start left out of <see cref="TotalStats"/> unless the settings say otherwise (the loading screens).</summary>
    public const int DefaultStatsSkipFrames = 60;

    /// <summary>Frames at the start left out of <see cref="TotalStats"/> (<see cref="WindowSettings.StatsSkipFrames"/>).</summary>
    public int StatsSkipFrames => _settings.StatsSkipFrames;

    /// <summary>What the last frame drawn asked of the rasteriser (pixels only when counted).</summary>
    public DrawStats LastFrameStats { get; private set; }

    /// <summary>The sum of <see cref="LastFrameStats"/> over the frames after the first <see cref="StatsSkipFrames"/>.</summary>
    public DrawStats TotalStats { get; private set; }

    /// <summary>The game area as captured after the frame following <see cref="RequestCapture"/>.</summary>
    public PixelImage? LastCapture { get; private set; }

    /// <summary>
    /// True when a window can be opened: on Linux and the BSDs an X11 or Wayland display must be named
    /// (raylib crashes the process natively without one, before any error can be caught).
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            if (XDisplayReachable(display)) return true;
            reason = "The X display '" + display + "' (DISPLAY) cannot be reached.";
            return false;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set.";
        return false;
    }

    /// <summary>
    /// A local display (":N", "unix:N") is reachable when its server's socket answers; a remote one
    /// ("host:N") when its TCP port accepts within a second.
    /// </summary>
    private static bool XDisplayReachable(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var numberText = display[(colon + 1)..];
        int dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        if (!int.TryParse(numberText, out int number) || number < 0) return false;
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                var path = host.StartsWith('/') ? display[..colon] : "/tmp/.X11-unix/X" + number;
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                return true;
            }
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(1)) && tcp.Connected;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
        catch (AggregateException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Runs frames until the window is closed, the runtime asks to quit, or <paramref name="maxFrames"/>
    /// frames have run. Frame time is measured (raylib's frame timer), or fixed by
    /// <see cref="WindowSettings.FixedFrameTime"/>.
    /// </summary>
    public void Run(Runtime runtime, int? maxFrames = null)
    {
        int frames = 0;
        long start = 0, previous = 0;
        while (!runtime.QuitRequested && (maxFrames == null || frames < maxFrames.Value))
        {
            if (WindowShouldClose()) { runtime.Quit(); break; }
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (FramesDrawn == StatsSkipFrames) start = now;
            // The measured frame time is from one frame's start to the next (raylib's own frame timer is
            // kept only by its EndDrawing, which the deferred present does not call).
            float measured = frames == 0 ? 1f / 60f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(previous, now).TotalSeconds;
            previous = now;
            runtime.Frame(_settings.FixedFrameTime ?? measured);
            frames++;
        }
        // The last frame drawn is shown too, and its wait counts in the rate.
        PresentPending();
        if (FramesDrawn > StatsSkipFrames) SecondsAfterSkip = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Seconds the frames after the first <see cref="StatsSkipFrames"/> took, as of the end of <see cref="Run"/>.</summary>
    public double SecondsAfterSkip { get; private set; }

    /// <summary>Of those, the seconds spent presenting: waiting for the rasteriser to finish the frame before, and showing it.</summary>
    public double PresentSeconds { get; private set; }

    /// <summary>
    /// One line on the frames after the first <see cref="StatsSkipFrames"/>: their rate, and what an
    /// average one drew (quads, quads culled, screens of pixels covered, texture and blend changes).
    /// </summary>
    public string DrawSummary()
    {
        int n = FramesDrawn - StatsSkipFrames;
        if (n <= 0 || SecondsAfterSkip <= 0) return "draw: too few frames to measure (more than " + StatsSkipFrames + " needed)";
        var t = TotalStats;
        double screens = t.ShadedPixels / n / Math.Max(1.0, (double)Area.Width * Area.Height);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"draw: pages={_textures.PageCount} textures={_textures.Count} frames={n} fps={n / SecondsAfterSkip:F1} quads={t.Quads / (double)n:F1} culled={t.Culled / (double)n:F1} pixels={t.ShadedPixels / n:F0} screens={screens:F2} present={PresentSeconds / SecondsAfterSkip * 100:F0}% texture-changes={t.TextureChanges / (double)n:F1} blend-changes={t.BlendChanges / (double)n:F1}");
    }

    /// <summary>Captures the game area at the end of the next frame drawn, into <see cref="LastCapture"/> (and a PNG when a path is given).</summary>
    public void RequestCapture(string? exportPath = null)
    {
        _captureRequested = true;
        _captureExportPath = exportPath;
    }

    public void BeginFrame(Runtime runtime, InputState input)
    {
        var area = GameArea.Compute(GetScreenWidth(), GetScreenHeight());
        Area = area;
        runtime.ScreenWidth = area.Width;
        runtime.ScreenHeight = area.Height;

        if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreenMode();
        ReadKeys(input);
        ReadPointer(input, area);

        bool focused = IsWindowFocused();
        // The first state seen is the starting state, not a change (a window manager-less display
        // such as Xvfb may never give focus, and that must not pause the game).
        if (_focus == null) _focus = focused;
        else if (_focus != focused)
        {
            _focus = focused;
            runtime.SetFocus(focused);
        }
    }

    public void Render(Runtime runtime)
    {
        var area = Area;
        FrameDrawing?.Invoke(FramesDrawn + 1);
        if (_settings.RecordFramePath != null && FramesDrawn + 1 == _settings.ScreenshotFrame) _recorder = new FrameRecorder(_settings.RecordFramePath);
        _counter.BeginFrame();
        _counter.CountPixels = _settings.CountDrawStats || _recorder != null;
        var clip = new Vector4(area.X, area.Y, area.X + area.Width, area.Y + area.Height);
        _counter.Clip = clip;

        // First what needs no drawing: the canvases' layout and the world's quads, while the driver may
        // still be rasterising the frame before.
        runtime.Ui.UpdateLayout();
        var camera = runtime.Render.MainCamera;
        if (camera != null && camera.IsDestroyed) camera = null;
        var background = camera?.Background ?? Color.FromBytes(20, 18, 40);
        GatherWorld(runtime, camera, area, ToRaylib(background));

        // Then the frame before is shown, and this one drawn into the freed buffer.
        PresentPending();
        _recorder?.Window(GetScreenWidth(), GetScreenHeight());
        BeginDrawing();
        ClearBackground(new RColor(0, 0, 0, 255));
        _recorder?.Clear(new RColor(0, 0, 0, 255));
        BeginBlurFrame(runtime);
        if (_blurFrame) ClearBackground(new RColor(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling();
        BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        _recorder?.Scissor(area.X, area.Y, area.Width, area.Height);

        SubmitWorld();
        DrawUi(runtime, area);

        EndScissorMode();
        EndBlurFrame();
        _recorder?.NoScissor();
        FramesDrawn++;
        var stats = _counter.Frame;
        LastFrameStats = stats;
        if (FramesDrawn > StatsSkipFrames) TotalStats += stats;

        if (_recorder != null)
        {
            _recorder.Save();
            Log.Info("Recorded frame " + FramesDrawn + " (" + stats.Quads + " quads) in " + Path.GetFullPath(_settings.RecordFramePath!));
            _recorder = null;
            if (_settings.ScreenshotPath == null) runtime.Quit();
        }

        if (_settings.ScreenshotPath != null && FramesDrawn == _settings.ScreenshotFrame)
        {
            if (Capture(_settings.ScreenshotPath)) Log.Info("Saved screenshot " + Path.GetFullPath(_settings.ScreenshotPath));
            runtime.Quit();
        }
        if (_captureRequested)
        {
            _captureRequested = false;
            Capture(_captureExportPath);
        }
        FinishFrame();
    }

    /// <summary>
    /// Ends a frame: raylib's batch is drawn, the driver told to start on the frame (a flush) and the
    /// devices polled. The frame is shown by <see cref="PresentPending"/>, at the next frame's drawing,
    /// so the driver works on it while the next frame is prepared.
    /// </summary>
    /// <remarks>
    /// Paced to <see cref="WindowSettings.TargetFps"/> (normal play), a frame with time to spare is shown
    /// at once and the rest of its time waited out before the devices are polled, as raylib's own end of
    /// drawing does: the picture is not held back through the wait, and the next frame starts from fresh
    /// input. Only a frame already late keeps the deferred present.
    /// </remarks>
    private void FinishFrame()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush();
        _presentPending = true;
        if (_settings.FixedFrameTime == null && _settings.TargetFps > 0)
        {
            double budget = 1.0 / _settings.TargetFps;
            if (_paceMark == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(_paceMark).TotalSeconds < budget)
            {
                PresentPending();
                double left = budget - System.Diagnostics.Stopwatch.GetElapsedTime(_paceMark).TotalSeconds;
                if (_paceMark != 0 && left > 0) WaitTime(left);
            }
            _paceMark = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        PollInputEvents();
    }

    private bool _presentPending;
    private long _paceMark;

    /// <summary>
    /// Shows the frame drawn last, if it is not shown yet: the swap waits for the driver to finish it.
    /// Called before anything is drawn into the next frame, and at the end of <see cref="Run"/>.
    /// </summary>
    private void PresentPending()
    {
        if (!_presentPending) return;
        _presentPending = false;
        long presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        SwapScreenBuffer();
        if (FramesDrawn > StatsSkipFrames) PresentSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(presentStart).TotalSeconds;
        FrameShown?.Invoke(FramesDrawn);
        if (FramesDrawn == 1)
        {
            // bench/first-frame.sh reads these lines: the first frame is the splash when one was shown.
            long since = (long)SinceProcessStart().TotalMilliseconds;
            LogFirstFrame(_splashShownAt < 0 ? "first frame shown" : "first game frame shown", since);
        }
    }

    /// <summary>Tells the driver to start on what was drawn (OpenGL's glFlush); a no-op where the library cannot be found (the swap flushes anyway).</summary>
    private static void GlFlush()
    {
        if (!_flushAvailable) return;
        try
        {
            if (OperatingSystem.IsWindows()) GlFlushWindows();
            else if (OperatingSystem.IsMacOS()) _flushAvailable = false;
            else GlFlushLinux();
        }
        catch (DllNotFoundException) { _flushAvailable = false; }
        catch (EntryPointNotFoundException) { _flushAvailable = false; }
    }

    private static bool _flushAvailable = true;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlushLinux();

    [System.Runtime.InteropServices.LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void GlFlushWindows();

    /// <summary>Reads the drawn frame back (before it is presented) and keeps or saves the game area.</summary>
    private unsafe bool Capture(string? exportPath)
    {
        var image = LoadImageFromScreen();
        try
        {
            // The read-back is in render pixels, which may differ from screen pixels on a scaled display.
            float sx = image.Width / (float)Math.Max(1, GetScreenWidth());
            float sy = image.Height / (float)Math.Max(1, GetScreenHeight());
            var a = Area;
            ImageCrop(ref image, new Rectangle(a.X * sx, a.Y * sy, a.Width * sx, a.Height * sy));
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new PixelImage(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(pixels.Pixels);
            LastCapture = pixels;
            if (exportPath == null) return true;
            var full = Path.GetFullPath(exportPath);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (ExportImage(image, full)) return true;
            Log.Error("Could not save the screenshot to " + full);
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>
    /// On Linux, whether a sound device could start: a card, an ALSA configuration or a sound server.
    /// Without any, opening the device only fills the console with ALSA's complaints.
    /// </summary>
    private static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.OrdinalIgnoreCase)
                && File.ReadAllText("/proc/asound/cards").Trim().Length > 0) return true;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf")) return true;
            var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private void ToggleFullscreenMode()
    {
        // Borderless full screen keeps the desktop's video mode, so switching is instant and safe.
        ToggleBorderlessWindowed();
    }

    public void BringToFront()
    {
        if (IsWindowMinimized()) RestoreWindow();
        SetWindowFocused();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PresentPending();
        UnloadBlurTextures();
        _textures.Dispose();
        _fonts.Dispose();
        if (AudioReady) CloseAudioDevice();
        CloseWindow();
        Interlocked.Exchange(ref _openCount, 0);
    }

    internal static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
