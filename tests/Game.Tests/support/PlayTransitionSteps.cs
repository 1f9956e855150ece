using Engine;
using SkyHopper.Hosting;

namespace SkyHopper.Tests;

/// <summary>Steps a whole game through the Play button's transition (the run starts when its in-game screen shows).</summary>
public static class PlayTransitionSteps
{
    /// <summary>Frames at 1/60 s that the whole transition may take at most (it lasts 1 s).</summary>
    public const int MaxFrames = 90;

    /// <summary>Steps until the transition has ended; fails if it never started or does not end in time.</summary>
    public static void StepThrough(HeadlessRunner runner)
    {
        var logic = World.FindObjectOfType<NewPlayButtonLogic>(includeInactive: true) ?? throw new InvalidOperationException("No play transition in the scene.");
        Assert.True(logic.IsRunning, "Play did not start the transition");
        for (int i = 0; i < MaxFrames && logic.IsRunning; i++) runner.Step(1);
        Assert.False(logic.IsRunning, "the transition did not end within " + MaxFrames + " frames");
    }
}
