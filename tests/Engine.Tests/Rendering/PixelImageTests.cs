/*
 * Checks that an image gives up its pixels but not its size: 3 × 2 pixels of four bytes make 24,
 * and after release both reading and writing throw.
 */
namespace Engine.Tests.Rendering;

public class PixelImageTests
{
    [Fact]
    public void A_released_picture_keeps_its_size_and_says_so_instead_of_reading_nothing()
    {
        var image = new PixelImage(3, 2);
        image.SetPixel(1, 1, Color.White);
        Assert.False(image.PixelsReleased);
        Assert.Equal(24, image.Pixels.Length);
        image.ReleasePixels();
        Assert.True(image.PixelsReleased);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Throws<InvalidOperationException>(() => image.GetPixel(1, 1));
        Assert.Throws<InvalidOperationException>(() => image.SetPixel(0, 0, Color.White));
    }
}
