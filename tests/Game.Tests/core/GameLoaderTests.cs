using Engine;
using SkyHopper.Core;
using ZEL.InnerCore;

namespace SkyHopper.Tests.Core;

/// <summary>
/// The scene half of the loading bar follows the scene's work: its load and each step the loader is
/// given, equally weighted; the scene is released one frame after all of it is done and start-up is
/// over, never before.
/// </summary>
public sealed class GameLoaderTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { Random = new SeededRandom(1) });
    private readonly GameLoader _loader;
    private float _art, _sound;

    public GameLoaderTests()
    {
        _rt.Scenes.Register(1, "Next", _ => new SceneObject("NextMarker"));
        _loader = new SceneObject("Loader").AddComponent<GameLoader>();
        _loader.sceneIndex = 1;
        _loader.work.Add(() => _art);
        _loader.work.Add(() => _sound);
        _loader.AddScene();
    }

    public void Dispose() => _rt.Dispose();

    private bool Released => _rt.Scenes.ActiveScene.BuildIndex == 1;

    [Fact]
    public void The_bar_shows_the_work_done_and_the_scene_comes_the_frame_after_it_is_all_done()
    {
        _rt.RunFrames(1);
        Assert.Equal(0f, _loader.Progress);
        _rt.RunFrames(10); // the scene's own load is ready after a few frames: a third of the work
        Assert.Equal(1f / 3f, _loader.Progress, 4);
        Assert.False(Released);

        _art = 0.5f;
        _rt.RunFrames(1);
        Assert.Equal(1.5f / 3f, _loader.Progress, 4);

        _art = 0.2f; // a step reporting less never shrinks the bar
        _rt.RunFrames(1);
        Assert.Equal(1.5f / 3f, _loader.Progress, 4);

        GameInitManager.MarkInitialized();
        _art = 1f;
        _sound = 1f;
        _rt.RunFrames(1);
        Assert.Equal(1f, _loader.Progress);
        Assert.False(Released);           // one frame of a full bar first
        _rt.RunFrames(1);
        Assert.True(Released);
        Assert.NotNull(World.Find("NextMarker"));
    }

    [Fact]
    public void A_ready_scene_waits_for_the_end_of_start_up_and_shows_the_moment_it_ends()
    {
        int released = 0;
        _loader.Releasing += () => released++;
        _art = _sound = 1f;
        _rt.RunFrames(300);
        Assert.Equal(1f, _loader.Progress);
        Assert.False(Released);
        Assert.Equal(0, released);

        // Start-up ends inside a frame (its listeners run there): the scene switches at that frame's end.
        var marker = new SceneObject("Ender").AddComponent<EndStartUpOnUpdate>();
        _rt.RunFrames(1);
        Assert.True(marker.Ended);
        Assert.True(Released);
        Assert.Equal(1, released);
        _rt.RunFrames(5);
        Assert.Equal(1, released);
    }

    private sealed class EndStartUpOnUpdate : Behaviour
    {
        public bool Ended;

        protected override void Update()
        {
            if (Ended) return;
            Ended = true;
            GameInitManager.MarkInitialized();
        }
    }

    [Fact]
    public void Unfinished_work_holds_the_scene_back_however_long_it_takes()
    {
        GameInitManager.MarkInitialized();
        _art = 1f;
        _sound = 0.99f;
        _rt.RunFrames(600);
        Assert.False(Released);
        Assert.True(_loader.Progress < 1f);
        _sound = 1f;
        _rt.RunFrames(2);
        Assert.True(Released);
    }

    [Theory]
    [InlineData(float.NaN, false)]       // a broken report counts as nothing done
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(7f, true)]               // more than done is done
    public void Odd_reports_are_read_safely(float report, bool released)
    {
        GameInitManager.MarkInitialized();
        _art = report;
        _sound = 1f;
        _rt.RunFrames(20);
        Assert.Equal(released, Released);
    }

    [Fact]
    public void A_step_that_fails_to_report_counts_as_done_and_is_logged()
    {
        var errors = new List<string>();
        using (Log.Listen((level, text) => { if (level == LogLevel.Error) lock (errors) errors.Add(text); }))
        {
            GameInitManager.MarkInitialized();
            _loader.work.Add(() => throw new InvalidOperationException("no progress here"));
            _art = _sound = 1f;
            _rt.RunFrames(20);
        }
        Assert.True(Released);
        Assert.Contains(errors, e => e.Contains("no progress here", StringComparison.Ordinal));
    }
}
