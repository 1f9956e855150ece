using Engine;
using Engine.UI;
using Player;
using SkyHopper.UI;
using ZEL.InnerCore;

/// <summary>
/// The score summary after a run: opens on the run controller's message with the run's score and the
/// best; its OK button closes it and ends the run for every listener.
/// </summary>
public class ScoreUILogic : Behaviour
{
    public Text? bestScore;
    public Text? currentScore;

    /// <summary>The summary screen.</summary>
    public Canvas? scoreUICanvas;

    private Action? _onAuthorized;
    private RunState _run = null!;

    protected override void Awake()
    {
        _run = RunState.Current;
        this.Listen(EventsType.OpenScoreUI, OpenScoreUI);
    }

    protected override void OnEnable()
    {
        _onAuthorized ??= WriteBest;
        GameInitManager.onCompleteAuthorization += _onAuthorized;
        if (GameInitManager.Initialized) WriteBest();
    }

    protected override void OnDisable()
    {
        GameInitManager.onCompleteAuthorization -= _onAuthorized;
    }

    public void OpenScoreUI()
    {
        if (scoreUICanvas != null) scoreUICanvas.Enabled = true;
        if (currentScore != null) currentScore.Value = NumberText.Of(_run.Score);
        WriteBest();
    }

    /// <summary>The OK button: close the summary, then end the run everywhere.</summary>
    public void OkButton()
    {
        if (scoreUICanvas != null) scoreUICanvas.Enabled = false;
        EventsController.Broadcast(EventsType.EndGame);
    }

    private void WriteBest()
    {
        if (bestScore != null) bestScore.Value = NumberText.Of(ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore);
    }
}
