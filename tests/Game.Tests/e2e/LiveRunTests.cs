/*
 * Plays the whole game without a window, from the start-up scene into runs, and drives it through
 * the buttons and taps a player would use. A test calls Boot first, which makes the runner and
 * steps it until the game is playable; later clicks and steps go through that one runner. The
 * tests then read the game's state from its static instances and from objects found by name or
 * type. The game's frames move on only when the runner is stepped, so the number of steps before a
 * check is part of the test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Player;
using SkyHopper.Autoplay;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>The whole game, headless: the start-up scene, the game scene and a run played through its screens.</summary>
public sealed class LiveRunTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test its own folder, as xUnit makes a new instance per test. Saved
    /// coins or scores therefore can't pass from one test to another, even when they run side by
    /// side.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Boot has run, so the click and wait helpers fail with a null reference if a test
    /// uses them earlier.
    /// </summary>
    private HeadlessRunner? _runner;

    public void Dispose()
    {
        // The runner goes first, so the game is shut down before its data folder is deleted. A
        // test that failed before Boot has no runner and perhaps no folder, hence the two checks.
        _runner?.Dispose();
        _log.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// Call this once per test: a second call would overwrite _runner, and Dispose would then reach
    /// only the later one.
    /// </summary>
    private Runtime Boot(int seed, bool autoplay = false)
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = seed, Autoplay = autoplay });
        WholeGameSteps.UntilPlayable(_runner);
        return _runner.Runtime;
    }

    private static T Named<T>(string name) where T : class => WholeGameSteps.Named<T>(name);

    private void Click(Vector2 screenPoint)
    {
        _runner!.Runtime.Input.Click(screenPoint);
        // Two frames run before returning, so callers check the click's result straight away.
        _runner.Step(2);
    }

    private void Click(Button button)
    {
        var rt = _runner!.Runtime;
        // The layout must be current before ScreenRect is read, or the click could go to an old
        // position.
        rt.Ui.UpdateLayout();
        var image = button.SceneObject.GetComponent<Image>()!;
        // The button's image must be the topmost thing at its own centre. A button hidden under
        // another screen fails here instead of passing the click to whatever covers it.
        Assert.Same(image, rt.Ui.HitTest(image.ScreenRect.Center));
        Click(image.ScreenRect.Center);
    }

    /// <summary>Steps until the cat stands still (or the frames run out).</summary>
    private void WaitForLanding(PlayerController cat, int maxFrames = 240)
    {
        // Right after a tap the cat may still count as standing, and the loop would end at once;
        // these frames let the jump begin.
        _runner!.Step(2);
        // Running out of frames raises no error here, so a cat that never lands shows up only in
        // the caller's own checks.
        for (int i = 0; i < maxFrames && !(cat.canJump && !cat.isFlying); i++) _runner.Step(1);
    }

    /// <summary>
    /// Lets ClimbPlanner read the live level, so its choice follows platforms as they are
    /// destroyed.
    /// </summary>
    private sealed class LevelMap : ICellMap
    {
        public CellKind Kind(int lane, int row)
        {
            var p = LevelController.Instance?.GetPlatform(lane, row);
            // No level, no platform and a destroyed platform all read as an empty cell.
            if (p == null || p.IsDestroyed) return CellKind.None;
            // The kind comes from the object's tag alone; a tag not listed here counts as plain.
            return p.SceneObject.Tag switch
            {
                "TimePlatform" => CellKind.Timed,
                "DestroyPlatform" => CellKind.Breaking,
                "SuperJumpPlatform" => CellKind.SuperJump,
                _ => CellKind.Plain,
            };
        }
    }

    [Fact]
    public void Play_climb_lose_pay_lose_decline_and_OK_bring_the_world_back_to_its_start()
    {
        var rt = Boot(seed: 11);
        var game = GameController.Instance;
        var cat = game.playerController!;
        var camera = Named<CameraScript>("Main Camera");
        var level = LevelController.Instance!;
        var backdrop = ParallaxBackController.Instance;
        var food = World.FindObjectOfType<FoodBorderUI>(includeInactive: true)!;
        var score = World.FindObjectOfType<ScoreUI>(includeInactive: true)!;
        var catStart = cat.Transform.Position;
        var menuScreen = World.Find("MenuUI")!;
        var hudScreen = World.Find("GameUI") ?? World.FindObjectOfType<ScoreUI>(includeInactive: true)!.SceneObject;
        var summaryScore = World.Find("ScoreUI")!.Transform.Find("Panel")!.Find("Score")!.Find("Text")!.SceneObject.GetComponent<Text>()!;
        var cameraStart = camera.Transform.Position;
        // Enough for one revive but not two: 120 - 50 leaves 70, and the second costs 100.
        ProgressManager.playerData.Currencies.Coins = 120;

        Assert.False(game.gamePlayed);
        Assert.Equal(5, backdrop.allParallax.Count);
        Click(Named<Button>("PlayButton"));
        PlayTransitionSteps.StepThrough(_runner!);
        Assert.True(game.gamePlayed);
        Assert.Equal(10, backdrop.allParallax.Count);
        Assert.True(hudScreen.ActiveSelf);
        Assert.False(menuScreen.ActiveSelf);

        // Taps on the two halves of the screen, chosen from the platform map, climb.
        var map = new LevelMap();
        float lastCameraY = camera.Transform.Position.Y;
        // A lost run ends the loop early, and the gamePlayed check after it then fails.
        for (int tap = 0; tap < 12 && game.gamePlayed; tap++)
        {
            var move = ClimbPlanner.Choose(map, cat.sideState, cat.upState);
            Click(new Vector2(move == Move.Left ? rt.ScreenWidth * 0.2f : rt.ScreenWidth * 0.8f, rt.ScreenHeight * 0.6f));
            WaitForLanding(cat);
            // The small margin allows for float rounding; apart from that the camera may only stay
            // or rise from tap to tap.
            Assert.True(camera.Transform.Position.Y >= lastCameraY - 1e-4f, "the camera came down");
            lastCameraY = camera.Transform.Position.Y;
        }
        Assert.True(game.gamePlayed);
        int climbed = score.scoreCount;
        Assert.True(climbed >= 6, "climbed only " + climbed + " rows");
        // One point per row: the score must equal the row the cat stands on.
        Assert.Equal(climbed, cat.upState);
        Assert.True(camera.Transform.Position.Y > cameraStart.Y + 3f);

        // Hunger: the meter runs out and the run is lost; the revive screen asks 50.
        food.foodLine = 0.1f;
        _runner!.Step(3);
        Assert.False(game.gamePlayed);
        var revive = Named<Canvas>("SaveMeUI");
        Assert.True(revive.Enabled);
        Assert.Equal("50", Named<Text>("Price").Value);

        Click(Named<Button>("PayButton"));
        Assert.Equal(70, ProgressManager.playerData.Currencies.Coins);
        Assert.False(revive.Enabled);
        Assert.True(game.gamePlayed);
        Assert.Equal(100f, food.foodLine, 0);
        _runner.Step(2);
        Assert.True(cat.isFlying);
        // The revive flight gets 600 frames rather than the default 240.
        WaitForLanding(cat, 600);
        Assert.True(score.scoreCount > climbed, "the revive flight climbs");

        // Second loss: 100 asked, 70 owned; "No thanks" opens the summary with the run's score.
        food.foodLine = 0.1f;
        _runner.Step(3);
        Assert.True(revive.Enabled);
        Assert.Equal("100", Named<Text>("Price").Value);
        // With 70 coins against a price of 100, paying must change nothing: the screen stays open
        // and the coins stay at 70.
        Click(Named<Button>("PayButton"));
        Assert.True(revive.Enabled);
        Assert.Equal(70, ProgressManager.playerData.Currencies.Coins);
        Click(Named<Button>("NoThanks"));
        var summary = Named<Canvas>("ScoreUI");
        Assert.False(revive.Enabled);
        Assert.True(summary.Enabled);
        // Read before OK is clicked, since going back to the menu sets the score to 0.
        int runScore = score.scoreCount;
        Assert.Equal(runScore.ToString(), summaryScore.Value);
        Assert.Equal(runScore, ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore);

        Click(Named<Button>("OkButton"));
        _runner.Step(2);
        Assert.False(summary.Enabled);
        Assert.True(menuScreen.ActiveSelf);
        Assert.False(hudScreen.ActiveSelf);
        Assert.False(game.gamePlayed);
        Assert.Equal(0, game.sameMeUsedCount);
        Assert.Equal(cameraStart, camera.Transform.Position);
        Assert.Equal(1f, camera.maxPlayerY);
        Assert.Equal(catStart.X, cat.Transform.Position.X, 3);
        // Height is compared to one decimal, the sideways position to three.
        Assert.Equal(catStart.Y, cat.Transform.Position.Y, 1);
        Assert.Equal((1, 0), (cat.sideState, cat.upState));
        Assert.Equal(30, level.posY);
        Assert.Equal(2, level.levelPartInGame.Count);
        Assert.Empty(backdrop.allParallax);
        Assert.Equal(0, score.scoreCount);
        Assert.Equal(100f, food.foodLine);
        // Start-up errors count too, because _log is made with the test instance, before Boot.
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    // The lines this test's own game writes (other tests run side by side in the process).
    private readonly LogCapture _log = new();

    [Fact]
    public void A_cat_that_falls_out_of_sight_is_lost_and_backdrop_tiles_left_below_are_replaced()
    {
        Boot(seed: 2);
        var game = GameController.Instance;
        var cat = game.playerController!;
        var camera = Named<CameraScript>("Main Camera");
        var backdrop = ParallaxBackController.Instance;
        Click(Named<Button>("PlayButton"));
        PlayTransitionSteps.StepThrough(_runner!);
        Assert.Equal(10, backdrop.allParallax.Count);

        // The camera climbs 7 units at once (more than any frame of play moves it): the tile at height 0
        // is left below the view and replaced on top, and the cat, still on row 0, is out of sight too.
        Assert.True(game.gamePlayed);
        camera.Transform.Position = new Vector3(0f, 10.5f, -10f);
        camera.maxPlayerY = 7.5f;
        _runner!.Step(3);
        // The destroyed tile keeps its place at index 0, so the list grows from 10 to 11 and the
        // replacement is at index 10.
        Assert.True(backdrop.allParallax[0].IsDestroyed);
        Assert.Equal(11, backdrop.allParallax.Count);
        Assert.Equal(50f, backdrop.allParallax[10].Transform.Position.Y);
        // DeadZoneY is added to the camera's height, so the limit rises with the camera and a cat
        // that stays on its row can end up below it.
        Assert.True(cat.Transform.Position.Y < camera.Transform.Position.Y + SkyHopper.Scenes.GameWorld.DeadZoneY);
        Assert.False(game.gamePlayed);
        Assert.True(Named<Canvas>("SaveMeUI").Enabled);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_bot_plays_twenty_runs_with_no_error_and_no_growth_in_live_objects()
    {
        var rt = Boot(seed: 5, autoplay: true);
        var bot = World.FindObjectOfType<AutoplayBot>()!;
        bot.screenSeconds = 0.2f;
        var counts = new List<int>();
        int maxVoices = 0;
        int lastRuns = 0;
        // The frame limit stops a stuck bot from hanging the test; the check for 20 runs then
        // fails.
        for (int frame = 0; frame < 400_000 && bot.runs < 20; frame++)
        {
            _runner!.Step(1);
            // True once for each change of the run counter, so a finished run is counted once and
            // not on every frame.
            if (bot.runs != lastRuns)
            {
                lastRuns = bot.runs;
                // Back at the menu after OK: count what lives outside the two freshly built level parts,
                // whose pickups are drawn at random each time, and a falling object's warning sign that may
                // still be fading out.
                _runner.Step(1);
                int inParts = 0;
                foreach (var part in LevelController.Instance!.levelPartInGame) inParts += CountIn(part);
                // The sound service's voice pool grows to the most sounds heard at once, by design; it is
                // checked for a bound below instead.
                int voices = Voices();
                maxVoices = Math.Max(maxVoices, voices);
                int signs = 0;
                foreach (var sign in Engine.World.FindObjectsOfType<SkyHopper.Scenes.Lifetime>()) signs += CountIn(sign.SceneObject);
                // For example, 500 objects with 180 in the level parts, 6 voices and 2 in signs
                // leave 312, and later runs must leave 312 as well.
                counts.Add(Engine.World.CountObjects() - inParts - voices - signs);
            }
        }
        Assert.Equal(20, bot.runs);
        Assert.True(bot.best > 0);
        Assert.Empty(_log.Messages(LogLevel.Error));
        // Comparing with the first run's count catches a leak of even one object, and a loss as
        // well.
        Assert.All(counts, c => Assert.Equal(counts[0], c));
        // The lower bound proves that Voices still finds sources; with a changed name prefix it
        // would return 0.
        Assert.InRange(maxVoices, 1, 24);
        Assert.True(rt.Time.FrameCount > 0);
    }

    private static int Voices()
    {
        int n = 0;
        foreach (var s in Engine.World.FindObjectsOfType<ZelStudio.Services.Audio.SoundSystem>(includeInactive: true))
            foreach (var child in s.Transform.Children)
                if (child.Name.StartsWith("SoundSystemSource", StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Counts the object itself plus everything below it: a parent with two children, one of which
    /// has a child, gives 4.
    /// </summary>
    private static int CountIn(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Transform.Children) n += CountIn(c.SceneObject);
        return n;
    }
}
