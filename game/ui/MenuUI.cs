using Engine;
using Engine.UI;

/// <summary>
/// Switches between the main menu and the screens hanging off it (skins, settings, more games, the
/// leaderboard or its no-internet stand-in) and the in-game screen. Every screen comes back through
/// <see cref="MenuButton"/>; under normal navigation exactly one of them is shown.
/// </summary>
public class MenuUI : Behaviour
{
    /// <summary>The main menu, its screens and the in-game screen (any may be missing).</summary>
    public SceneObject? menuUI, skinsUI, settingsUI, moreGamesUI, leaderBoardUI, gameUI;

    /// <summary>Shown instead of the leaderboard while the backend cannot be reached.</summary>
    public Canvas? noInternetConectionUI;

    /// <summary>The touchable cat area of the menu.</summary>
    public SceneObject? touchCatMenu;

    /// <summary>The menu's buttons, hidden together while the run starts.</summary>
    public SceneObject[] buttons = [];

    /// <summary>The menu cat's animations.</summary>
    public IdleCatAnimation? idleAllCat;

    /// <summary>One menu cat per skin, indexed by skin number.</summary>
    public SceneObject?[] idleCat = [];

    /// <summary>The in-game cat's picture, hidden while the menu cat stands in for it.</summary>
    public SceneObject? gameCatPicture;

    private RunState? _run;

    protected override void Awake() => _run = RunState.Current;

    protected override void Start() => OffOnIdleObject(true);

    /// <summary>
    /// Shows the menu cat of the current skin playing "Idle" (the other skins' hidden), or hides it; the
    /// in-game cat's picture is shown exactly while the menu cat is not.
    /// </summary>
    public void OffOnIdleObject(bool state)
    {
        int skin = (_run ??= RunState.Current).Skin;
        for (int i = 0; i < idleCat.Length; i++)
            if (idleCat[i] is { IsDestroyed: false } cat) cat.SetActive(state && i == skin);
        gameCatPicture?.SetActive(!state);
        if (state) idleAllCat?.PlayIdle();
    }

    public void SkinButton() => Open(skinsUI);

    public void SettingsButton() => Open(settingsUI);

    public void MoreGamesButton() => Open(moreGamesUI);

    public void LeaderBoardButton() => Open(leaderBoardUI);

    /// <summary>The leaderboard's stand-in while offline.</summary>
    public void noInternetConnection()
    {
        OffOnIdleObject(false);
        if (noInternetConectionUI != null)
        {
            noInternetConectionUI.SceneObject.SetActive(true);
            noInternetConectionUI.Enabled = true;
        }
        menuUI?.SetActive(false);
    }

    /// <summary>The Play button: the in-game screen replaces the menu.</summary>
    public void PlayGameButton()
    {
        gameUI?.SetActive(true);
        touchCatMenu?.SetActive(false);
        menuUI?.SetActive(false);
        OffOnIdleObject(false);
    }

    /// <summary>Back to the main menu: the back of every screen, the summary's OK and the pause menu's home.</summary>
    public void MenuButton()
    {
        StateForButtons(true);
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.closeButton);
        menuUI?.SetActive(true);
        touchCatMenu?.SetActive(true);
        skinsUI?.SetActive(false);
        settingsUI?.SetActive(false);
        moreGamesUI?.SetActive(false);
        leaderBoardUI?.SetActive(false);
        gameUI?.SetActive(false);
        if (noInternetConectionUI != null) noInternetConectionUI.Enabled = false;
        OffOnIdleObject(true);
    }

    public void StateForButtons(bool state)
    {
        for (int i = 0; i < buttons.Length; i++) buttons[i]?.SetActive(state);
    }

    private void Open(SceneObject? screen)
    {
        screen?.SetActive(true);
        menuUI?.SetActive(false);
        OffOnIdleObject(false);
    }
}
