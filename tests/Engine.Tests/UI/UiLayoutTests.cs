/*
 * Checks how anchors, pivot, size and scale turn into screen rectangles, and how group alpha and
 * draw order follow the hierarchy. Each test builds a canvas in a runtime of a given screen size,
 * calls UpdateLayout and compares the results. Canvas units have y up, while a ScreenRect is in
 * pixels with y down from the top left. Many cases run at 1080×1920 and at 540×960, where one unit
 * is 1 and 0.5 pixels, so the expected values carry a factor s.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiLayoutTests
{
    private static Runtime NewRuntime(int w, int h) => new(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h });

    private static void Near(ScreenRect expected, ScreenRect actual)
    {
        // Two decimal places absorb the float error that anchors and scaling bring in.
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The reference size is 1080×1920. A 720×960 screen gives 720/1080 = 2/3 by width and 960/1920
    /// = 0.5 by height, and match 0 takes the first, match 1 the second. In the first two rows both
    /// ratios agree, so the blend cannot change the result.
    /// </summary>
    [Theory]
    // screen, match, pixels per canvas unit
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(720, 960, 0f, 2f / 3f)]
    [InlineData(720, 960, 1f, 0.5f)]
    public void Scaler_maps_reference_resolution_by_width_height_blend(int w, int h, float match, float expected)
    {
        using var rt = NewRuntime(w, h);
        var canvas = UiFactory.Canvas("C", matchWidthOrHeight: match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    public void Stretched_rectangle_fills_the_game_area(int w, int h, float _)
    {
        using var rt = NewRuntime(w, h);
        var canvas = UiFactory.Canvas("C");
        var panel = UiFactory.Image(canvas.Transform, "Panel", Color.White);
        panel.Rect!.Fill();
        rt.Ui.UpdateLayout();
        Near(new ScreenRect(0, 0, w, h), panel.Rect.ScreenRect);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    public void Corner_anchor_and_pivot_place_the_rectangle_from_that_corner(int w, int h, float s)
    {
        using var rt = NewRuntime(w, h);
        var canvas = UiFactory.Canvas("C");
        var badge = UiFactory.Image(canvas.Transform, "Badge", Color.White);
        // Top right corner, 20 units in from the right and 30 down from the top (y is up in canvas units).
        badge.Rect!.Place(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -30));
        var bottomLeft = UiFactory.Image(canvas.Transform, "BottomLeft", Color.White);
        bottomLeft.Rect!.Place(new Vector2(0, 0), new Vector2(50, 80), new Vector2(10, 10));
        rt.Ui.UpdateLayout();

        // The badge's right edge is 20 units in and it is 200 wide, so its left edge is 220 from
        // the right. At 540×960 that gives x = 540 - 110 = 430 and y = 15. No pivot is passed, and
        // the result shows that the anchor corner serves as the pivot.
        Near(new ScreenRect(w - 220 * s, 30 * s, 200 * s, 100 * s), badge.Rect.ScreenRect);
        // The bottom edge is 10 units up and the box is 80 high, so its top is 90 units above the
        // screen's bottom.
        Near(new ScreenRect(10 * s, h - 90 * s, 50 * s, 80 * s), bottomLeft.Rect.ScreenRect);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    public void Stretch_with_negative_size_delta_insets_inside_the_parent(int w, int h, float s)
    {
        using var rt = NewRuntime(w, h);
        var canvas = UiFactory.Canvas("C");
        var parent = UiFactory.Image(canvas.Transform, "Parent", Color.White);
        parent.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        var child = UiFactory.Image(parent.Transform, "Child", Color.White);
        var r = child.Rect!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        // With anchors at both corners, the size is the parent's plus this delta: 400 - 40 = 360
        // and 300 - 20 = 280. The centred pivot splits the loss evenly, 20 on the left and right
        // and 10 at the top and bottom.
        r.SizeDelta = new Vector2(-40, -20);
        rt.Ui.UpdateLayout();

        float cx = w / 2f, cy = h / 2f;
        Near(new ScreenRect(cx - 200 * s, cy - 150 * s, 400 * s, 300 * s), parent.Rect.ScreenRect);
        Near(new ScreenRect(cx - 180 * s, cy - 140 * s, 360 * s, 280 * s), r.ScreenRect);
        // Width is in canvas units, so it stays 360 at both screen sizes.
        Assert.Equal(360f, r.Width, 3);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    public void Horizontal_stretch_follows_the_screen_width_while_height_stays(int w, int h, float s)
    {
        using var rt = NewRuntime(w, h);
        var canvas = UiFactory.Canvas("C");
        var bar = UiFactory.Image(canvas.Transform, "TopBar", Color.White);
        var r = bar.Rect!;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        // The anchors differ in x but not in y, so 0 means the full parent width while 150 is the
        // height itself.
        r.SizeDelta = new Vector2(0, 150);
        rt.Ui.UpdateLayout();
        Near(new ScreenRect(0, 0, w, 150 * s), r.ScreenRect);
    }

    [Fact]
    public void Scale_acts_about_the_pivot_and_carries_to_children()
    {
        using var rt = NewRuntime(1080, 1920);
        var canvas = UiFactory.Canvas("C");
        // Pivot at the left edge: a scale of 2 grows the panel to the right only.
        var panel = UiFactory.Image(canvas.Transform, "Panel", Color.White);
        panel.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), pivot: new Vector2(0, 0.5f));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var dot = UiFactory.Image(panel.Transform, "Dot", Color.White);
        dot.Rect!.Place(new Vector2(1, 1), new Vector2(10, 10)); // the panel's top right corner, inside it
        rt.Ui.UpdateLayout();

        // The left edge stays at the screen's centre, 540, and the width doubles to 200. The pivot
        // is halfway up, so the doubled height of 100 spreads evenly about 960.
        Near(new ScreenRect(540, 960 - 50, 200, 100), panel.Rect.ScreenRect);
        // The dot inherits the scale and becomes 20×20. Its right edge meets the panel's at 740,
        // so it starts at 720.
        Near(new ScreenRect(540 + 200 - 20, 960 - 50, 20, 20), dot.Rect!.ScreenRect);
    }

    [Fact]
    public void Layout_follows_a_change_of_screen_size()
    {
        using var rt = NewRuntime(1080, 1920);
        var canvas = UiFactory.Canvas("C");
        var box = UiFactory.Image(canvas.Transform, "Box", Color.White);
        box.Rect!.Place(new Vector2(0.5f, 0), new Vector2(100, 100), new Vector2(0, 100), new Vector2(0.5f, 0));
        rt.Ui.UpdateLayout();
        // The box is centred on 540, so it starts at 490. Its bottom is 100 units above 1920, at
        // 1820, and its top 100 higher, at 1720.
        Near(new ScreenRect(490, 1720, 100, 100), box.Rect.ScreenRect);

        rt.ScreenWidth = 540;
        rt.ScreenHeight = 960;
        rt.Ui.UpdateLayout();
        // The scale is now 0.5, so the offset and size halve too: the bottom is at 910 and the top
        // at 860.
        Near(new ScreenRect(245, 860, 50, 50), box.Rect.ScreenRect);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_hierarchy()
    {
        using var rt = NewRuntime(540, 960);
        var canvas = UiFactory.Canvas("C");
        var outer = UiFactory.FillRect(canvas.Transform, "Outer");
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFactory.FillRect(outer.Transform, "Inner");
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        var image = UiFactory.Image(inner.Transform, "Image", Color.White.WithAlpha(0.5f));
        var beside = UiFactory.Image(canvas.Transform, "Beside", Color.White);
        rt.Ui.UpdateLayout();

        // The two groups multiply, 0.5 × 0.4 = 0.2. The image's own alpha of 0.5 joins in only for
        // DrawColor, giving 0.1.
        Assert.Equal(0.2f, image.GroupAlpha, 4);
        Assert.Equal(0.1f, image.DrawColor.A, 4);
        Assert.Equal(1f, beside.GroupAlpha, 4);
    }

    [Fact]
    public void Draw_list_orders_canvases_by_sort_order_then_hierarchy()
    {
        using var rt = NewRuntime(540, 960);
        // The canvas that must be drawn last is created first, so creation order cannot produce
        // the expected lists.
        var top = UiFactory.Canvas("Top", sortOrder: 5);
        var topImage = UiFactory.Image(top.Transform, "TopImage", Color.White);
        var bottom = UiFactory.Canvas("Bottom", sortOrder: -1);
        var parent = UiFactory.Image(bottom.Transform, "Parent", Color.White);
        var child = UiFactory.Image(parent.Transform, "Child", Color.White);
        var sibling = UiFactory.Image(bottom.Transform, "Sibling", Color.White);
        rt.Ui.UpdateLayout();

        Assert.Equal([bottom, top], rt.Ui.SortedCanvases);
        // Within a canvas a parent comes before its child, and the child before the parent's next
        // sibling. Later entries are drawn over earlier ones, which matches how hits are resolved.
        Assert.Equal<Graphic>([parent, child, sibling, topImage], rt.Ui.DrawList);
    }
}
