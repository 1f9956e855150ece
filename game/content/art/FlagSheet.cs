/*
 * Draws the flag of each country value below Unknown into a 16-column grid and writes it as a PNG.
 * Flags are drawn in parallel, then blended one by one onto the background; the codes go on a
 * second painter, blended over the whole sheet last.
 */
using CountryFlags;
using Engine;

namespace SkyHopper.Art;

/// <summary>A contact sheet of every flag with its code lettered below, for checking the flag art by eye.</summary>
public static class FlagSheet
{
    public static void Render(string pngPath)
    {
        const int columns = 16, cellW = 120, cellH = 100, flagW = 96;
        // Unknown doubles as the count, so real countries must fill the values from 0 up to it;
        // the division rounds up, so 17 flags take 2 rows.
        int count = (int)Country.Unknown, rows = (count + columns - 1) / columns;
        var sheet = new Painter(columns * cellW + 20, rows * cellH + 20);
        sheet.Background(Palette.NightDeep);
        var flags = new PixelImage[count];
        // Each iteration writes only its own slot, so no lock is needed.
        Parallel.For(0, count, i => flags[i] = FlagArt.Draw((Country)i, flagW));
        var img = sheet.ToImage();
        for (int i = 0; i < count; i++)
        {
            int x = 10 + i % columns * cellW + (cellW - flagW) / 2, y = 10 + i / columns * cellH + 6;
            var f = flags[i];
            for (int fy = 0; fy < f.Height; fy++)
                for (int fx = 0; fx < f.Width; fx++)
                    img.BlendPixel(x + fx, y + fy, f.GetPixel(fx, fy));
        }
        // Codes under the flags.
        var labels = new Painter(img.Width, img.Height);
        for (int i = 0; i < count; i++)
        {
            // flagW * 2 / 3 is the flag height, 64, so the first code is placed at (70, 94), 14
            // pixels below its flag.
            float cx = 10 + i % columns * cellW + cellW / 2f, cy = 10 + i / columns * cellH + 6 + flagW * 2 / 3 + 14;
            BadgeLetters.Draw(labels, FlagArt.CodeOf((Country)i), cx, cy, 12, Palette.Cream);
        }
        var labelImg = labels.ToImage();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                img.BlendPixel(x, y, labelImg.GetPixel(x, y));
        PngWriter.Write(img, pngPath);
    }
}
