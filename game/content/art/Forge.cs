using Engine;
using Engine.Storage;

namespace SkyHopper.Art;

/// <summary>
/// Makes sprites: draws a picture in world units around its pivot and wraps it in a texture. Inside
/// <see cref="Batch{T}"/> the pictures are painted on worker threads while the sprites (whose size is
/// known up front) are handed out at once; the batch returns when every picture is finished.
/// <para>
/// With a <see cref="Cache"/> (the window sets one in the data folder), a batch's pictures are kept there
/// after they are painted, under a key of the group's name and this assembly's build (so any change to the
/// painting code makes new pictures), and a later start copies them from there instead of painting them.
/// A picture is taken from the cache only when it is the same one at the same place of the batch (name and
/// size); any other is painted and the batch written again.
/// </para>
/// </summary>
internal static class Forge
{
    /// <summary>Pixels per world unit of world sprites.</summary>
    public const float WorldPpu = 128f;

    /// <summary>Raised when the cached layout changes (the payload below), so old files are never read as new.</summary>
    private const string CacheFormat = "art-2";

    /// <summary>Where painted batches are kept between starts; none (the default, and in tests) paints every time.</summary>
    public static ContentCache? Cache { get; set; }

    /// <summary>Pictures painted (not copied from the cache) in this process, for the start-up log and tests.</summary>
    public static int Painted => Volatile.Read(ref _painted);

    private static int _painted;

    [ThreadStatic] private static BatchState? _batch;

    /// <summary>One batch's painting jobs, its pictures in the order made, and what the cache held for it.</summary>
    private sealed class BatchState(CachedBatch? cached)
    {
        public readonly List<Task> Pending = [];
        public readonly List<(string Name, PixelImage Image)> Pictures = [];
        public readonly CachedBatch? Cached = cached;
        public bool Missed;
    }

    private static void MirrorInto(PixelImage src, PixelImage dst)
    {
        int w = src.Width;
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < w; x++)
                Buffer.BlockCopy(src.Pixels, (y * w + x) * 4, dst.Pixels, (y * w + (w - 1 - x)) * 4, 4);
    }

    /// <summary>
    /// Fills <paramref name="image"/> from the cache's picture <paramref name="name"/> of <paramref name="group"/>
    /// if it is there at that size, else with <paramref name="paint"/> (and keeps the result in the cache).
    /// For pictures made outside a batch: the flag atlas, the loading screen's.
    /// </summary>
    public static void PaintOrCopy(string group, string name, PixelImage image, Action<PixelImage> paint) =>
        PaintOrCopy(group, name, image, paint, Cache);

    /// <summary><see cref="PaintOrCopy(string, string, PixelImage, Action{PixelImage})"/> with the given cache (none: paint).</summary>
    public static void PaintOrCopy(string group, string name, PixelImage image, Action<PixelImage> paint, ContentCache? cache)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(paint);
        if (cache == null)
        {
            Interlocked.Increment(ref _painted);
            paint(image);
            return;
        }
        var (entry, key) = (EntryOf(group), KeyOf(group));
        var cached = CachedBatch.Parse(cache.TryRead(entry, key));
        if (cached is { Count: 1 } && cached.TryCopy(0, name, image)) return;
        Interlocked.Increment(ref _painted);
        paint(image);
        cache.Write(entry, key, CachedBatch.Serialize([(name, image)]));
    }

    private static string EntryOf(string group) => "art-" + group;

    private static string KeyOf(string group) =>
        ContentCache.Key(CacheFormat, group, typeof(Forge).Assembly.ManifestModule.ModuleVersionId.ToString());

    /// <summary>
    /// Runs a catalogue builder, painting its pictures in parallel (or copying them from the cache), and
    /// waits for all of them. <paramref name="group"/> names the batch in the cache.
    /// </summary>
    public static T Batch<T>(string group, Func<T> build) => Batch(group, build, Cache);

    /// <summary>Pictures the last batch run on this thread painted (the rest it copied from the cache).</summary>
    [field: ThreadStatic]
    public static int LastBatchPainted { get; private set; }

    /// <summary><see cref="Batch{T}(string, Func{T})"/> with the given cache (none: paint every picture).</summary>
    public static T Batch<T>(string group, Func<T> build, ContentCache? cache)
    {
        string? key = cache == null ? null : KeyOf(group);
        var entry = EntryOf(group);
        var cached = cache == null ? null : CachedBatch.Parse(cache.TryRead(entry, key!));
        var saved = _batch;
        var batch = new BatchState(cached);
        _batch = batch;
        try
        {
            var result = build();
            Task.WaitAll([.. batch.Pending]);
            LastBatchPainted = batch.Pending.Count;
            if (cache != null && (batch.Missed || cached == null || cached.Count != batch.Pictures.Count))
                cache.Write(entry, key!, CachedBatch.Serialize(batch.Pictures));
            return result;
        }
        finally
        {
            _batch = saved;
        }
    }

    /// <summary>
    /// A sprite covering units <paramref name="left"/>..<paramref name="right"/> and
    /// <paramref name="bottom"/>..<paramref name="top"/> around its pivot (the unit origin).
    /// With <paramref name="wrap"/> whatever crosses the top or bottom edge continues at the other one.
    /// </summary>
    public static Sprite Make(string name, float left, float bottom, float right, float top, Action<Pad> draw, float ppu = WorldPpu, bool wrap = false) =>
        Make(name, null, left, bottom, right, top, draw, ppu, wrap).Sprite;

    /// <summary>
    /// A sprite and its left-right mirror image (pivot mirrored too), painted once. For pictures whose
    /// pivot is off their centre, where flipping the texture inside its quad would misplace it.
    /// </summary>
    public static (Sprite Sprite, Sprite Mirrored) MakePair(string name, string mirroredName, float left, float bottom, float right, float top, Action<Pad> draw, float ppu = WorldPpu)
    {
        var (a, b) = Make(name, mirroredName, left, bottom, right, top, draw, ppu, false);
        return (a, b!);
    }

    private static (Sprite Sprite, Sprite? Mirrored) Make(string name, string? mirroredName, float left, float bottom, float right, float top, Action<Pad> draw, float ppu, bool wrap)
    {
        int w = (int)MathF.Ceiling((right - left) * ppu - 0.001f);
        int h = (int)MathF.Ceiling((top - bottom) * ppu - 0.001f);
        var image = new PixelImage(w, h);
        var sprite = new Sprite(new Texture(image, name), ppu, -left * ppu / w, -bottom * ppu / h) { Name = name };
        PixelImage? mirrorImage = mirroredName == null ? null : new PixelImage(w, h);
        var mirrored = mirrorImage == null ? null : new Sprite(new Texture(mirrorImage, mirroredName!), ppu, 1f - sprite.PivotX, sprite.PivotY) { Name = mirroredName! };
        void Work()
        {
            Interlocked.Increment(ref _painted);
            var painter = new Painter(w, h) { WrapVertically = wrap };
            draw(new Pad(painter, ppu, -left * ppu, top * ppu));
            painter.CopyTo(image);
            if (mirrorImage != null) MirrorInto(image, mirrorImage);
        }
        var batch = _batch;
        if (batch == null)
        {
            Work();
            return (sprite, mirrored);
        }
        int at = batch.Pictures.Count;
        batch.Pictures.Add((name, image));
        if (mirrorImage != null) batch.Pictures.Add((mirroredName!, mirrorImage));
        bool fromCache = batch.Cached != null && batch.Cached.TryCopy(at, name, image)
                         && (mirrorImage == null || batch.Cached.TryCopy(at + 1, mirroredName!, mirrorImage));
        if (!fromCache)
        {
            batch.Missed = true;
            batch.Pending.Add(Task.Run(Work));
        }
        return (sprite, mirrored);
    }
}
