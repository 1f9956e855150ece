/*
 * Pins the byte layout of the saved notification list and how the reader treats bad input. The
 * Serializer writes a leading zero byte, a four-byte count and then the records; reading builds
 * each notification through the platform object, which is a small counting fake here. A missing
 * file gives null, but one that exists and cannot be read in full must throw
 * NotificationsFileException. Each test works on one file in a temporary folder of its own.
 */
using System.Text;
using ZEL.Services;
using ZEL.Services.Internal;

namespace Game.Tests.Progress;

public sealed class NotificationsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-notify-" + Guid.NewGuid().ToString("N"));
    private readonly Platform _platform = new();

    public NotificationsFileTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Needs no existence check, because the constructor has already created the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string File1 => Path.Combine(_folder, "notifications.bin");

    /// <summary>
    /// Its texts can be null despite their declared types, which lets the tests pass null titles
    /// and subtitles to the writer.
    /// </summary>
    private sealed class Note : INotification
    {
        public int? Id { get; set; }
        public string Title { get; set; } = null!;
        public string Body { get; set; } = null!;
        public string Subtitle { get; set; } = null!;
        public string Group { get; set; } = null!;
        public int? BadgeNumber { get; set; }
        public DateTime? DeliveryTime { get; set; }
        public bool Scheduled => false;
        public bool Reschedule { get; set; }
        public string SmallIcon { get; set; } = "";
        public string LargeIcon { get; set; } = "";
    }

    private sealed class Platform : INotifyPlatform
    {
        /// <summary>
        /// Lets a test confirm that reading asks the platform for one object per record.
        /// </summary>
        public int Created;
#pragma warning disable CS0067 // not raised by the file
        public event Action<INotification>? OnNotificationReceived;
#pragma warning restore CS0067
        public INotification? GetLastNotification() => null;
        public INotification CreateNotification() { Created++; return new Note(); }
        public void ScheduleNotification(INotification notification) { }
        public void CancelNotification(int id) { }
        public void DismissNotification(int id) { }
        public void CancelAllScheduledNotifications() { }
        public void DismissAllDisplayedNotifications() { }
        public void OnForeground() { }
        public void OnBackground() { }
    }

    private static readonly DateTime Due = new(2026, 12, 24, 18, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// The expected form of a delivery time: its tick count as eight bytes. The kind of the time is
    /// not part of it.
    /// </summary>
    private static byte[] TickBytes(DateTime t) => BitConverter.GetBytes(t.Ticks);

    [Fact]
    public void An_empty_list_is_five_zero_bytes()
    {
        new Serializer(File1).Serialize(new List<INotification>());
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0 }, File.ReadAllBytes(File1));
        Assert.Empty(new Serializer(File1).Deserialize(_platform)!);
    }

    [Fact]
    public void The_id_7_Hi_record_has_its_exact_bytes()
    {
        var note = new Note { Id = 7, Title = "Hi", Body = "", Subtitle = null!, Group = "", DeliveryTime = Due };
        new Serializer(File1).Serialize(new List<INotification> { note });
        // In order: the leading zero, count 1, flag 1 and id 7, length 2 and "Hi", three zero
        // lengths for body, subtitle and group, a zero flag for no badge, then the ticks. The null
        // subtitle is written just like an empty one.
        byte[] expected = [0, 1, 0, 0, 0, 0x01, 0x07, 0, 0, 0, 0x02, 0x48, 0x69, 0x00, 0x00, 0x00, 0x00, .. TickBytes(Due)];
        Assert.Equal(expected, File.ReadAllBytes(File1));
    }

    [Fact]
    public void A_200_byte_title_has_the_two_byte_length_C8_01()
    {
        var title = new string('é', 100); // 2 UTF-8 bytes each
        var bytes = Serializer.Encode(new List<INotification> { new Note { Title = title, DeliveryTime = Due } });
        // Byte 5 is the flag for a missing id. The length 200 is stored seven bits at a time,
        // lowest first: 72 plus the continuation bit gives C8, and the remaining 1 follows as 01.
        // The text therefore starts at byte 8 and ends before byte 208.
        Assert.Equal(new byte[] { 0x00, 0xC8, 0x01 }, bytes[5..8]);
        Assert.Equal(Encoding.UTF8.GetBytes(title), bytes[8..208]);
    }

    [Fact]
    public void A_mixed_list_reads_back_in_order_with_ids_texts_badges_and_times()
    {
        var written = new List<INotification>
        {
            new Note { Id = 1, Title = "Coins wait", Body = "Come back 🐱", Subtitle = "sub", Group = "Default", BadgeNumber = 3, DeliveryTime = Due },
            new Note { Title = null!, Body = "no id", Subtitle = "", Group = "g", DeliveryTime = Due.AddDays(1) },
            new Note { Id = -5, Title = new string('x', 300), Body = "", Subtitle = "", Group = "", BadgeNumber = 0, DeliveryTime = DateTime.MaxValue },
        };
        var s = new Serializer(File1);
        s.Serialize(written);
        var read = s.Deserialize(_platform)!;
        Assert.Equal(3, _platform.Created);
        Assert.Equal(written.Select(n => n.Id), read.Select(n => n.Id));
        // A null title comes back as an empty string, so the two cannot be told apart after a
        // round trip.
        Assert.Equal(written.Select(n => n.Title ?? ""), read.Select(n => n.Title));
        Assert.Equal(written.Select(n => n.Body), read.Select(n => n.Body));
        Assert.Equal(written.Select(n => n.Subtitle), read.Select(n => n.Subtitle));
        Assert.Equal(written.Select(n => n.Group), read.Select(n => n.Group));
        Assert.Equal(written.Select(n => n.BadgeNumber), read.Select(n => n.BadgeNumber));
        Assert.Equal(written.Select(n => n.DeliveryTime!.Value.Ticks), read.Select(n => n.DeliveryTime!.Value.Ticks));
        // Ticks carry no kind, so the reader marks each time as local, even DateTime.MaxValue,
        // which was written without one.
        Assert.All(read, n => Assert.Equal(DateTimeKind.Local, n.DeliveryTime!.Value.Kind));
    }

    [Fact]
    public void No_file_reads_as_none()
    {
        Assert.Null(new Serializer(File1).Deserialize(_platform));
    }

    [Fact]
    public void Every_shortened_file_is_a_read_error_and_returns_no_list()
    {
        var s = new Serializer(File1);
        s.Serialize(new List<INotification>
        {
            new Note { Id = 1, Title = "a", Body = "b", Subtitle = "c", Group = "d", BadgeNumber = 2, DeliveryTime = Due },
            new Note { Title = "e", Body = "", Subtitle = "", Group = "", DeliveryTime = Due },
        });
        var whole = File.ReadAllBytes(File1);
        // Tries each shorter length, from an empty file to one missing only its last byte. An
        // empty file is an error, unlike a missing one.
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(File1, whole[..length]);
            Assert.Throws<NotificationsFileException>(() => s.Deserialize(_platform));
        }
    }

    /// <summary>
    /// Each row breaks one rule of the layout. As a little-endian count, FF FF FF FF is −1 and FF
    /// FF FF 7F is 2,147,483,647, which must be refused although it is positive, since no records
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0xFF, 0xFF, 0xFF, 0xFF })]                                   // negative count
    [InlineData(new byte[] { 0, 0xFF, 0xFF, 0xFF, 0x7F })]                                   // count far beyond the bytes
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]     // has-id byte 2
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 1, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // title not UTF-8
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // length too long
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })] // ticks out of range
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 9 })]                                            // bytes after the records
    public void A_damaged_file_is_a_read_error(byte[] bytes)
    {
        File.WriteAllBytes(File1, bytes);
        var e = Assert.Throws<NotificationsFileException>(() => new Serializer(File1).Deserialize(_platform));
        // The error must name the file that could not be read.
        Assert.Contains(File1, e.Message);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_previous_list()
    {
        var s = new Serializer(File1);
        s.Serialize(new List<INotification> { new Note { Id = 1, Title = "old", DeliveryTime = Due } });
        var before = File.ReadAllBytes(File1);
        // The note with id 3 has no delivery time, so writing fails after a valid first record.
        // That is the moment when writing straight into the file would have destroyed the old
        // list.
        Assert.Throws<InvalidOperationException>(() =>
            s.Serialize(new List<INotification> { new Note { Id = 2, DeliveryTime = Due }, new Note { Id = 3 } }));
        Assert.Equal(before, File.ReadAllBytes(File1));
        // The failed attempt must not leave a temporary file behind either.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(File1)!, "*.tmp"));
    }
}
