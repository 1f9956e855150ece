/*
 * Checks the end-of-run summary by broadcasting game events and reading the canvas and texts it
 * controls. The constructor wires a summary, a score HUD and a run controller by hand inside one
 * creation bracket, with a best score of 12 already in the static player data. Tests then send
 * score changes and the open event, or press OK. A listener on EndGame notes the canvas state at
 * the moment the event arrives, which makes the order of closing and broadcasting visible.
 */
using Engine;
using Engine.UI;
using Player;

namespace SkyHopper.Tests.UI;

public sealed class ScoreSummaryTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly ScoreUI _hud;
    private readonly Canvas _canvas;
    private readonly Text _current, _best;
    private readonly ScoreUILogic _summary;
    private readonly List<string> _seen = [];

    public ScoreSummaryTests()
    {
        _rt = new Runtime();
        // Start-up must count as finished before the summary is created, or its best score stays
        // empty until this signal comes, as the last test shows.
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore = 12;
        var root = new SceneObject("ScoreUI");
        _canvas = root.AddComponent<Canvas>();
        // Starts closed, so an enabled canvas later proves that the event opened it.
        _canvas.Enabled = false;
        _current = new SceneObject("Score", root.Transform).AddComponent<Text>();
        _best = new SceneObject("Best", root.Transform).AddComponent<Text>();
        _rt.BeginCreation();
        _hud = new SceneObject("Hud").AddComponent<ScoreUI>();
        _summary = root.AddComponent<ScoreUILogic>();
        _summary.scoreUICanvas = _canvas;
        _summary.currentScore = _current;
        _summary.bestScore = _best;
        // The run controller keeps the run's score that the summary shows.
        new SceneObject("GameController").AddComponent<GameController>();
        _rt.EndCreation();
        _rt.Frame(1f / 60);
        EventsController.AddListener(EventsType.EndGame, OnEndGame);
    }

    public void Dispose()
    {
        // Both this removal and the subscription go through a static controller, so the pair must
        // stay matched.
        EventsController.RemoveListener(EventsType.EndGame, OnEndGame);
        _rt.Dispose();
    }

    // Records whether the summary was already closed when the world heard the end of the run.
    private void OnEndGame() => _seen.Add("EndGame, summary " + (_canvas.Enabled ? "open" : "closed"));

    [Fact]
    public void The_summary_opens_with_the_runs_score_and_the_raised_best()
    {
        Assert.Equal("12", _best.Value);
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 7, 0);
        // Each message carries the score so far, not an increment: after 7 and 20 the summary
        // shows 20, not 27, and the best rises from 12 to 20.
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 20, 0);
        EventsController.Broadcast(EventsType.OpenScoreUI);
        Assert.True(_canvas.Enabled);
        Assert.Equal("20", _current.Value);
        Assert.Equal("20", _best.Value);
    }

    [Fact]
    public void OK_closes_the_summary_before_the_world_hears_the_end_of_the_run()
    {
        EventsController.Broadcast(EventsType.OpenScoreUI);
        _summary.OkButton();
        Assert.False(_canvas.Enabled);
        // ScoreUI zeroes its score on the same message.
        Assert.Equal(["EndGame, summary closed"], _seen);
        Assert.Equal(0, _hud.scoreCount);
    }

    [Fact]
    public void A_disabled_summary_does_not_open_and_leaves_no_listener()
    {
        _summary.Enabled = false;
        EventsController.Broadcast(EventsType.OpenScoreUI);
        Assert.False(_canvas.Enabled);
        // The summary was the one subscriber to this event here, so disabling it must leave the
        // event with no listener at all.
        Assert.False(EventsController.ContainsListener(EventsType.OpenScoreUI));
    }

    [Fact]
    public void The_end_of_start_up_rewrites_the_best_with_the_merged_record()
    {
        // The session forgets the player, as a sign-out does: start-up has to end again.
        SkyHopper.Core.GameSession.Current.Reset();
        _rt.BeginCreation();
        var late = new SceneObject("Late").AddComponent<ScoreUILogic>();
        var best = new SceneObject("LateBest").AddComponent<Text>();
        late.bestScore = best;
        _rt.EndCreation();
        Assert.Equal("", best.Value);
        // The record changes after the component exists and before the signal, so 33 can only
        // appear if the signal triggers a fresh read; no frame runs in between.
        ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore = 33;
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        Assert.Equal("33", best.Value);
    }
}
