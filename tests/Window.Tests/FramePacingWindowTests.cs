using Engine.Tests.Support;
using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>
/// The window's own frame loop: a frame is shown one frame late (the driver works on it while the next
/// one is prepared), so every frame must still be shown, in order, the last one too; with a target rate
/// the loop waits out each frame's time itself and measures the frame time, as raylib's own end of
/// drawing did.
/// </summary>
[Collection(ProcessWide.Name)]
public class FramePacingWindowTests
{
    /// <summary>Writes down the frame time the runtime gave each frame's update.</summary>
    private sealed class DeltaLog : Behaviour
    {
        public readonly List<float> Deltas = [];
        protected internal override void Update() => Deltas.Add(Time.UnscaledDeltaTime);
    }

    [WindowFact]
    public void A_window_without_a_target_rate_shows_every_frame_in_order_the_last_one_too()
    {
        using var host = new RaylibHost(new WindowSettings { Width = 180, Height = 320, VSync = false, TargetFps = 0, OpenAudio = false });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 180, ScreenHeight = 320 });
        var shown = new List<int>();
        host.FrameShown += shown.Add;

        host.Run(rt, maxFrames: 6);

        Assert.Equal(6, host.FramesDrawn);
        Assert.Equal([1, 2, 3, 4, 5, 6], shown);
    }

    [WindowFact]
    public void A_window_with_a_target_rate_waits_out_each_frame_and_measures_its_time()
    {
        const int fps = 20, frames = 10;
        using var host = new RaylibHost(new WindowSettings { Width = 180, Height = 320, VSync = false, TargetFps = fps, OpenAudio = false });
        using var rt = new Runtime(new RuntimeOptions { Host = host, ScreenWidth = 180, ScreenHeight = 320 });
        var log = new SceneObject("Log").AddComponent<DeltaLog>();
        var shown = new List<int>();
        host.FrameShown += shown.Add;

        var clock = Stopwatch.StartNew();
        host.Run(rt, maxFrames: frames);
        clock.Stop();

        // Each frame after the first lasts at least 1/20 s: a lower bound, which a slow machine only raises.
        Assert.True(clock.Elapsed.TotalSeconds >= (frames - 1) * 0.95 / fps, "10 frames at 20 fps took only " + clock.Elapsed.TotalMilliseconds + " ms");
        Assert.Equal(Enumerable.Range(1, frames), shown);
        // The first frame has no frame before it (1/60 s); from the third on, the time given is a paced frame's.
        Assert.Equal(frames, log.Deltas.Count);
        Assert.All(log.Deltas.Skip(2), d => Assert.True(d >= 0.95f / fps, "a frame time of " + d + " s at 20 fps"));
    }
}
