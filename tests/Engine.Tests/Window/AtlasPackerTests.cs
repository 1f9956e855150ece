/*
 * Checks that AtlasPacker gives each picture a place of its own on a page, opens another page when
 * one is full, and refuses pictures that are too large. A last test checks the border pixels that
 * TextureCache.Extrude puts round a picture. Place returns the picture's own corner, so the tests
 * add the padding on each side to get the area it really takes.
 */
using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>The atlas pages: pictures placed without overlap, inside the page, with their border; a new page when one is full.</summary>
public class AtlasPackerTests
{
    [Theory]
    [InlineData(1, 256)]   // many small pictures
    [InlineData(2, 256)]
    [InlineData(3, 512)]
    public void Placed_pictures_never_overlap_and_stay_inside_their_page(int seed, int pageSize)
    {
        var packer = new AtlasPacker(pageSize);
        // A fixed seed makes the same sizes on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var placed = new List<(int Page, int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < 300; i++)
        {
            // The upper bound of Next is not included, so with its border a picture stays under
            // half a page wide and Place will not refuse it.
            int w = rng.Next(1, pageSize / 2 - 2 * AtlasPacker.Padding), h = rng.Next(1, pageSize / 6);
            var (page, x, y) = packer.Place(w, h);
            int p = AtlasPacker.Padding;
            var box = (page, x - p, y - p, x + w + p, y + h + p); // with its border
            Assert.True(box.Item2 >= 0 && box.Item3 >= 0 && box.Item4 <= packer.PageWidth && box.Item5 <= packer.PageHeight, $"picture {i} leaves its page: {box}");
            // Right and bottom edges lie just outside a box, so two boxes that only touch do not
            // count as overlapping.
            foreach (var o in placed)
                Assert.False(o.Page == page && o.X0 < box.Item4 && box.Item2 < o.X1 && o.Y0 < box.Item5 && box.Item3 < o.Y1, $"picture {i} {box} overlaps {o}");
            placed.Add(box);
        }
        Assert.True(packer.PageCount > 1, "300 pictures should need more than one page");
    }

    [Fact]
    public void A_picture_larger_than_half_a_page_is_refused()
    {
        var packer = new AtlasPacker(2048, 1024);
        // With 2 pixels of border on each side, 1020 + 4 = 1024 and 508 + 4 = 512, exactly half
        // the page each way. One pixel more in either direction must fail.
        Assert.True(packer.Fits(1020, 508));
        Assert.False(packer.Fits(1021, 10));
        Assert.False(packer.Fits(10, 509));
        Assert.Throws<ArgumentException>(() => packer.Place(2000, 10));
    }

    [Fact]
    public void A_wide_page_is_filled_across_its_width_and_down_its_height()
    {
        var packer = new AtlasPacker(2048, 1024);
        // 100 x 100 pictures (104 with the border): 19 to a shelf, 9 shelves to a page.
        for (int i = 0; i < 19 * 9; i++) Assert.Equal(0, packer.Place(100, 100).Page);
        // A twentieth picture in a row would need 2080 of 2048 pixels, and a tenth shelf 1040 of
        // 1024. After 171 pictures the page is full, and the next one opens page 1.
        Assert.Equal(1, packer.Place(100, 100).Page);
    }

    [Fact]
    public void The_border_repeats_the_edge_pixels()
    {
        // A 2 x 2 picture of four colours: the border copies the nearest edge pixel, corners included.
        var image = new PixelImage(2, 2);
        image.SetPixel(0, 0, Color.FromBytes(10, 0, 0));
        image.SetPixel(1, 0, Color.FromBytes(20, 0, 0));
        image.SetPixel(0, 1, Color.FromBytes(30, 0, 0));
        image.SetPixel(1, 1, Color.FromBytes(40, 0, 0));
        var padded = TextureCache.Extrude(image, 2);
        // The padded picture is 2 + 2 × 2 = 6 pixels wide with four bytes to a pixel, red first,
        // so pixel (1, 2) has its red at byte 52.
        int Red(int x, int y) => padded[(y * 6 + x) * 4];
        int[,] expected =
        {
            { 10, 10, 10, 20, 20, 20 },
            { 10, 10, 10, 20, 20, 20 },
            { 10, 10, 10, 20, 20, 20 },
            { 30, 30, 30, 40, 40, 40 },
            { 30, 30, 30, 40, 40, 40 },
            { 30, 30, 30, 40, 40, 40 },
        };
        // The table is written in rows, so it is indexed [y, x], while Red takes x first.
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 6; x++)
                Assert.True(expected[y, x] == Red(x, y), $"pixel ({x}, {y}): {Red(x, y)}, expected {expected[y, x]}");
    }
}
