using Engine;
using Engine.UI;

namespace SkyHopper.UI;

/// <summary>
/// Escape and the gamepad's B on a screen off the menu: an open popup of that screen closes first,
/// otherwise the screen goes back to the menu as its back button would. Nothing on the menu itself or
/// in a run (there the same keys open the pause menu).
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    public MenuUI? menu;

    /// <summary>Popups over the menu's screens (the about popup), closed by the key before their screen.</summary>
    public SceneObject[] popups = [];

    private FocusNavigator? _focus;

    protected override void OnEnable()
    {
        _focus = SceneObject.Runtime.Ui.Focus;
        _focus.BackPressed += Back;
    }

    protected override void OnDisable()
    {
        if (_focus != null) _focus.BackPressed -= Back;
        _focus = null;
    }

    /// <summary>The back key went down.</summary>
    public void Back()
    {
        if (menu == null) return;
        if (IsShown(menu.gameUI) || IsShown(menu.menuUI)) return;
        for (int i = 0; i < popups.Length; i++)
        {
            if (popups[i] != null && popups[i].ActiveInHierarchy)
            {
                popups[i].SetActive(false);
                return;
            }
        }
        bool offScreen = IsShown(menu.skinsUI) || IsShown(menu.settingsUI) || IsShown(menu.moreGamesUI) || IsShown(menu.leaderBoardUI)
            || (menu.noInternetConectionUI != null && menu.noInternetConectionUI.Enabled && menu.noInternetConectionUI.SceneObject.ActiveInHierarchy);
        if (offScreen) menu.MenuButton();
    }

    private static bool IsShown(SceneObject? screen) => screen != null && screen.ActiveInHierarchy;
}
