using Engine;
using Engine.UI;
using Player;
using SkyHopper.UI;
using ZEL.InnerCore;

/// <summary>The main menu's best score: written each time the menu shows, and again when start-up ends.</summary>
public class MenuBestScore : Behaviour
{
    public Text? best;

    private Action? _onAuthorized;

    protected override void OnEnable()
    {
        _onAuthorized ??= Write;
        GameInitManager.onCompleteAuthorization += _onAuthorized;
        Write();
    }

    protected override void OnDisable() => GameInitManager.onCompleteAuthorization -= _onAuthorized;

    private void Write()
    {
        if (best != null) best.Value = NumberText.Of(ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore);
    }
}
