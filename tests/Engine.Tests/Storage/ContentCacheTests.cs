/*
 * Checks a disk cache that stores byte payloads by entry name and key. A miss, a damaged file or
 * an unusable folder gives null or false, while a malformed name or key throws. Tests go through
 * Write and TryRead, and look at or alter the files directly to check names, damage handling and
 * removal. Each instance has its own root, deleted by Dispose.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class ContentCacheTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyhopper-cache-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;
    /// <summary>
    /// Two valid keys that differ in one part, standing for two versions of the same content.
    /// </summary>
    private static readonly string KeyA = ContentCache.Key("pictures", "1");
    private static readonly string KeyB = ContentCache.Key("pictures", "2");

    public ContentCacheTests()
    {
        // The data folder exists (the start-up makes it); the cache folder inside it does not yet.
        Directory.CreateDirectory(_root);
        _folder = Path.Combine(_root, "cache");
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The seed fixes the bytes, so a payload can be made again, and different seeds keep entries
    /// from being confused.
    /// </summary>
    private static byte[] Payload(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void What_is_written_is_read_back_under_its_key_only_and_no_temporary_file_stays()
    {
        var cache = new ContentCache(_folder);
        var payload = Payload(70_000, 1);
        // The cache folder does not exist yet: reading is a plain miss, and the write below
        // creates it.
        Assert.Null(cache.TryRead("art-Ui", KeyA));
        Assert.True(cache.Write("art-Ui", KeyA, payload));
        Assert.Equal(payload, cache.TryRead("art-Ui", KeyA)!.Value.ToArray());
        Assert.Null(cache.TryRead("art-Ui", KeyB));
        Assert.Null(cache.TryRead("art-Cat", KeyA));
        // The file name holds just the first 16 characters of the 64-character key.
        Assert.Equal(["art-Ui-" + KeyA[..16] + ".bin"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        // An empty payload is content too.
        Assert.True(cache.Write("empty", KeyA, []));
        // Length 0 differs from null, which means a miss; a caller must test for null and not for
        // emptiness.
        Assert.Equal(0, cache.TryRead("empty", KeyA)!.Value.Length);
    }

    /// <summary>
    /// Each text selects one way of altering a valid file in the switch below.
    /// </summary>
    public static TheoryData<string> Damage => ["truncated", "one byte more", "payload byte flipped", "hash byte flipped", "length changed", "not a cache file", "another key's file", "empty"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_reads_as_missing_is_removed_and_the_next_write_is_read_again(string damage)
    {
        var cache = new ContentCache(_folder);
        var payload = Payload(5_000, 2);
        cache.Write("art-Ui", KeyA, payload);
        var path = cache.PathOf("art-Ui", KeyA);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": bytes = bytes[..^1]; break;
            case "one byte more": bytes = [.. bytes, 0]; break;
            // 80 bytes come before the payload, so this is payload byte 1234. The file keeps its
            // length, and only a check of the content can notice.
            case "payload byte flipped": bytes[8 + 64 + 8 + 1234] ^= 0x10; break;
            // The last 32 bytes are the hash (112 in all less the 80 in front), so the fifth from
            // the end lies in it.
            case "hash byte flipped": bytes[^5] ^= 0x01; break;
            case "length changed": bytes[8 + 64] ^= 0x01; break;
            case "not a cache file": bytes[0] = (byte)'X'; break;
            case "another key's file":
                // The copied file is whole and carries the same payload, so it must be refused for
                // belonging to another entry and key, not for damage.
                cache.Write("other", KeyB, payload);
                bytes = File.ReadAllBytes(cache.PathOf("other", KeyB));
                break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(path, bytes);

        Assert.Null(cache.TryRead("art-Ui", KeyA));
        // The failed read itself deletes the file, so the damage is not met again.
        Assert.False(File.Exists(path));
        Assert.True(cache.Write("art-Ui", KeyA, payload));
        Assert.Equal(payload, cache.TryRead("art-Ui", KeyA)!.Value.ToArray());
    }

    [Fact]
    public void Writing_an_entry_removes_its_files_of_other_keys_but_not_other_entries_with_a_similar_name()
    {
        var cache = new ContentCache(_folder);
        cache.Write("art-Cat1", KeyA, Payload(100, 3));
        cache.Write("art-Cat10", KeyA, Payload(100, 4));
        // Its file name also begins with "art-Cat1-", so removing old files by that prefix alone
        // would delete this entry too.
        cache.Write("art-Cat1-x", KeyA, Payload(100, 5));
        cache.Write("art-Cat1", KeyB, Payload(100, 6));
        Assert.Null(cache.TryRead("art-Cat1", KeyA));
        Assert.NotNull(cache.TryRead("art-Cat1", KeyB));
        Assert.NotNull(cache.TryRead("art-Cat10", KeyA));
        Assert.NotNull(cache.TryRead("art-Cat1-x", KeyA));
        // Left are art-Cat1 under KeyB, art-Cat10 and art-Cat1-x.
        Assert.Equal(3, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void The_folder_is_kept_under_its_size_by_removing_the_files_written_longest_ago()
    {
        // Each file is its payload plus 112 bytes of header and hash.
        var cache = new ContentCache(_folder, maxBytes: 3 * 1_112);
        var start = DateTime.UtcNow.AddHours(-1);
        for (int i = 0; i < 3; i++)
        {
            cache.Write("entry" + i, KeyA, Payload(1_000, i));
            // Explicit times one minute apart, set after each write, fix the order of age; files
            // written in quick succession could otherwise share a time.
            File.SetLastWriteTimeUtc(cache.PathOf("entry" + i, KeyA), start.AddMinutes(i));
        }
        // Three files of 1,112 bytes fill the bound exactly, and reaching it removes nothing.
        Assert.Equal(3, Directory.GetFiles(_folder).Length);
        // A fourth file makes 4,448 bytes against 3,336, so removing the oldest one is enough.
        cache.Write("entry3", KeyA, Payload(1_000, 3));
        Assert.Null(cache.TryRead("entry0", KeyA));
        for (int i = 1; i < 4; i++) Assert.NotNull(cache.TryRead("entry" + i, KeyA));
        // A single entry larger than the bound is still kept (it is the one just made); the rest go.
        cache.Write("big", KeyA, Payload(10_000, 9));
        Assert.Equal(["big-" + KeyA[..16] + ".bin"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Nothing_is_made_when_the_data_folder_is_missing_and_a_cache_path_that_is_a_file_fails_quietly()
    {
        // The parent of the cache folder is missing too. The cache may create its own folder but
        // not the data folder above it.
        var gone = new ContentCache(Path.Combine(_root, "no-such-data-folder", "cache"));
        Assert.False(gone.Write("art-Ui", KeyA, Payload(10, 1)));
        Assert.False(Directory.Exists(Path.Combine(_root, "no-such-data-folder")));
        Assert.Null(gone.TryRead("art-Ui", KeyA));

        File.WriteAllText(_folder, "a file where the cache folder would be");
        var blocked = new ContentCache(_folder);
        Assert.False(blocked.Write("art-Ui", KeyA, Payload(10, 1)));
        Assert.Null(blocked.TryRead("art-Ui", KeyA));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("name.bin")]
    public void Entry_names_outside_letters_digits_dash_and_underscore_are_refused(string name)
    {
        var cache = new ContentCache(_folder);
        // ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => cache.Write(name, KeyA, [1]));
        Assert.ThrowsAny<ArgumentException>(() => cache.TryRead(name, KeyA));
        // Neither the constructor nor a refused call creates the folder.
        Assert.False(Directory.Exists(_folder));
    }

    [Fact]
    public void Keys_differ_with_any_part_and_with_where_the_parts_split()
    {
        Assert.Equal(ContentCache.Key("a", "bc"), ContentCache.Key("a", "bc"));
        // Both pairs join to "abc", so the key must also depend on where one part ends.
        Assert.NotEqual(ContentCache.Key("a", "bc"), ContentCache.Key("ab", "c"));
        Assert.NotEqual(ContentCache.Key("a", "bc"), ContentCache.Key("a", "bd"));
        Assert.Matches("^[0-9a-f]{64}$", ContentCache.Key("x"));
        // A malformed key is a caller's mistake and throws, unlike a valid key without a file,
        // which gives null.
        Assert.ThrowsAny<ArgumentException>(() => new ContentCache(_folder).TryRead("x", "NOT-A-KEY"));
    }
}
