using SkyHopper.Core;

/// <summary>
/// What the world needs to know about the run in progress: whether it is live, its score (the highest row
/// reached) and the skin the cat wears. The run controller writes it (<see cref="GameController.gamePlayed"/>
/// and <see cref="GameController.currentSkin"/> read and write it here; the controller raises the score
/// from the score messages and clears it when the run ends) and the progress manager writes a newly chosen
/// skin. The platforms, the magnet, the food meter, the camera, the steering, the summary and the bot
/// read it here instead of asking the run controller or the HUD's score widget. One per game session
/// (<see cref="GameSession.Run"/>), so one per engine runtime.
/// </summary>
public sealed class RunState
{
    /// <summary>The run state of the current runtime's session; readers fetch it once (in Awake) and keep it.</summary>
    public static RunState Current => GameSession.Current.Run;

    /// <summary>A run is live: true from Play until the cat is lost, and again after a revive.</summary>
    public bool Live { get; set; }

    /// <summary>The run's score: the highest row reached since the last run ended.</summary>
    public int Score { get; private set; }

    /// <summary>Index of the skin the cat wears.</summary>
    public int Skin { get; set; }

    /// <summary>A score message: the score rises to <paramref name="score"/> and never falls within a run.</summary>
    public void RaiseScore(int score)
    {
        if (score > Score) Score = score;
    }

    /// <summary>The run has ended (its summary was confirmed): the next one scores from 0.</summary>
    public void ClearScore() => Score = 0;

    /// <summary>A new run controller starts from a menu: no run live, no score, the given skin.</summary>
    public void Reset(int skin)
    {
        Live = false;
        Score = 0;
        Skin = skin;
    }
}
