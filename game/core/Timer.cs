using Engine;

namespace ZEL.Core;

/// <summary>
/// One named countdown to <see cref="endTime"/> (Unix seconds, UTC). Each frame it reads the wall clock,
/// reports the remaining seconds when they change and, at 0, completes; a completed or stopped timer
/// destroys its object at the end of that frame. Made by <see cref="GameTimers.AddNewTimer"/>.
/// </summary>
public sealed class Timer : Behaviour
{
    /// <summary>Remaining seconds seen in the previous frame.</summary>
    public long _preTime;
    public string id = "";
    public long startTime;
    public long endTime;
    /// <summary>Remaining seconds, never negative.</summary>
    public long timeLeft;
    /// <summary>Finished or stopped; the object goes at the end of the frame.</summary>
    public bool isComplete;

    /// <summary>Called with the remaining seconds whenever they change, and with 0 on <see cref="Stop"/>.</summary>
    public Action<long>? OnUpdate;

    /// <summary>Called once when the countdown reaches 0 (not on <see cref="Stop"/>).</summary>
    public Action<Timer>? OnComplete;

    public long GetTimeLeft() => Math.Max(0, endTime - GameTimers.GetNowTimestampSeconds());

    /// <summary>Ends the countdown without completing it.</summary>
    public void Stop()
    {
        Log.Info(GameTimers.TIMER + id + " Stoped!");
        OnUpdate?.Invoke(0);
        isComplete = true;
        GameTimers.Unregister(this);
    }

    protected override void OnEnable() => StartRoutine(DestroyWhenComplete());

    protected override void Update()
    {
        if (isComplete) return;
        _preTime = timeLeft;
        timeLeft = GetTimeLeft();
        if (timeLeft != _preTime) OnUpdate?.Invoke(timeLeft);
        if (timeLeft == 0)
        {
            Log.Info(GameTimers.TIMER + id + " Completed!");
            isComplete = true;
            GameTimers.Unregister(this);
            OnComplete?.Invoke(this);
        }
    }

    private IEnumerator<Wait> DestroyWhenComplete()
    {
        while (true)
        {
            yield return Wait.ForEndOfFrame;
            if (isComplete)
            {
                World.DestroyImmediate(SceneObject);
                yield break;
            }
        }
    }

    protected override void OnDestroy() => GameTimers.Unregister(this);
}
