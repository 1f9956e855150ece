/*
 * Boots the whole game headless at a given window size and compares the screen rectangles of named
 * widgets, first on the menu and then during a run. Boot must come first, since it makes the
 * runner whose world the lookups search. The layout is updated by hand after each change of
 * screen, so the rectangles are current when read. Apart then holds each widget to the screen and
 * against the others in its list.
 */
using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>The menu and the HUD laid out on phones and tablets of several shapes: nothing overlaps, nothing leaves the screen.</summary>
public sealed class ScreenLayoutTests() : WholeGameTest("layout")
{
    private void Boot(int width, int height)
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, Width = width, Height = height });
        WholeGameSteps.UntilPlayable(_runner, settle: 3);
    }

    private static ScreenRect RectOf(string name)
    {
        var o = World.Find(name) ?? throw new InvalidOperationException("No '" + name + "'.");
        return o.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: X 0 with
    /// width 10 beside X 10 asks 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static void InsideScreen(ScreenRect r, string name)
    {
        // Half a pixel of slack on each side: at width 540 a right edge of 540.5 passes and 541
        // fails.
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= Screen.Width + 0.5f && r.Y + r.Height <= Screen.Height + 0.5f,
            name + " leaves the " + Screen.Width + "x" + Screen.Height + " screen: " + r);
    }

    private static void Apart(string[] names)
    {
        for (int i = 0; i < names.Length; i++)
        {
            var a = RectOf(names[i]);
            InsideScreen(a, names[i]);
            // Starting at i + 1 compares each pair once and no widget with itself.
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(Overlap(a, RectOf(names[j])), names[i] + " overlaps " + names[j]);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    [InlineData(800, 1000)]
    [InlineData(768, 1024)]
    public void The_menu_and_the_hud_fit_without_overlaps(int width, int height)
    {
        Boot(width, height);
        var rt = _runner!.Runtime;
        rt.Ui.UpdateLayout();
        Apart(["TaglinePill", "BestPill", "HintPill", "PlayButton", "CoinPill", "TouchCat"]);

        World.Find("PlayButton")!.GetComponent<Button>()!.Press();
        _runner.Step(2);
        PlayTransitionSteps.StepThrough(_runner);
        rt.Ui.UpdateLayout();
        Apart(["Score", "BestPill", "CoinPill", "FoodBar"]);
    }
}
