using Engine;
using Utilites;

/// <summary>
/// Schedules falling objects by score: from score 15 on, every 50 points it adds one to four trigger
/// scores in the coming 50 (more the higher the score). When the score reaches the oldest pending
/// trigger, one of four signals (never the same one twice in a row) drops a warning sign and an object.
/// The schedule lives as long as the controller; a new run does not reset it.
/// </summary>
public class FallObjectController : SingletonSelfCreator<FallObjectController>
{
    public override string prefabPath => "Prefabs/FallObjectController";

    public static FallObjectController Instance => instance;

    /// <summary>The four signal objects, inactive until used.</summary>
    public SceneObject[] signal = new SceneObject[4];

    public int previousState;
    public int state;

    /// <summary>Score from which the next batch of trigger scores is added.</summary>
    public int fallScoreBorder = 15;

    /// <summary>Batch spacing and the width of each batch's range.</summary>
    public int plusFallScore = 50;

    /// <summary>Pending trigger scores, oldest first (not sorted).</summary>
    public List<int> fallScore = [];

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return; // a duplicate, gone already
        this.Listen<int, int>(EventsType.ChangeScoreIntInt, CheckScore);
    }

    public void CheckScore(int score, int level)
    {
        _ = level;
        // At most one fall per score message; a later entry already passed fires at the next message.
        if (fallScore.Count > 0 && fallScore[0] <= score) MakeFall();
        if (score < fallScoreBorder) return;
        if (score >= 1)
        {
            int n;
            if (score <= 100) n = 1;
            else if (score <= 200) n = RandomSource.Range(1, 3);
            else if (score <= 300) n = RandomSource.Range(2, 4);
            else n = RandomSource.Range(2, 5);
            for (int i = 0; i < n; i++) fallScore.Add(RandomSource.Range(score, score + plusFallScore));
        }
        fallScoreBorder += plusFallScore;
    }

    public void MakeFall()
    {
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.Ketchup);
        fallScore.RemoveAt(0);
        GetState();
        var s = signal[state];
        if (s != null) s.SetActive(true);
    }

    /// <summary>Picks a signal other than the previous one (so the first call never picks 0).</summary>
    public void GetState()
    {
        while (state == previousState) state = RandomSource.Range(0, 4);
        previousState = state;
    }
}
