/*
 * Feeds simulated keys, gamepad buttons and pointer presses into a Runtime and checks which button
 * holds the focus and what gets clicked. Most tests build the same five-button menu, run a frame,
 * send input and then read rt.Ui.Focus and the buttons. The first navigation or confirm key only
 * gives a button the focus; later ones move it or press it. Canvases are not handed the Runtime,
 * yet it finds them, so it has to be created first.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Keyboard and gamepad work the buttons: arrows move the focus, Enter/A press, Esc/B go back.</summary>
public class FocusNavigationTests
{
    /// <summary>
    /// The fixed portrait size lets the tests give button positions and pointer presses in the same
    /// screen pixels.
    /// </summary>
    private static Runtime NewRuntime() => new(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });

    /// <summary>A 200×120 button centred at (x, y) screen pixels.</summary>
    private static Button At(Transform parent, string name, float x, float y)
    {
        var b = UiFactory.Button(parent, name, Color.White, name);
        // The anchor is the top-left corner and UI y points up, so a y measured downwards has to
        // be negated. The last argument puts the pivot in the middle, making (x, y) the centre.
        b.At(new Vector2(0, 1), new Vector2(200, 120), new Vector2(x, -y), new Vector2(0.5f, 0.5f));
        return b;
    }

    /// <summary>
    /// A menu laid out as:  Play (540, 400)
    ///                      Skins (300, 800)   Board (780, 800)
    ///                      Settings (300, 1200)           More (900, 1150)
    /// </summary>
    private static Dictionary<string, Button> Menu(Canvas canvas)
    {
        var d = new Dictionary<string, Button>();
        foreach (var (n, x, y) in new[] { ("Play", 540f, 400f), ("Skins", 300f, 800f), ("Board", 780f, 800f), ("Settings", 300f, 1200f), ("More", 900f, 1150f) })
            d[n] = At(canvas.Transform, n, x, y);
        return d;
    }

    /// <summary>
    /// One frame is enough to move the focus. Tests that check for clicks after a tapped Enter run
    /// another frame, so that a late click would still be counted.
    /// </summary>
    private static void Tap(Runtime rt, Key key)
    {
        rt.Input.TapKey(key);
        rt.Frame(1f / 60);
    }

    /// <summary>
    /// The Board row shows that the first key does not also move: a step left from Board would end
    /// on Skins.
    /// </summary>
    [Theory]
    [InlineData(null, Key.Down, "Play")]         // no default: the top-left button
    [InlineData("Settings", Key.Down, "Settings")]
    [InlineData("Settings", Key.Enter, "Settings")]
    [InlineData("Board", Key.GamepadLeft, "Board")]
    public void The_first_key_focuses_the_canvas_default_button_when_it_has_one(string? preferred, Key key, string expected)
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("Menu");
        var menu = Menu(canvas);
        if (preferred != null) canvas.DefaultFocus = menu[preferred];
        rt.Frame(1f / 60);
        Tap(rt, key);
        Assert.Same(menu[expected], rt.Ui.Focus.Focused);
        Assert.False(menu[expected].IsPressed); // the first key only focuses
    }

    [Fact]
    public void A_default_button_that_cannot_take_the_focus_leaves_the_top_left_one()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("Menu");
        var menu = Menu(canvas);
        canvas.DefaultFocus = menu["More"];
        // The default is still assigned, but a button on an inactive object cannot take the focus,
        // so the choice falls back to the top-left one.
        menu["More"].SceneObject.SetActive(false);
        rt.Frame(1f / 60);
        Tap(rt, Key.Down);
        Assert.Same(menu["Play"], rt.Ui.Focus.Focused);
    }

    /// <summary>
    /// Distance along the arrow is not enough to win. From Skins, More is 350 down but 600 to the
    /// side, while Settings is 400 down and straight below, so Settings is chosen. From Play, Skins
    /// and Board are both 400 down and 240 to the side, and the tie goes to Skins.
    /// </summary>
    [Theory]
    // start, key, expected focus afterwards
    [InlineData(null, Key.Down, "Play")]          // nothing focused: the first press focuses the top-left button
    [InlineData("Play", Key.Down, "Skins")]       // equally far: the nearer sideways wins, ties to the first
    [InlineData("Skins", Key.Right, "Board")]
    [InlineData("Board", Key.Down, "More")]       // More is straight-ish below; Settings is far to the side
    [InlineData("Skins", Key.Down, "Settings")]
    [InlineData("Settings", Key.Up, "Skins")]
    [InlineData("Settings", Key.Right, "More")]
    [InlineData("Play", Key.Up, "Play")]          // nothing above: the focus stays
    [InlineData("Skins", Key.GamepadRight, "Board")]
    [InlineData("Board", Key.GamepadUp, "Play")]
    public void Arrows_and_the_dpad_move_to_the_nearest_button_that_way(string? start, Key key, string expected)
    {
        using var rt = NewRuntime();
        var menu = Menu(UiFactory.Canvas("Menu"));
        rt.Frame(1f / 60);
        if (start != null) rt.Ui.Focus.SetFocus(menu[start]);
        Tap(rt, key);
        Assert.Same(menu[expected], rt.Ui.Focus.Focused);
        Assert.True(menu[expected].IsFocused);
        // Exactly one button may be focused, so the one that had the focus before must have given
        // it up.
        Assert.Equal(1, menu.Values.Count(b => b.IsFocused));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadSouth)]
    public void Confirm_holds_the_focused_button_pressed_and_clicks_on_release(Key confirm)
    {
        using var rt = NewRuntime();
        var menu = Menu(UiFactory.Canvas("Menu"));
        int clicks = 0, downs = 0;
        menu["Board"].Clicked += () => clicks++;
        menu["Board"].PressedDown += () => downs++;
        rt.Frame(1f / 60);
        rt.Ui.Focus.SetFocus(menu["Board"]);

        // SetKey holds the key until it is set to false, unlike a tap, so pressing and releasing
        // can be checked apart.
        rt.Input.SetKey(confirm, true);
        rt.RunFrames(3);
        Assert.True(menu["Board"].IsPressed);
        // Three frames of holding still give a single PressedDown; it must not repeat.
        Assert.Equal(1, downs);
        Assert.Equal(0, clicks);
        // The tints are read after an explicit layout pass, so that they reflect the button's
        // current state.
        rt.Ui.UpdateLayout();
        var label = menu["Board"].SceneObject.GetComponentInChildren<Text>()!;
        Assert.Equal(menu["Board"].PressedTint.R, label.StateTint.R, 3);   // the label darkens with its button

        rt.Input.SetKey(confirm, false);
        rt.Frame(1f / 60);
        Assert.False(menu["Board"].IsPressed);
        Assert.Equal(1, clicks);
        rt.Ui.UpdateLayout();
        Assert.Equal(Color.White, label.StateTint);
    }

    [Fact]
    public void Confirm_with_nothing_focused_only_focuses()
    {
        using var rt = NewRuntime();
        var menu = Menu(UiFactory.Canvas("Menu"));
        int clicks = 0;
        // Listening on every button catches a click that lands on the wrong one too.
        foreach (var b in menu.Values) b.Clicked += () => clicks++;
        Tap(rt, Key.Enter);
        rt.Frame(1f / 60);
        Assert.Same(menu["Play"], rt.Ui.Focus.Focused);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_popup_above_takes_the_focus_and_hidden_or_disabled_buttons_are_skipped()
    {
        using var rt = NewRuntime();
        var menu = Menu(UiFactory.Canvas("Menu", sortOrder: 0));
        // Two different ways of being unavailable: Board stays visible but cannot be pressed,
        // while Settings is not shown at all.
        menu["Board"].Interactable = false;
        menu["Settings"].SceneObject.SetActive(false);
        rt.Frame(1f / 60);
        rt.Ui.Focus.SetFocus(menu["Skins"]);
        // Play is closer to Skins in a straight line, about 466 pixels against 695 for More. It
        // lies 400 up and only 240 to the right, though, so it does not count as the button to the
        // right.
        Tap(rt, Key.Right);
        Assert.Same(menu["More"], rt.Ui.Focus.Focused);     // Board cannot be pressed: passed over

        var popup = UiFactory.Canvas("Popup", sortOrder: 5);
        var yes = At(popup.Transform, "Yes", 300, 900);
        var no = At(popup.Transform, "No", 780, 900);
        rt.Frame(1f / 60);
        // The popup sorts above the menu and has no focus yet, so this key only focuses its first
        // button. Both buttons are at the same height, so the left one is chosen.
        Tap(rt, Key.Left);
        Assert.Same(yes, rt.Ui.Focus.Focused);                // the menu's focus is dropped for the popup's
        Assert.False(menu["More"].IsFocused);
        Tap(rt, Key.Right);
        Assert.Same(no, rt.Ui.Focus.Focused);

        popup.Enabled = false;
        // Disabling the popup also ends its button's focus. This is a first key again, so the
        // focus goes to Play and not back to More, which had it before the popup.
        Tap(rt, Key.Up);
        Assert.NotNull(rt.Ui.Focus.Focused);
        Assert.Same(menu["Play"], rt.Ui.Focus.Focused);      // back on the menu, starting at its top
    }

    [Fact]
    public void A_canvas_without_keyboard_navigation_keeps_its_keys()
    {
        using var rt = NewRuntime();
        var hud = UiFactory.Canvas("Hud");
        hud.KeyboardNavigation = false;
        var pause = At(hud.Transform, "Pause", 900, 100);
        int clicks = 0;
        pause.Clicked += () => clicks++;
        // On an ordinary canvas these two keys would focus the button and then click it; here
        // neither may have an effect.
        Tap(rt, Key.Left);
        Tap(rt, Key.Enter);
        rt.Frame(1f / 60);
        Assert.Null(rt.Ui.Focus.Focused);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_pointer_press_takes_the_focus_away_and_back_keys_report()
    {
        using var rt = NewRuntime();
        var menu = Menu(UiFactory.Canvas("Menu"));
        int backs = 0;
        rt.Ui.Focus.BackPressed += () => backs++;
        rt.Frame(1f / 60);
        rt.Ui.Focus.SetFocus(menu["Skins"]);
        // The point is in an empty corner, since the nearest button, Settings, ends at y 1260. A
        // press that hits no button must clear the focus as well.
        rt.Input.Click(new Vector2(20, 1900));
        rt.RunFrames(2);
        Assert.Null(rt.Ui.Focus.Focused);
        Assert.False(menu["Skins"].IsFocused);

        Tap(rt, Key.Escape);
        Tap(rt, Key.GamepadEast);
        Tap(rt, Key.Backspace);
        // Escape and the gamepad's east button count as back, while Backspace does not, so three
        // taps make two reports.
        Assert.Equal(2, backs);
    }

    [Fact]
    public void The_focused_button_is_drawn_larger_and_its_own_scale_is_left_alone()
    {
        using var rt = NewRuntime();
        var menu = Menu(UiFactory.Canvas("Menu"));
        rt.Ui.UpdateLayout();
        var before = menu["Play"].SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        rt.Ui.Focus.SetFocus(menu["Play"]);
        rt.Ui.UpdateLayout();
        var after = menu["Play"].SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // The button grows around its centre by FocusScale. LocalScale stays at one, so a game
        // animation on the transform's scale and the focus enlargement do not overwrite each
        // other.
        Assert.Equal(before.Width * menu["Play"].FocusScale, after.Width, 2);
        Assert.Equal(before.Center.X, after.Center.X, 2);
        Assert.Equal(Vector3.One, menu["Play"].Transform.LocalScale);
    }

    [Fact]
    public void A_pointer_press_darkens_a_button_while_held()
    {
        using var rt = NewRuntime();
        var menu = Menu(UiFactory.Canvas("Menu"));
        var image = menu["Play"].SceneObject.GetComponent<Image>()!;
        // This is the centre of Play, and true keeps the pointer down until the second call
        // releases it.
        rt.Input.SetPointer(new Vector2(540, 400), true);
        rt.Frame(1f / 60);
        rt.Ui.UpdateLayout();
        Assert.True(menu["Play"].IsPressed);
        // The button is white, so the red channel that is drawn equals the pressed tint's own 0.8.
        Assert.Equal(0.8f, image.DrawColor.R, 3);
        rt.Input.SetPointer(new Vector2(540, 400), false);
        rt.Frame(1f / 60);
        rt.Ui.UpdateLayout();
        Assert.Equal(1f, image.DrawColor.R, 3);
    }
}
