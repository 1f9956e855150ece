/*
 * Runs the game without a window and checks frame counting, the size of the game area and the
 * loading screen. Each test builds a HeadlessRunner, advances it with Run or Step, and reads the
 * state through runner.Runtime or World. A first step is needed before the loader and its bar can
 * be inspected.
 */
using Engine;
using Engine.UI;
using SkyHopper.Core;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.Hosting;

public sealed class HeadlessRunnerTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void Runs_the_asked_frames_and_creates_the_data_folder_only_when_running()
    {
        var options = new GameOptions { Headless = true, Frames = 30, DataDir = _dataDir, Seed = 3 };
        // Making the options touches no disk; the runner's constructor creates the folder.
        Assert.False(Directory.Exists(_dataDir));
        using var runner = new HeadlessRunner(options);
        Assert.True(Directory.Exists(_dataDir));
        Assert.Equal(0, runner.Run());
        Assert.Equal(30, runner.FramesRun);
        Assert.Equal(30, runner.Runtime.Time.FrameCount);
        // 30 frames at 60 per second are 0.5 s of game time.
        Assert.Equal(0.5, runner.Runtime.Time.GameTime, 6);
    }

    [Fact]
    public void The_headless_game_never_loads_the_window_layer()
    {
        // No test of this assembly opens a window, so the window layer is loaded only if the headless start needs it.
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 3, Width = 800, Height = 1000 });
        runner.Step(120);
        // The area is at most 0.75 as wide as it is high: 1000 × 0.75 = 750, so the 800 asked for
        // is narrowed.
        Assert.Equal((750, 1000), (runner.Runtime.ScreenWidth, runner.Runtime.ScreenHeight));
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "SkyHopper.Engine.Raylib");
    }

    [Fact]
    public void Loading_screen_holds_the_game_scene_back_until_the_bar_is_full()
    {
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir });
        var rt = runner.Runtime;
        Assert.Equal(0, rt.Scenes.ActiveScene.BuildIndex);
        runner.Step(1);
        var loader = World.FindObjectOfType<GameLoader>()!;
        var init = GameInitManager.instance;
        Assert.Same(loader, init.sceneLoader);
        Assert.NotNull(init.line);
        Assert.NotNull(loader.Operation);
        Assert.Equal(2000f, init.lineLenght);

        // Starting below zero lets an empty bar pass the first comparison.
        float last = -1f;
        // Starts at 1 to count the step already taken above.
        int frames = 1;
        while (rt.Scenes.ActiveScene.BuildIndex == 0 && frames < 600)
        {
            // The scene is ready after a few frames, but stays held back while its half fills.
            float p = (init.progressHalfed1 + init.progressHalfed2) * 0.5f;
            Assert.True(p >= last, "the bar never shrinks");
            Assert.Equal(loader.Progress, init.progressHalfed2);
            // With halves of 1 and 0.5, p is 0.75: the line is 1500 wide and its shadow 750.
            Assert.Equal(2000f * p, init.line!.Width, 2);
            Assert.Equal(1000f * p, init.shadowLine!.Width, 2);
            last = p;
            runner.Step(1);
            frames++;
        }

        Assert.Equal(1, rt.Scenes.ActiveScene.BuildIndex);
        // The loop records p before each step, so this is the bar in the last frame before the
        // scene changed: it was full.
        Assert.Equal(1f, last);
        Assert.True(GameInitManager.Initialized);
        // At 60 frames per second: about 1.4 s of filling, never the instant the scene is ready.
        Assert.InRange(frames, 60, 120);
    }

    [Fact]
    public void Loading_screen_lays_out_its_bar_inside_the_screen()
    {
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Width = 1000, Height = 1000 });
        var rt = runner.Runtime;
        // A square window gets a 0.75 game area: 750 × 1000.
        Assert.Equal((750, 1000), (rt.ScreenWidth, rt.ScreenHeight));
        // 40 frames is short of the 60 or more that loading takes, so the bar still exists.
        runner.Step(40);
        // The layout is brought up to date first, since the rectangles read below depend on it.
        rt.Ui.UpdateLayout();
        var track = World.Find("BarTrack")!.GetComponent<RectTransform>()!;
        var r = track.ScreenRect;
        Assert.True(r.X > 0 && r.X + r.Width < 750, "the bar fits the width");
        Assert.Equal(375f, r.Center.X, 1);
        var title = World.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("Sky Hopper", title.PlainText);
    }
}
