using SkyHopper.Server.Studio.Icons;

namespace SkyHopper.Server.Tests.Studio.Icons;

public sealed class IconCanvasTests
{
    private static readonly IconShape Everything = IconShape.RoundedBox(new(50, 50), 50, 50, 0);

    /// <summary>The red channel summed over the picture, in whole pixels: the covered area after a white fill on black.</summary>
    private static double CoveredPixels(IconCanvas canvas)
    {
        var rgba = canvas.ToRgba(Everything);
        double sum = 0;
        for (int i = 0; i < rgba.Length; i += 4) sum += rgba[i] / 255.0;
        return sum;
    }

    [Theory]
    [InlineData("disc", 100, 2827.43)]     // π·30², one pixel per unit
    [InlineData("disc", 256, 18528.6)]     // the same disc at 2.56 pixels per unit
    [InlineData("triangle", 100, 3200)]    // half of 80 × 80
    [InlineData("ellipse", 128, 5146.9)]   // π·40·25 units at 1.28 pixels per unit
    public void Anti_aliased_edges_cover_the_shapes_true_area(string kind, int size, double pixels)
    {
        var canvas = new IconCanvas(size);
        var shape = kind switch
        {
            "disc" => IconShape.Disc(new(50.3f, 49.6f), 30),
            "triangle" => IconShape.Polygon(new(10, 10), new(90, 10), new(10, 90)),
            _ => IconShape.Ellipse(new(50, 50), 40, 25),
        };
        canvas.Fill(shape, IconColor.White);
        Assert.Equal(pixels, CoveredPixels(canvas), pixels * 0.005);
    }

    [Fact]
    public void An_edge_is_one_pixel_wide_and_a_soft_fill_spreads_it()
    {
        int Partial(float soft)
        {
            var canvas = new IconCanvas(100);
            canvas.Fill(IconShape.RoundedBox(new(50, 50), 30, 30, 0), IconColor.White, 1, soft);
            var rgba = canvas.ToRgba(Everything);
            int partial = 0;
            for (int x = 0; x < 100; x++) if (rgba[(50 * 100 + x) * 4] is > 0 and < 255) partial++;
            return partial;
        }
        Assert.InRange(Partial(0), 0, 2);   // both edges of the row, at most one pixel each
        Assert.InRange(Partial(3), 10, 16); // 6 units a side
    }

    [Fact]
    public void Paints_blend_by_their_opacity_and_gradients_run_between_their_ends()
    {
        var canvas = new IconCanvas(100);
        canvas.Background(IconPaint.Solid(IconColor.Black));
        canvas.Fill(IconShape.RoundedBox(new(25, 50), 25, 50, 0), IconColor.White, 0.5f);
        canvas.Fill(IconShape.RoundedBox(new(75, 50), 25, 50, 0), IconPaint.Vertical(0, IconColor.Hex("#ff0000"), 100, IconColor.Hex("#0000ff")));
        var rgba = canvas.ToRgba(Everything);
        byte[] At(int x, int y) => rgba[((y * 100 + x) * 4)..((y * 100 + x) * 4 + 4)];
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, At(10, 50));
        Assert.Equal(new byte[] { 254, 0, 1, 255 }, At(75, 0));   // a hundredth of the way at the first row's centre
        Assert.Equal(new byte[] { 129, 0, 126, 255 }, At(75, 49)); // the row just above halfway
        Assert.Equal(new byte[] { 1, 0, 254, 255 }, At(75, 99));
    }

    [Fact]
    public void The_outline_decides_the_opacity_and_bad_sizes_and_colours_are_refused()
    {
        var canvas = new IconCanvas(100);
        canvas.Background(IconPaint.Solid(IconColor.White));
        var rgba = canvas.ToRgba(IconShape.Disc(new(50, 50), 40));
        Assert.Equal(255, rgba[(50 * 100 + 50) * 4 + 3]);
        Assert.Equal(0, rgba[(5 * 100 + 5) * 4 + 3]);
        Assert.Equal(255, rgba[(5 * 100 + 5) * 4]); // the colour stays under a clear pixel
        Assert.Throws<ArgumentOutOfRangeException>(() => new IconCanvas(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new IconCanvas(4096));
        Assert.Throws<ArgumentException>(() => IconColor.Hex("red"));
        Assert.Throws<ArgumentException>(() => IconColor.Hex("#12345g"));
    }
}
