using Engine;
using Utilites;

/// <summary>
/// Owns the life of a run: Play, loss, up to two revives, the end of the run and the pacing of
/// interstitials. <see cref="gamePlayed"/> is the switch the rest of the world reads.
/// </summary>
// TODO: the run controller's full behaviour (Play, LoseGame, revives, EndGame) lands with the climb.
public class GameController : SingletonSelfCreator<GameController>
{
    public override string prefabPath => "Prefabs/GameController";

    public static GameController Instance => instance;

    /// <summary>A run is live.</summary>
    public bool gamePlayed;

    /// <summary>Index of the skin the cat wears.</summary>
    public int currentSkin;

    /// <summary>Revives used in the current run (0, 1 or 2).</summary>
    public int sameMeUsedCount;

    /// <summary>Game overs since the last interstitial.</summary>
    public int loseCount;
}
