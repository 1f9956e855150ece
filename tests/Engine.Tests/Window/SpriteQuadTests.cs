using Engine;
using Engine.Raylib;

namespace Engine.Tests.Window;

public class SpriteQuadTests
{
    // A 200 × 100 px picture at 100 px per unit whose pivot sits a quarter in from the left, like a
    // side-lane platform whose bracket reaches toward the wall.
    private static readonly Sprite OffCentre = new(new Texture(new PixelImage(200, 100)), 100f, 0.25f, 0.5f);

    [Theory]
    [InlineData(false, false, -0.5f, -0.5f, 1.5f, 0.5f)]
    [InlineData(true, false, -1.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(false, true, -0.5f, -0.5f, 1.5f, 0.5f)]
    public void A_flip_mirrors_the_quad_about_the_pivot(bool flipX, bool flipY, float x0, float y0, float x1, float y1)
    {
        var q = RaylibHost.LocalQuad(OffCentre, flipX, flipY);
        Assert.Equal((x0, y0, x1, y1), q);
    }

    [Fact]
    public void A_flip_about_an_off_centre_pivot_keeps_the_width_and_the_pivot_point()
    {
        var plain = RaylibHost.LocalQuad(OffCentre, false, false);
        var flipped = RaylibHost.LocalQuad(OffCentre, true, false);
        Assert.Equal(plain.X1 - plain.X0, flipped.X1 - flipped.X0, 5);
        Assert.Equal(-plain.X1, flipped.X0, 5); // the far edge comes to the other side of the origin
    }
}
