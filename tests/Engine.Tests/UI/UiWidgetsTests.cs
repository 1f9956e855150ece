/*
 * Checks the mask, the grid and the scroll view, including drag, wheel and keyboard focus inside a
 * scrolled list. ScrollViewport.Build supplies the same masked viewport and content to both test
 * classes, and each adds its own buttons. The content hangs from the viewport's top, so
 * AnchoredPosition.Y is the distance scrolled: 0 at the top and 1000 - 400 = 600 at the bottom.
 * Scroll tests feed the pointer, wheel or keys through rt.Input and read that distance after
 * stepping frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiWidgetsTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });

    [Fact]
    public void Mask_clips_hits_to_its_rectangle()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var viewport = UiFactory.Image(canvas.Transform, "Viewport", Color.Black);
        viewport.At(new Vector2(0.5f, 0.5f), new Vector2(400, 400), pivot: new Vector2(0.5f, 0.5f));
        viewport.SceneObject.AddComponent<Mask>();
        var item = UiFactory.Image(viewport.Transform, "Item", Color.White);
        item.At(new Vector2(0.5f, 1f), new Vector2(300, 300), new Vector2(0, 100), new Vector2(0.5f, 1f)); // sticks out 100 above

        // The viewport spans y 760 to 1160 and the item 660 to 960. The point at 810 is in both,
        // while the one at 710 is in the item alone and must miss.
        Assert.Same(item, rt.Ui.HitTest(new Vector2(540, 960 - 150)));   // inside both
        Assert.Null(rt.Ui.HitTest(new Vector2(540, 960 - 250)));         // the item's part above the mask
        Assert.Equal(viewport.ScreenRect, item.Clip);
        // A mask clips its descendants, not the graphic on its own object.
        Assert.Null(viewport.Clip);
    }

    [Fact]
    public void Grid_places_children_row_by_row_and_fits_its_height()
    {
        using var rt = NewRuntime();
        var canvas = UiFactory.Canvas("C");
        var content = UiFactory.Rect(canvas.Transform, "Content");
        // The content starts with no height, so the height checked at the end can only come from
        // FitContentHeight.
        content.Place(new Vector2(0, 1), new Vector2(250, 0));
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.PaddingLeft = grid.PaddingTop = grid.PaddingBottom = 20;
        grid.FitContentHeight = true;
        var cells = new List<Image>();
        for (int i = 0; i < 5; i++) cells.Add(UiFactory.Image(content.Transform, "Cell" + i, Color.White));
        cells[2].SceneObject.SetActive(false); // hidden cells leave no gap
        rt.Ui.UpdateLayout();

        // 250 wide with 20 padding fits two 100-wide cells per row.
        Assert.Equal(2, grid.ColumnsFor(250));
        Assert.Equal(new ScreenRect(20, 20, 100, 100), cells[0].ScreenRect);
        Assert.Equal(new ScreenRect(130, 20, 100, 100), cells[1].ScreenRect);
        // Cell 2 is hidden, so cell 3 takes the third slot and starts the second row: x = 20 and y
        // = 20 + 100 + 10 = 130.
        Assert.Equal(new ScreenRect(20, 130, 100, 100), cells[3].ScreenRect);
        Assert.Equal(new ScreenRect(130, 130, 100, 100), cells[4].ScreenRect);
        // The four visible cells fill two rows, so the sum is top padding, row, gap, row and
        // bottom padding, 250 in all.
        Assert.Equal(20 + 100 + 10 + 100 + 20, content.ScreenRect.Height, 3);
    }

    /// <summary>
    /// A class rather than a tuple, so the click handler and the test share one counter.
    /// </summary>
    private sealed class ScrollFixture
    {
        public required ScrollRect Scroll;
        public required RectTransform Content;
        public required Button Button;
        public int Clicks;
    }

    /// <summary>A 400-unit viewport centred on the screen holding 1000 units of content, a button at its top.</summary>
    private static ScrollFixture BuildScroll()
    {
        var (scroll, content) = ScrollViewport.Build();
        var button = UiFactory.Button(content.Transform, "Item", Color.White);
        button.At(new Vector2(0.5f, 1f), new Vector2(500, 300), new Vector2(0, -20));
        var f = new ScrollFixture { Scroll = scroll, Content = content, Button = button };
        button.Clicked += () => f.Clicks++;
        return f;
    }

    [Fact]
    public void A_tap_inside_a_scroll_view_clicks()
    {
        using var rt = NewRuntime();
        var f = BuildScroll();
        rt.Input.Click(new Vector2(540, 800));
        rt.RunFrames(3);
        Assert.Equal(1, f.Clicks);
        // 1 means the top, so the tap has not moved the content.
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_scrolls_is_not_a_click_and_glides_on_inside_the_limits()
    {
        using var rt = NewRuntime();
        var f = BuildScroll();
        // Press on the button and drag up by 200 pixels over 10 frames.
        rt.Input.SetPointer(new Vector2(540, 900), true);
        rt.Frame(1f / 60);
        // The last position, y 700, is above the viewport's top edge at 760, so a drag must go on
        // after the pointer has left the view.
        for (int i = 1; i <= 10; i++)
        {
            rt.Input.SetPointer(new Vector2(540, 900 - 20 * i), true);
            rt.Frame(1f / 60);
        }
        Assert.True(rt.Ui.IsDragging);
        // The content follows the pointer for the full 200 pixels; nothing is lost to the distance
        // that tells a drag from a tap.
        Assert.Equal(200f, f.Content.AnchoredPosition.Y, 1);
        // 200 of the 600 units of travel are used, leaving 1 - 1/3, about 0.67.
        Assert.Equal(1f - 200f / 600f, f.Scroll.VerticalNormalizedPosition, 2);

        // Released where the last move ended, so the speed must come from the earlier moves.
        rt.Input.SetPointer(new Vector2(540, 700), false);
        rt.Frame(1f / 60);
        Assert.Equal(0, f.Clicks);
        Assert.False(f.Button.IsPressed);
        Assert.True(f.Scroll.Velocity > 0f, "released while moving, it glides on");

        // Enough frames for the glide to die out: the velocity must then be exactly 0, not just
        // small.
        rt.RunFrames(240);
        float y = f.Content.AnchoredPosition.Y;
        Assert.True(y > 200f && y <= 600.01f, "glided further, never past the bottom: " + y);
        Assert.Equal(0f, f.Scroll.Velocity);
    }

    [Fact]
    public void Pulled_past_the_top_it_stretches_less_than_the_pointer_and_springs_back()
    {
        using var rt = NewRuntime();
        var f = BuildScroll();
        rt.Input.SetPointer(new Vector2(540, 900), true);
        rt.Frame(1f / 60);
        for (int i = 1; i <= 10; i++)
        {
            rt.Input.SetPointer(new Vector2(540, 900 + 30 * i), true);
            rt.Frame(1f / 60);
        }
        // Pulling down past the top makes y negative, so the sign is turned. The pointer moved
        // 300, and the content must follow by less than that.
        float pulled = -f.Content.AnchoredPosition.Y;
        Assert.True(pulled > 0f && pulled < 300f, "rubber band: " + pulled);

        rt.Input.SetPointer(new Vector2(540, 1200), false);
        rt.RunFrames(120);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content()
    {
        using var rt = NewRuntime();
        var f = BuildScroll();
        // No frame has run yet, so this gives the viewport and content their sizes before a
        // position from 0 to 1 is turned into units.
        rt.Ui.UpdateLayout();
        f.Scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(600f, f.Content.AnchoredPosition.Y, 2);
        f.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, f.Content.AnchoredPosition.Y, 2);
    }
}

public class ScrollWheelAndFocusTests
{
    /// <summary>A 600×400 viewport at the screen's centre over 1000 units of content with five 180-unit rows of buttons.</summary>
    private static (Runtime Rt, ScrollRect Scroll, RectTransform Content, Button[] Rows) Build()
    {
        var rt = new Runtime(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var (scroll, content) = ScrollViewport.Build();
        var rows = new Button[5];
        // Rows are 160 high and start every 200 units from 20, so the last one spans 820 to 980 of
        // the 1000 units.
        for (int i = 0; i < rows.Length; i++)
            rows[i] = UiFactory.Button(content.Transform, "Row" + i, Color.White).At(new Vector2(0.5f, 1f), new Vector2(500, 160), new Vector2(0, -20 - 200 * i), new Vector2(0.5f, 1f));
        return (rt, scroll, content, rows);
    }

    /// <summary>
    /// One notch moves 120 units, so three make 360. Twenty would make 2400 and are held to the 600
    /// that can be scrolled.
    /// </summary>
    [Theory]
    [InlineData(-1f, 120f)]    // one notch down: the content moves up one step
    [InlineData(-3f, 360f)]
    [InlineData(-20f, 600f)]   // far down: stops at the bottom, no overshoot
    [InlineData(2f, 0f)]       // up from the top: stays at the top
    public void The_wheel_over_a_scroll_view_scrolls_it_within_its_ends(float notches, float expectedY)
    {
        var (rt, _, content, _) = Build();
        using var _rt = rt;
        rt.Input.MovePointer(new Vector2(540, 960));
        rt.Input.Scroll(notches);
        rt.Frame(1f / 60);
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 2);
        rt.RunFrames(30);
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 2);     // no glide or spring after a wheel step
    }

    [Fact]
    public void The_wheel_outside_the_view_does_nothing()
    {
        var (rt, _, content, _) = Build();
        using var _rt = rt;
        // y 100 is well above the viewport, whose top edge is at 760.
        rt.Input.MovePointer(new Vector2(540, 100));
        rt.Input.Scroll(-2f);
        rt.RunFrames(2);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Moving_the_focus_down_the_list_scrolls_each_row_into_sight()
    {
        var (rt, scroll, content, rows) = Build();
        using var _rt = rt;
        rt.Frame(1f / 60);
        // Read once before the loop: scrolling moves the content, while the viewport stays where
        // it is.
        var view = scroll.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // Nothing has focus yet, so the first Down picks row 0 instead of moving past it.
        rt.Input.TapKey(Key.Down);
        rt.Frame(1f / 60);
        Assert.Same(rows[0], rt.Ui.Focus.Focused);
        for (int i = 1; i < rows.Length; i++)
        {
            rt.Input.TapKey(Key.GamepadDown);
            rt.Frame(1f / 60);
            Assert.Same(rows[i], rt.Ui.Focus.Focused);
            // The focus change may have scrolled the content during the frame, so the rectangles
            // are brought up to date before the row's place is read.
            rt.Ui.UpdateLayout();
            var r = rows[i].SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.Y >= view.Y - 0.5f && r.Y + r.Height <= view.Y + view.Height + 0.5f, "row " + i + " at " + r + " outside " + view);
        }
        // A scroll of 580 would already show the last row, which ends at 980, so reaching 600
        // means the view goes on past the row's edge to the end.
        Assert.Equal(600f, content.AnchoredPosition.Y, 1);          // the last row: scrolled to the bottom, not past it
        // Four taps lead back to row 0; the fifth must leave the focus there instead of wrapping
        // round or losing it.
        for (int i = 0; i < rows.Length; i++) { rt.Input.TapKey(Key.Up); rt.Frame(1f / 60); }
        Assert.Same(rows[0], rt.Ui.Focus.Focused);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }
}

/// <summary>A masked 600×400 viewport at the screen's centre scrolling 1000 units of content pinned to its top.</summary>
internal static class ScrollViewport
{
    /// <summary>
    /// A runtime must exist before this is called, since it only builds the scene; the caller
    /// creates and disposes the runtime.
    /// </summary>
    public static (ScrollRect Scroll, RectTransform Content) Build()
    {
        var canvas = UiFactory.Canvas("C");
        var viewport = UiFactory.Image(canvas.Transform, "Viewport", Color.Black);
        viewport.At(new Vector2(0.5f, 0.5f), new Vector2(600, 400), pivot: new Vector2(0.5f, 0.5f));
        viewport.SceneObject.AddComponent<Mask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var content = UiFactory.Rect(viewport.Transform, "Content");
        // The anchors stretch the content across the viewport's width and fix it to the top edge.
        // With the pivot also at the top, a y of 0 shows the start of the content, and a larger y
        // moves it up.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        return (scroll, content);
    }
}
