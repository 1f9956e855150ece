using Engine;
using Player;
using SkyHopper.Core;

namespace ZEL.Services;

/// <summary>Counts the replays of a run and, at quit, sends that count and the skin the player has on.</summary>
public sealed class AnalyticsHelper : Behaviour, IApplicationEvents
{
    public const string EVENT_REPLAYED_COUNT = "Game Replayed Count ";
    public const string EVENT_PLAYED_WITH_SKIN = "Played with skin ";

    public int replayedCount;

    public void UpdateCount() => replayedCount++;

    private bool _played;

    // Wired here rather than in the scene: every run after the first is a replay, and each run's end
    // (the summary opening) sends its score, which the studio's summary counts as runs and best scores.
    protected override void Awake()
    {
        this.Listen(EventsType.StartGame, OnStartGame);
        this.Listen(EventsType.OpenScoreUI, OnRunOver);
    }

    private void OnStartGame()
    {
        if (_played) UpdateCount();
        _played = true;
    }

    private void OnRunOver() => Analytics.SendLevelCompleteWithScore(0, RunState.Current.Score);

    void IApplicationEvents.OnApplicationQuit()
    {
        Analytics.SendEvent(EVENT_REPLAYED_COUNT, Analytics.PARAM_VALUE, replayedCount);
        int skin = ProgressManager.isDataExist ? ProgressManager.playerData.Settings.CurrentSkin : 0;
        Analytics.SendEvent(EVENT_PLAYED_WITH_SKIN, Analytics.PARAM_VALUE, skin);
    }
}
