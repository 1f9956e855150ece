using System.Numerics;

namespace Engine.Tests.Rendering;

public class GameAreaTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // a phone shape: the whole window
    [InlineData(750, 1000, 0, 0, 750, 1000)]    // the widest shape still used whole (0.75)
    [InlineData(450, 1000, 0, 0, 450, 1000)]    // the narrowest (0.45)
    [InlineData(1920, 1080, 555, 0, 810, 1080)] // landscape: bars left and right
    [InlineData(1000, 1000, 125, 0, 750, 1000)]
    [InlineData(400, 1000, 0, 55, 400, 889)]    // taller than any phone: bars above and below
    public void Window_shape_gives_the_game_area(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new GameArea(x, y, w, h), GameArea.Compute(ww, wh));
    }

    [Fact]
    public void Window_points_map_into_the_game_area()
    {
        var area = GameArea.Compute(1920, 1080);
        Assert.Equal(new Vector2(0, 10), area.FromWindow(new Vector2(555, 10)));
        Assert.True(area.Contains(new Vector2(960, 540)));
        Assert.False(area.Contains(new Vector2(100, 540))); // on the left bar
        Assert.True(area.FromWindow(new Vector2(100, 540)).X < 0);
    }
}
