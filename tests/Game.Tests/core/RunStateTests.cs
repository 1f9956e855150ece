/*
 * Checks the score, the live flag and the skin that `RunState` keeps for the current runtime. The
 * tests build a `RunFixture`, take `RunState.Current`, and then act through the controller or by
 * broadcasting messages. The state object is read directly, and the same reference is used from
 * one run to the next.
 */
using Engine;
using Player;

namespace SkyHopper.Tests.Core;

/// <summary>The run's state: written by the run controller, read by the world without the HUD.</summary>
public sealed class RunStateTests
{
    [Fact]
    public void The_runs_score_is_the_highest_row_reached_kept_through_the_loss_and_cleared_when_the_run_ends()
    {
        using var f = new RunFixture();
        var run = RunState.Current;
        f.Game.PlayButton();
        // The later row 5 does not lower the score: the highest of 3, 7 and 5 stays.
        foreach (int row in new[] { 3, 7, 5 }) EventsController.Broadcast(EventsType.ChangeScoreIntInt, row, 0);
        Assert.Equal(7, run.Score);

        f.Game.LoseGame(); // down, and on to the summary: the score stands for it to show
        Assert.False(run.Live);
        Assert.Equal(7, run.Score);

        EventsController.Broadcast(EventsType.EndGame); // the summary's OK
        Assert.Equal(0, run.Score);
        f.Game.PlayButton();
        // Row 2 counts only because the score went back to 0; a leftover 7 would hide it.
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 2, 0);
        Assert.Equal(2, run.Score);
    }

    [Fact]
    public void The_summary_shows_the_runs_score_with_no_hud_in_the_world()
    {
        using var f = new RunFixture();
        var text = new SceneObject("Score").AddComponent<Engine.UI.Text>();
        f.Runtime.BeginCreation();
        var summary = new SceneObject("Summary").AddComponent<ScoreUILogic>();
        summary.currentScore = text;
        f.Runtime.EndCreation();
        f.Game.PlayButton();
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 41, 0);
        f.Game.LoseGame();
        f.Game.EndGame();
        // The fixture adds no `ScoreUI`, so the 41 can reach the text only through the run state,
        // which must keep it past the loss.
        Assert.Equal("41", text.Value);
    }

    [Fact]
    public void The_run_flag_and_the_skin_of_the_controller_are_the_run_state()
    {
        using var f = new RunFixture(skin: 2);
        var run = RunState.Current;
        Assert.Equal(2, run.Skin); // from the record, when the controller is made
        // Written through the controller and read from the state, then the other way round: both
        // names stand for one value.
        f.Game.gamePlayed = true;
        Assert.True(run.Live);
        run.Live = false;
        Assert.False(f.Game.gamePlayed);

        ProgressManager.SetCurrentSkin(5); // the skin screen
        Assert.Equal(5, f.Game.currentSkin);
        Assert.Equal(5, run.Skin);
    }

    [Fact]
    public void Each_runtime_has_its_own_run_state_and_a_destroyed_controller_leaves_no_run_live()
    {
        // Declared outside the block so that it can still be compared after its runtime is gone.
        RunState first;
        using (var f = new RunFixture())
        {
            first = RunState.Current;
            f.Game.PlayButton();
            EventsController.Broadcast(EventsType.ChangeScoreIntInt, 9, 0);
            // The run is never lost or ended here, so the destruction of the controller alone has
            // to clear the live flag.
            Engine.World.DestroyImmediate(f.Game.SceneObject);
            Assert.False(first.Live);
        }
        // A bare runtime without a controller starts from the defaults; the 9 reached in the first
        // one does not carry over.
        using var next = new Runtime();
        var second = RunState.Current;
        Assert.NotSame(first, second);
        Assert.False(second.Live);
        Assert.Equal(0, second.Score);
    }
}
