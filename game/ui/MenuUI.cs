using Engine;

/// <summary>
/// Switches between the main menu and the in-game screen. (The skins, settings, more-games and
/// leaderboard screens hang off the same component when they exist.)
/// </summary>
public class MenuUI : Behaviour
{
    /// <summary>The main menu and the in-game screen.</summary>
    public SceneObject? menuUI;
    public SceneObject? gameUI;

    /// <summary>The menu's buttons, hidden together while the run starts.</summary>
    public SceneObject[] buttons = [];

    /// <summary>The Play button: the in-game screen replaces the menu.</summary>
    public void PlayGameButton()
    {
        gameUI?.SetActive(true);
        menuUI?.SetActive(false);
    }

    /// <summary>Back to the main menu (after the summary, or from the pause menu's home).</summary>
    public void MenuButton()
    {
        StateForButtons(true);
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.closeButton);
        menuUI?.SetActive(true);
        gameUI?.SetActive(false);
    }

    public void StateForButtons(bool state)
    {
        for (int i = 0; i < buttons.Length; i++) buttons[i]?.SetActive(state);
    }
}
