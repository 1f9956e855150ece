using Engine;
using SkyHopper.Art;

namespace SkyHopper.Tests.Art;

public class ArtSheetTests
{
    /// <summary>Renders the contact sheet (colour and greyscale) and checks it is a real PNG of the expected size.</summary>
    [Fact]
    public void Contact_sheet_is_written_as_png()
    {
        var dir = Environment.GetEnvironmentVariable("ART_SHEET_DIR") ?? Path.Combine(Path.GetTempPath(), "skyhopper-art");
        using var rt = new Runtime();
        var path = Path.Combine(dir, "art-sheet.png");
        ArtSheet.Render(path);
        ArtSheet.Render(Path.Combine(dir, "art-sheet-grey.png"), greyscale: true);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        Assert.Equal(2200, width);
    }
}
