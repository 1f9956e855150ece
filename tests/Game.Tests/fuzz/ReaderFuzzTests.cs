/*
 * Feeds damaged and generated inputs to the readers of level parts, preferences, player records
 * and notifications. Each test makes a valid sample, mixes edits of it with inputs made from
 * scratch, and calls the reader through Fuzz.Within, which accepts one exception type as a refusal
 * and bounds the allocation. What a reader accepts is written, read again and compared. Counters
 * kept outside the callback prove at the end that some inputs were accepted, because a run that
 * refused everything would skip those comparisons and still pass.
 */
using System.Text;
using CsCheck;
using Engine;
using Engine.Storage;
using SkyHopper.Levels;
using ZEL.Services;
using ZEL.Services.Internal;
using ZelStudio.InnerPlayer;
using ZelStudio.Utilities.Serializer;

namespace SkyHopper.Tests.Fuzz;

/// <summary>
/// The readers of outside data take generated and damaged inputs: each either reads them or refuses
/// them with its own documented error, never another exception, a hang or an allocation out of
/// proportion to the input; what each accepts survives a write and a read back. A few seconds in CI,
/// far more with the settings in <see cref="Fuzz"/>.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ReaderFuzzTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs side by side do not share
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the preference file test creates the folder, and Directory.Delete throws when it is
        // missing.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // ----- Level parts ---------------------------------------------------------------------------

    private const string LevelAlphabet = "|=.o-~^xbsS12345 \n\n:#anlmiedrtupgh0123456789!\t\r";

    /// <summary>
    /// Returns the medium part 01.txt when it lies beside the test binaries. Otherwise it parses
    /// ten identical rows under a short header and formats them back, so the mutations still start
    /// from a part the parser accepts.
    /// </summary>
    private static string RealLevelPart()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "levels", "medium");
        return File.Exists(Path.Combine(dir, "01.txt")) ? File.ReadAllText(Path.Combine(dir, "01.txt")) : LevelPartParser.Format(
            LevelPartParser.Parse("name: x\nloader: 1\n" + string.Concat(Enumerable.Repeat("| =o .. =. .. |\n", 10)), "x", LevelDifficulty.Easy));
    }

    [Fact]
    public void Level_part_parser_reads_or_refuses_with_a_level_format_error()
    {
        var valid = RealLevelPart();
        // About three inputs in four are edits of the valid part, close enough to it to be
        // accepted at times; the rest are up to 700 random characters of the same alphabet.
        var gen = Gen.Frequency(
            (3, Fuzz.Mutated(valid, LevelAlphabet)),
            (1, Gen.String[Gen.Char[LevelAlphabet], 0, 700]));
        int accepted = 0, refused = 0;
        Fuzz.Run(gen, text =>
        {
            // The allowance is a fixed part plus a share per character: 700 characters allow
            // 200,000 + 210,000 = 410,000 bytes.
            var part = Fuzz.Within<LevelFormatException, LevelPartData>(
                () => LevelPartParser.Parse(text, "fuzz.txt", LevelDifficulty.Medium), 200_000 + 300L * text.Length, out var error);
            // A missing part must come with a caught LevelFormatException; a reader that just
            // answered null would fail here.
            if (part == null) { Assert.NotNull(error); refused++; return; }
            accepted++;
            // The reference is the first Format output and not the raw text, so an input spelled
            // differently from what Format writes still passes, as long as writing and reading it
            // again changes nothing.
            var again = LevelPartParser.Format(LevelPartParser.Parse(LevelPartParser.Format(part), "again.txt", LevelDifficulty.Medium));
            Assert.Equal(LevelPartParser.Format(part), again);
        }, ciIterations: 4_000);
        // Both outcomes must occur, or the generator has stopped reaching one of the two branches
        // above.
        Assert.True(accepted > 0 && refused > 0, "accepted " + accepted + ", refused " + refused);
    }

    // ----- Preference file -----------------------------------------------------------------------

    private static readonly string[] PrefKeys = ["version", "values", "s", "i", "f", "playerSave.zel", "k"];

    [Fact]
    public void Preference_file_reader_never_throws_and_keeps_only_readable_values()
    {
        // File.WriteAllText does not create folders, so this one has to exist before the first
        // input.
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, PreferenceStore.FileName);
        const string valid = "{\"version\":1,\"values\":{\"playerSave.zel\":{\"s\":\"{\\\"Coins\\\":3}\"},\"n\":{\"i\":42},\"v\":{\"f\":0.5}}}";
        // Out of five inputs, on average three are edits of the valid file, one puts random JSON
        // where the values belong, and one is random JSON from the top level down.
        var gen = Gen.Frequency(
            (3, Fuzz.Mutated(valid, "{}[]\":,.-+0123456789eEsifnulltrue \\")),
            (1, Fuzz.Json(PrefKeys).Select(v => "{\"version\":1,\"values\":" + v + "}")),
            (1, Fuzz.Json(PrefKeys)));
        int kept = 0;
        Fuzz.Run(gen, text =>
        {
            // Clears what the previous input and its store left behind, so the result depends on
            // this text alone.
            foreach (var f in Directory.GetFiles(_folder)) File.Delete(f);
            File.WriteAllText(path, text);
            using var log = new LogCapture();
            // Nothing throws NeverThrown, so an exception of any kind escapes Within and fails the
            // input. That is also why the result cannot be null here.
            var store = Fuzz.Within<NeverThrown, PreferenceStore>(() => new PreferenceStore(_folder), 2_000_000 + 400L * text.Length, out _)!;
            using (store)
            {
                // Checked before the reads and the save, so it judges the opening of the file
                // alone: damaged text must not be logged as an error.
                Assert.Equal(0, log.Errors);
                // Whatever was kept reads back as the kind it was stored as, and survives a save.
                var keys = store.Keys.ToArray();
                foreach (var k in keys)
                {
                    // Each key is asked for as all three kinds, so a getter for a kind other than
                    // the stored one must answer without throwing.
                    _ = store.GetString(k);
                    _ = store.GetInt(k);
                    _ = store.GetFloat(k);
                }
                store.Save();
                store.Flush();
                // Opened while the first store is still alive, so the save must already be on disk
                // when Flush returns.
                using var again = new PreferenceStore(_folder);
                // Both sides are sorted, because the order of the keys is not part of what a save
                // has to keep.
                Assert.Equal(keys.Order(), again.Keys.Order());
                foreach (var k in keys)
                {
                    Assert.Equal(store.GetString(k), again.GetString(k));
                    Assert.Equal(store.GetInt(k), again.GetInt(k));
                    Assert.Equal(store.GetFloat(k), again.GetFloat(k));
                }
                if (keys.Length > 0) kept++;
            }
        }, ciIterations: 1_500);
        Assert.True(kept > 0, "no generated file kept a value");
    }

    // ----- Player record -------------------------------------------------------------------------

    private static readonly string[] RecordKeys =
    [
        "UserId", "UserName", "LastTime", "Currencies", "Coins", "Settings", "SoundsOn", "MusicOn", "Notifications",
        "CurrentSkin", "CuntryCode", "HighScoreOnLevel", "LevelWithScore", "Level", "HighScore", "skin", "CountryCode",
        "skins", "openedSkins", "Sessions", "TickForNoAds",
    ];

    [Fact]
    public void Player_record_reader_reads_or_refuses_with_a_json_data_error_and_what_it_keeps_is_in_range()
    {
        var record = new PlayerData("user-1", 638_000_000_000_000_000) { Currencies = { Coins = 1234 }, Sessions = 5 };
        record.AddNewSkin(3);
        record.AddScoreToLevel(77, 0);
        var valid = record.ToJson();
        var gen = Gen.Frequency(
            (3, Fuzz.Mutated(valid, "{}[]\":,.-+0123456789eE truefalsnl\\")),
            (2, Fuzz.Json(RecordKeys)));
        // One store serves all the inputs, which is why it is emptied before each record is set.
        var store = new PreferenceStore(null);
        var saver = new PlayerPrefsSerializer<PlayerData>(store);
        int loaded = 0;
        Fuzz.Run(gen, text =>
        {
            // The answer is dropped: here only the kind of exception and the allocation count. The
            // content is checked on the saver's path below.
            _ = Fuzz.Within<JsonDataException, PlayerData>(() => JsonUtility.FromJson<PlayerData>(text), 200_000 + 300L * text.Length, out _);
            // The device save's reader: never throws; a record it answers is whole and in range.
            store.DeleteAll();
            store.SetString(PlayerPrefsSerializer<PlayerData>.SAVE_NAME, text);
            // Load has to answer unreadable text with null and not with an exception; such an
            // input ends here uncounted.
            var kept = Fuzz.Within<NeverThrown, PlayerData?>(() => saver.Load(), 400_000 + 600L * text.Length, out _);
            if (kept == null) return;
            loaded++;
            Assert.Null(kept.FindProblem());
            // Null means there was nothing left to correct, so Load must hand out a record whose
            // values are already in range.
            Assert.Null(kept.BringIntoRange());
            // Comparing the written text covers whatever ToJson writes, without needing an
            // equality on the record.
            Assert.Equal(kept.ToJson(), JsonUtility.FromJson<PlayerData>(kept.ToJson()).ToJson());
        }, ciIterations: 4_000);
        Assert.True(loaded > 0, "no generated record was readable");
    }

    // ----- Notifications file ------------------------------------------------------------------

    private sealed class Note : INotification
    {
        public int? Id { get; set; }
        public string Title { get; set; } = "";
        public string Body { get; set; } = "";
        public string Subtitle { get; set; } = "";
        public string Group { get; set; } = "";
        public int? BadgeNumber { get; set; }
        public DateTime? DeliveryTime { get; set; }
        public bool Scheduled => false;
        public bool Reschedule { get; set; }
        public string SmallIcon { get; set; } = "";
        public string LargeIcon { get; set; } = "";
    }

    /// <summary>
    /// Serves as the platform that Serializer.Decode asks for: CreateNotification hands out a plain
    /// Note, and the other methods do nothing or answer null.
    /// </summary>
    private sealed class Platform : INotifyPlatform
    {
#pragma warning disable CS0067 // not raised by the file
        public event Action<INotification>? OnNotificationReceived;
#pragma warning restore CS0067
        public INotification? GetLastNotification() => null;
        public INotification CreateNotification() => new Note();
        public void ScheduleNotification(INotification notification) { }
        public void CancelNotification(int id) { }
        public void DismissNotification(int id) { }
        public void CancelAllScheduledNotifications() { }
        public void DismissAllDisplayedNotifications() { }
        public void OnForeground() { }
        public void OnBackground() { }
    }

    /// <summary>
    /// Flattens a list to one string so that two lists compare by content, as Note has no equality
    /// of its own. A null Id, BadgeNumber or DeliveryTime gives an empty field. Times compare by
    /// Ticks, which leaves out their Kind; the icons, Scheduled and Reschedule are not compared.
    /// </summary>
    private static string Describe(IEnumerable<INotification> list) => string.Join(";", list.Select(n =>
        n.Id + "|" + n.Title + "|" + n.Body + "|" + n.Subtitle + "|" + n.Group + "|" + n.BadgeNumber + "|" + n.DeliveryTime?.Ticks));

    [Fact]
    public void Notifications_file_reader_reads_or_refuses_with_its_file_error_without_sizing_lists_from_the_count()
    {
        var platform = new Platform();
        var due = new DateTime(2026, 12, 24, 18, 30, 0, DateTimeKind.Local);
        // The second note leaves Id and BadgeNumber null and has a title of 100 'é', which takes
        // 200 bytes in UTF-8, so the sample covers absent values and text whose byte length
        // differs from its character count.
        var valid = Serializer.Encode(new List<INotification>
        {
            new Note { Id = 7, Title = "Hi", Body = "Your cat is hungry", DeliveryTime = due, BadgeNumber = 2 },
            new Note { Title = new string('é', 100), Group = "daily", DeliveryTime = due.AddDays(1) },
        });
        // Four inputs in five are byte edits of the valid file, the rest up to 120 random bytes.
        var gen = Gen.Frequency((4, Fuzz.Mutated(valid)), (1, Gen.Byte.Array[0, 120]));
        int read = 0;
        Fuzz.Run(gen, bytes =>
        {
            // The bound grows only with the bytes given: a 100-byte file may use 120,000, so a
            // list sized from a huge count in a short file breaks it.
            var list = Fuzz.Within<NotificationsFileException, List<INotification>>(
                () => Serializer.Decode(bytes, platform), 100_000 + 200L * bytes.Length, out _);
            if (list == null) return;
            read++;
            Assert.Equal(Describe(list), Describe(Serializer.Decode(Serializer.Encode(list), platform)));
        }, ciIterations: 6_000, print: b => Convert.ToHexString(b));
        Assert.True(read > 0, "no generated file was readable");
    }

    /// <summary>A reader that must not throw at all is checked against an exception nobody throws.</summary>
    private sealed class NeverThrown : Exception;
}
