/*
 * Checks which graphic lies under a screen point and which object then hears the press, release
 * and click. Tests build a small canvas, either ask HitTest directly or feed the pointer through
 * rt.Input, and step frames so that the input is delivered. HitTest answers from the current scene
 * without a frame, while handlers are called only as frames run. Positions are screen pixels with
 * y down, and at 1080×1920 one canvas unit is one pixel.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiInputTests
{
    /// <summary>
    /// Counts the three pointer calls separately, so a test can tell a press that was released from
    /// a press that became a click.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int Downs, Ups, Clicks;
        public void OnPointerDown(PointerEvent e) => Downs++;
        public void OnPointerUp(PointerEvent e) => Ups++;
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    private static Runtime NewRuntime() => new(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });

    /// <summary>A 200×200 image centred at (x, y) in screen pixels (scale 1 at 1080×1920).</summary>
    private static Image Box(Transform parent, string name, float x, float y)
    {
        var image = UiFactory.Image(parent, name, Color.White);
        // The anchor (0, 1) is the parent's top left corner. Canvas y points up, so the screen's y
        // is negated, and the centre pivot makes (x, y) the middle of the box.
        image.Rect!.Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(x, -y), new Vector2(0.5f, 0.5f));
        return image;
    }

    [Fact]
    public void Later_sibling_lies_over_earlier_and_child_over_parent()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var first = Box(canvas.Transform, "First", 500, 500);
        var second = Box(canvas.Transform, "Second", 550, 500);
        var child = Box(first.Transform, "Child", 0, 0); // centred on the parent's top left corner (400, 400)

        // First spans x 400 to 600 and Second 450 to 650, so x 540 lies in both and the later
        // sibling wins.
        Assert.Same(second, rt.Ui.HitTest(new Vector2(540, 500)));
        // x 420 is left of Second, and y 550 is below the child, which spans 300 to 500 both ways,
        // so First alone is left.
        Assert.Same(first, rt.Ui.HitTest(new Vector2(420, 550)));
        Assert.Same(child, rt.Ui.HitTest(new Vector2(405, 405)));
        // This point is outside First but inside its child: without a mask, a parent does not
        // limit where its children can be hit.
        Assert.Same(child, rt.Ui.HitTest(new Vector2(350, 350)));
        Assert.Null(rt.Ui.HitTest(new Vector2(900, 1500)));
    }

    [Fact]
    public void Higher_sort_order_wins_whatever_the_creation_order()
    {
        using var rt = NewRuntime();
        // High is created first, so an order based on creation would put Low on top and fail the
        // test.
        var high = UiFactory.Canvas("High", sortOrder: 10);
        var onHigh = Box(high.Transform, "OnHigh", 500, 500);
        var low = UiFactory.Canvas("Low", sortOrder: 0);
        Box(low.Transform, "OnLow", 500, 500);

        Assert.Same(onHigh, rt.Ui.HitTest(new Vector2(500, 500)));
        // With the upper canvas off, the same point must reach the lower one at once, with no
        // frame in between.
        high.Enabled = false;
        Assert.Equal("OnLow", rt.Ui.HitTest(new Vector2(500, 500))!.Name);
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_non_targets_are_passed_through()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var bottom = Box(canvas.Transform, "Bottom", 500, 500);
        var hidden = Box(canvas.Transform, "Hidden", 500, 500);
        var disabled = Box(canvas.Transform, "Disabled", 500, 500);
        var ghost = Box(canvas.Transform, "Ghost", 500, 500);
        var groupHolder = UiFactory.FillRect(canvas.Transform, "PassThrough");
        groupHolder.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Box(groupHolder.Transform, "InGroup", 500, 500);

        // All the boxes share one spot with Bottom lowest. Each of the four above it is ruled out
        // in a different way, so Bottom is found only if all four checks work.
        hidden.SceneObject.SetActive(false);
        disabled.Enabled = false;
        ghost.RaycastTarget = false;

        Assert.Same(bottom, rt.Ui.HitTest(new Vector2(500, 500)));
    }

    [Fact]
    public void Disabled_canvas_is_not_hit_and_its_button_hears_nothing()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var box = Box(canvas.Transform, "Box", 500, 500);
        var rec = box.SceneObject.AddComponent<Recorder>();
        canvas.Enabled = false;

        Assert.Null(rt.Ui.HitTest(new Vector2(500, 500)));
        rt.Input.Click(new Vector2(500, 500));
        // Two frames let both the press and the release of the click pass, so zero calls means
        // that neither was delivered.
        rt.RunFrames(2);
        Assert.Equal(0, rec.Downs + rec.Ups + rec.Clicks);
    }

    [Fact]
    public void A_click_is_delivered_once()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var button = UiFactory.Button(canvas.Transform, "Play", Color.White, "Play");
        button.At(new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        int clicks = 0, downs = 0;
        button.Clicked += () => clicks++;
        button.PressedDown += () => downs++;

        rt.Input.Click(new Vector2(540, 960));
        // A click needs fewer frames than this; the extra ones would reveal a click that is
        // delivered again.
        rt.RunFrames(5);

        Assert.Equal(1, clicks);
        Assert.Equal(1, downs);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Press_released_elsewhere_is_not_a_click_but_is_released()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var target = Box(canvas.Transform, "Target", 500, 500);
        var other = Box(canvas.Transform, "Other", 900, 1500);
        var rec = target.SceneObject.AddComponent<Recorder>();
        var otherRec = other.SceneObject.AddComponent<Recorder>();

        // The pointer goes down on Target, slides to Other while held, and is let go there. The
        // object that took the press also gets the release, which lets it end its pressed state,
        // but a click needs both on the same object. Other hears nothing because the press did not
        // start on it.
        rt.Input.SetPointer(new Vector2(500, 500), true);
        rt.Frame(1f / 60);
        rt.Input.SetPointer(new Vector2(900, 1500), true);
        rt.Frame(1f / 60);
        rt.Input.SetPointer(new Vector2(900, 1500), false);
        rt.Frame(1f / 60);

        Assert.Equal((1, 1, 0), (rec.Downs, rec.Ups, rec.Clicks));
        Assert.Equal((0, 0, 0), (otherRec.Downs, otherRec.Ups, otherRec.Clicks));
    }

    [Fact]
    public void Press_elsewhere_released_over_a_target_is_not_a_click()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var target = Box(canvas.Transform, "Target", 500, 500);
        var rec = target.SceneObject.AddComponent<Recorder>();

        // The press lands on empty screen, so no object holds it, and the release over Target must
        // not count as an up or a click.
        rt.Input.SetPointer(new Vector2(100, 1800), true);
        rt.Frame(1f / 60);
        rt.Input.SetPointer(new Vector2(500, 500), false);
        rt.Frame(1f / 60);

        Assert.Equal((0, 0, 0), (rec.Downs, rec.Ups, rec.Clicks));
    }

    [Fact]
    public void Press_on_a_plain_child_goes_to_the_nearest_ancestor_with_a_handler()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var button = UiFactory.Button(canvas.Transform, "Shop", Color.White);
        button.At(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var icon = UiFactory.Image(button.Transform, "Icon", Color.Red);
        icon.At(new Vector2(0.5f, 0.5f), new Vector2(80, 80));
        int clicks = 0;
        button.Clicked += () => clicks++;

        // The icon lies over the button and is what gets hit, but it has no pointer handler, so
        // the press climbs to the button, its parent.
        Assert.Same(icon, rt.Ui.HitTest(new Vector2(540, 960)));
        rt.Input.Click(new Vector2(540, 960));
        rt.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Non_interactable_group_catches_the_pointer_but_delivers_nothing()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var panel = UiFactory.FillRect(canvas.Transform, "Panel");
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var button = UiFactory.Button(panel.Transform, "Buy", Color.White);
        button.At(new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        int clicks = 0;
        button.Clicked += () => clicks++;

        rt.Input.Click(new Vector2(540, 960));
        rt.Frame(1f / 60);
        // The blocked button still counts as UI under the pointer, so code that checks this flag
        // will not treat the press as one on the game behind.
        Assert.True(rt.Input.PointerOverUi);
        rt.Frame(1f / 60);
        Assert.Equal(0, clicks);

        // The same click at the same place now works, which shows that the group's flag alone held
        // it back.
        group.Interactable = true;
        rt.Input.Click(new Vector2(540, 960));
        rt.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_set_only_for_presses_on_targets()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        Box(canvas.Transform, "Pause", 100, 100);

        rt.Input.Click(new Vector2(100, 100));
        rt.Frame(1f / 60);
        Assert.True(rt.Input.PointerOverUi);
        // This frame finishes the first click, so that its release does not mix with the next
        // press.
        rt.Frame(1f / 60);

        rt.Input.Click(new Vector2(700, 1400));
        rt.Frame(1f / 60);
        Assert.False(rt.Input.PointerOverUi);
    }

    [Fact]
    public void Handler_that_throws_is_logged_and_input_goes_on()
    {
        using var rt = NewRuntime();
        // Declared after the runtime, so it is disposed first and is still capturing for as long
        // as the test steps frames.
        using var log = new LogCapture();
        var canvas = UiFactory.Canvas("C");
        var button = UiFactory.Button(canvas.Transform, "Broken", Color.White);
        button.At(new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        int clicks = 0;
        // The count goes up before the throw, so it records each call even though the handler
        // fails.
        button.Clicked += () => { clicks++; throw new InvalidOperationException("boom"); };

        rt.Input.Click(new Vector2(540, 960));
        rt.RunFrames(2);
        rt.Input.Click(new Vector2(540, 960));
        rt.RunFrames(2);

        Assert.Equal(2, clicks);
        // One error for each click: the exception is logged and does not escape the frame, and the
        // button still answers the second time.
        Assert.Equal(2, log.Errors);
    }
}
