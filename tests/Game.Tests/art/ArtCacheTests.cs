/*
 * Proves that painted pictures survive a round trip through an on-disk ContentCache. Each test
 * runs Forge.Batch or Forge.PaintOrCopy again under the same name and compares the pixel bytes.
 * Painting is told from copying by counts: _draws rises inside the paint callbacks that Build
 * hands to Forge, while Forge.LastBatchPainted describes the latest batch and so has to be read
 * before the next one runs. xUnit creates a new instance for each test, so folder, cache and count
 * start fresh. The last test gives CachedBatch.Parse broken payloads and expects null.
 */
using Engine;
using Engine.Storage;
using SkyHopper.Art;

namespace SkyHopper.Tests.Art;

/// <summary>The painted pictures kept in the data folder's cache: a later batch copies them, the same pixels, instead of painting.</summary>
public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so no test finds pictures another one
    /// stored.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyhopper-artcache-" + Guid.NewGuid().ToString("N"));
    private readonly ContentCache _cache;
    private int _draws;

    public ArtCacheTests()
    {
        Directory.CreateDirectory(_root);
        _cache = new ContentCache(Path.Combine(_root, "cache"));
    }

    /// <summary>
    /// xUnit calls this after each test. The check matters because Directory.Delete throws when the
    /// folder is missing.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>A small catalogue: three discs of growing size and a mirrored pair; <paramref name="wider"/> widens the second picture.</summary>
    private Sprite[] Build(bool wider = false)
    {
        // Returns a paint callback for a disc; the radius is in world units at 128 pixels each, so
        // 0.2 becomes 25.6 pixels. Interlocked keeps the count exact even if callbacks run at the
        // same time.
        Action<Pad> Disc(float r, Color c) => p =>
        {
            Interlocked.Increment(ref _draws);
            p.Fill(Shapes.Circle(0f, 0f, r * 128f), c);
        };
        var a = Forge.Make("DiscA", -0.3f, -0.3f, 0.3f, 0.3f, Disc(0.2f, Color.FromBytes(200, 40, 40)));
        // Only the left edge moves and the name stays "DiscB", so the size is all that tells the
        // wider picture from the stored one.
        var b = Forge.Make("DiscB", wider ? -0.5f : -0.4f, -0.4f, 0.4f, 0.4f, Disc(0.3f, Color.FromBytes(40, 200, 40)));
        // One callback serves both sprites of the pair, which is why four sprites cost three
        // draws.
        var (c, d) = Forge.MakePair("Lean", "LeanRight", -0.6f, -0.2f, 0.1f, 0.3f, Disc(0.25f, Color.FromBytes(40, 40, 200)));
        return [a, b, c, d];
    }

    private static byte[][] PixelsOf(Sprite[] sprites) => sprites.Select(s => s.Texture.Image.Pixels).ToArray();

    [Fact]
    public void A_second_batch_copies_every_picture_from_the_cache_with_the_same_pixels()
    {
        var painted = Forge.Batch("Test", () => Build(), _cache);
        Assert.Equal(3, _draws); // the mirror image is made from its picture, not drawn again
        Assert.Equal(3, Forge.LastBatchPainted);
        // Guards the comparison below: two blank batches would also be equal.
        Assert.Contains(painted[0].Texture.Image.Pixels, b => b != 0);

        var copied = Forge.Batch("Test", () => Build(), _cache);
        Assert.Equal(3, _draws);
        Assert.Equal(0, Forge.LastBatchPainted);
        Assert.Equal(PixelsOf(painted), PixelsOf(copied));

        // Without a cache every picture is painted again.
        Forge.Batch("Test", () => Build(), cache: null);
        // Three draws from the first batch plus three from this one; the cached batch in between
        // added none.
        Assert.Equal(6, _draws);
    }

    [Fact]
    public void A_damaged_cache_file_is_painted_again_and_kept_whole_for_the_start_after()
    {
        var painted = Forge.Batch("Test", () => Build(), _cache);
        // Single also demands that the whole batch sits in one file, so one damaged byte costs all
        // three pictures.
        var file = Directory.GetFiles(Path.Combine(_root, "cache")).Single();
        var bytes = File.ReadAllBytes(file);
        // XOR with a non-zero mask changes exactly one bit and leaves the length alone, so the
        // file's size cannot give the damage away.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, bytes);

        var again = Forge.Batch("Test", () => Build(), _cache);
        Assert.Equal(3, Forge.LastBatchPainted);
        Assert.Equal(PixelsOf(painted), PixelsOf(again));

        // A third run shows that repainting also replaced the damaged file.
        Forge.Batch("Test", () => Build(), _cache);
        Assert.Equal(0, Forge.LastBatchPainted);
    }

    [Fact]
    public void A_picture_that_changed_size_is_painted_and_the_rest_still_copied()
    {
        Forge.Batch("Test", () => Build(), _cache);
        // Cleared so that the 1 below counts DiscB alone, without the three draws that filled the
        // cache.
        _draws = 0;
        var changed = Forge.Batch("Test", () => Build(wider: true), _cache);
        Assert.Equal(1, _draws);
        // 0.9 × 128 is 115.2, rounded up to 116.
        Assert.Equal(116, changed[1].Width); // 0.9 units at 128 px a unit
        var next = Forge.Batch("Test", () => Build(wider: true), _cache);
        Assert.Equal(1, _draws);
        Assert.Equal(PixelsOf(changed), PixelsOf(next));
    }

    [Fact]
    public void The_games_own_pickups_come_back_from_the_cache_pixel_for_pixel()
    {
        var painted = Forge.Batch("Pickups", PickupArt.Build, _cache);
        // Shows the first batch really was painted; otherwise the test could compare two copies.
        Assert.True(Forge.LastBatchPainted > 10);
        var copied = Forge.Batch("Pickups", PickupArt.Build, _cache);
        Assert.Equal(0, Forge.LastBatchPainted);
        Assert.Equal(painted.Coin.Texture.Image.Pixels, copied.Coin.Texture.Image.Pixels);
        Assert.Equal(painted.MagnetAura.Texture.Image.Pixels, copied.MagnetAura.Texture.Image.Pixels);
        Assert.Equal(painted.GoodFood.Select(s => s.Texture.Image.Pixels), copied.GoodFood.Select(s => s.Texture.Image.Pixels));
    }

    [Fact]
    public void A_single_picture_is_painted_once_then_copied()
    {
        int paints = 0;
        void Paint(PixelImage image)
        {
            paints++;
            // The cast wraps at 256, giving neighbouring bytes different values, so shifted or
            // swapped data would show.
            for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 7);
        }
        var first = new PixelImage(30, 20);
        Forge.PaintOrCopy("One", "One", first, Paint, _cache);
        var second = new PixelImage(30, 20);
        Forge.PaintOrCopy("One", "One", second, Paint, _cache);
        Assert.Equal(1, paints);
        Assert.Equal(first.Pixels, second.Pixels);
        // Asked at another size, it is painted (and kept at that size).
        Forge.PaintOrCopy("One", "One", new PixelImage(20, 30), Paint, _cache);
        // 20 × 30 needs as many bytes as 30 × 20 (2400), so only a check of the sides, not of the
        // length, can tell them apart.
        Assert.Equal(2, paints);
    }

    /// <summary>
    /// The cases follow a little-endian layout: a four-byte picture count, then for each picture a
    /// name length, the name, width and height. In the last case 255, 255, 255, 255 reads as a
    /// width of -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1, 0, 0, 0 })] // one picture promised, none there
    [InlineData(new byte[] { 0, 0, 0, 0, 9 })] // a byte after the last picture
    [InlineData(new byte[] { 1, 0, 0, 0, 1, (byte)'A', 255, 255, 255, 255, 1, 0, 0, 0 })] // a negative width
    public void A_payload_that_does_not_follow_the_layout_is_no_batch(byte[] payload)
    {
        Assert.Null(CachedBatch.Parse(payload));
    }
}
