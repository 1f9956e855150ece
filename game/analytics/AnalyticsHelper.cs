using Engine;
using Player;

namespace ZEL.Services;

/// <summary>Counts the replays of a run and, at quit, sends that count and the skin the player has on.</summary>
public sealed class AnalyticsHelper : Behaviour, IApplicationEvents
{
    public const string EVENT_REPLAYED_COUNT = "Game Replayed Count ";
    public const string EVENT_PLAYED_WITH_SKIN = "Played with skin ";

    public int replayedCount;

    public void UpdateCount() => replayedCount++;

    void IApplicationEvents.OnApplicationQuit()
    {
        Analytics.SendEvent(EVENT_REPLAYED_COUNT, Analytics.PARAM_VALUE, replayedCount);
        int skin = ProgressManager.isDataExist ? ProgressManager.playerData.Settings.CurrentSkin : 0;
        Analytics.SendEvent(EVENT_PLAYED_WITH_SKIN, Analytics.PARAM_VALUE, skin);
    }
}
