using Engine;
using Player;

/// <summary>
/// "NEW BEST!" on the score summary: shown when the run beat the best score that stood when it started.
/// </summary>
public class NewBestBadge : Behaviour
{
    /// <summary>The badge, shown or hidden each time the summary opens.</summary>
    public SceneObject? badge;

    /// <summary>Shown instead of the badge (the plain "SCORE" label in its place), if any.</summary>
    public SceneObject? replaced;

    private long _bestAtStart;
    private RunState _run = null!;

    protected override void Awake()
    {
        _run = RunState.Current;
        this.Listen(EventsType.StartGame, RememberBest);
        this.Listen(EventsType.OpenScoreUI, Show);
    }

    private void RememberBest() => _bestAtStart = ScoreUI.StoredBest(0);

    private void Show()
    {
        bool beaten = _run.Score > _bestAtStart;
        badge?.SetActive(beaten);
        replaced?.SetActive(!beaten);
    }
}
