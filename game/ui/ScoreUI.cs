using System.Numerics;
using Engine;
using Engine.UI;
using Player;
using SkyHopper.UI;
using ZEL.InnerCore;

/// <summary>
/// Shows the run's score and the level's best. The score only rises within a run and passing the
/// stored best raises it. Each time the display is enabled after start-up, the best score counts up
/// from 0 while its text pulses.
/// </summary>
public class ScoreUI : Behaviour
{
    public Text? score;

    /// <summary>The best score; its scale pulses during the count-up.</summary>
    public Text? bestScoreText;

    /// <summary>The score shown.</summary>
    public int scoreCount;

    /// <summary>The level whose best score is shown; set by each score change.</summary>
    public int _level;

    /// <summary>True while the count-up runs; the pulse runs while it is.</summary>
    public bool canScale;

    private Action? _onAuthorized;

    protected override void Awake()
    {
        this.Listen<int, int>(EventsType.ChangeScoreIntInt, UpdateScore);
        this.Listen(EventsType.EndGame, ChangeScoreToZero);
        this.Listen(EventsType.EndGame, UpdateScore);
    }

    protected override void OnEnable()
    {
        _onAuthorized ??= ShowStoredBest;
        GameInitManager.onCompleteAuthorization += _onAuthorized;
        if (GameInitManager.Initialized) StartRoutine(CountUpBest());
    }

    protected override void OnDisable()
    {
        GameInitManager.onCompleteAuthorization -= _onAuthorized;
        // A count-up cut short by disabling leaves the text at rest.
        canScale = false;
        if (bestScoreText != null) bestScoreText.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Handler of a score change: the shown score never goes down during a run.</summary>
    public void UpdateScore(int setScore, int level)
    {
        if (scoreCount >= setScore) return;
        scoreCount = setScore;
        SetText(score, scoreCount);
        _level = level;
        if (StoredBest(level) < setScore) ProgressManager.UpdateHighScore(setScore, level);
        ShowStoredBest();
    }

    public void ChangeScoreToZero()
    {
        scoreCount = 0;
        SetText(score, 0);
    }

    /// <summary>Shows the score and the stored best of the current level.</summary>
    public void UpdateScore()
    {
        SetText(score, scoreCount);
        ShowStoredBest();
    }

    /// <summary>The stored best of a level.</summary>
    public static long StoredBest(int level) => ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[level].HighScore;

    /// <summary>The count-up's step for a stored best.</summary>
    public static int CountUpStep(long best) => best < 50 ? 1 : best == 50 ? 5 : best < 150 ? 3 : 5;

    private void ShowStoredBest() => SetBest(StoredBest(_level));

    private IEnumerator<Wait> CountUpBest()
    {
        canScale = true;
        StartRoutine(Pulse());
        long counter = 0;
        while (true)
        {
            long best = StoredBest(_level);
            counter += CountUpStep(best);
            SetBest(counter < best ? counter : best);
            yield return Wait.ForEndOfFrame;
            if (counter >= StoredBest(_level)) break;
        }
        canScale = false;
    }

    private IEnumerator<Wait> Pulse()
    {
        while (canScale)
        {
            if (bestScoreText != null)
            {
                float t = Math.Clamp(MathF.Sin(Time.GameTime * 7f), 0f, 1f);
                float s = 0.85f + (1.2f - 0.85f) * t;
                bestScoreText.Transform.LocalScale = new Vector3(s, s, s);
            }
            yield return Wait.NextFrame;
        }
        if (bestScoreText != null) bestScoreText.Transform.LocalScale = Vector3.One;
    }

    private void SetBest(long value)
    {
        if (bestScoreText == null) return;
        bestScoreText.Value = NumberText.Of(value);
    }

    private static void SetText(Text? text, long value)
    {
        if (text != null) text.Value = NumberText.Of(value);
    }
}
