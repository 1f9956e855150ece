using System.Buffers.Binary;
using System.Text;
using Engine.Storage;

namespace ZEL.Services.Internal;

/// <summary>
/// The file of scheduled notifications kept across launches. Layout (little-endian, no padding):
/// version byte 0, a signed 32-bit count, then per notification: has-id byte (1/0) [+ int32 id], title,
/// body, subtitle, group (each a 7-bit length-prefixed UTF-8 text), has-badge byte (1/0) [+ int32 badge],
/// and the delivery time as signed 64-bit ticks since 0001-01-01.
/// The whole list is built in memory and replaces the file atomically, so a crash or a failed write
/// leaves the previous list; a short or damaged file is a <see cref="NotificationsFileException"/>.
/// </summary>
public sealed class Serializer
{
    public const byte Version = 0;

    // Smallest record: has-id 0, four empty texts, has-badge 0, 8 bytes of ticks.
    private const int MinRecordSize = 1 + 4 + 1 + 8;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Full path of the file.</summary>
    public readonly string filename;

    public Serializer(string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        this.filename = filename;
    }

    /// <summary>Replaces the file with the whole list. Every notification must have a delivery time.</summary>
    /// <exception cref="InvalidOperationException">A notification has no delivery time; the file is left as it was.</exception>
    public void Serialize(IList<INotification> notifications)
    {
        AtomicFile.WriteAllBytes(filename, Encode(notifications));
    }

    /// <summary>The bytes <see cref="Serialize"/> writes for this list.</summary>
    public static byte[] Encode(IList<INotification> notifications)
    {
        ArgumentNullException.ThrowIfNull(notifications);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, StrictUtf8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write(notifications.Count);
            for (int i = 0; i < notifications.Count; i++)
            {
                var n = notifications[i] ?? throw new InvalidOperationException("Notification " + i + " of the list is missing.");
                if (n.DeliveryTime is not DateTime delivery)
                    throw new InvalidOperationException("Notification " + i + " (id " + (n.Id?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + ") has no delivery time.");
                WriteOptional(w, n.Id);
                WriteText(w, n.Title);
                WriteText(w, n.Body);
                WriteText(w, n.Subtitle);
                WriteText(w, n.Group);
                WriteOptional(w, n.BadgeNumber);
                w.Write(delivery.Ticks);
            }
        }
        return stream.ToArray();
    }

    /// <summary>The saved list, or none when there is no file. Records are made by <paramref name="platform"/>.</summary>
    /// <exception cref="NotificationsFileException">The file is short or damaged; no partial list is returned.</exception>
    public List<INotification>? Deserialize(INotifyPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (!File.Exists(filename)) return null;
        var bytes = File.ReadAllBytes(filename);
        try
        {
            return Decode(bytes, platform);
        }
        catch (NotificationsFileException e)
        {
            throw new NotificationsFileException("The notifications file " + filename + " cannot be read: " + e.Message, e);
        }
    }

    /// <summary>Reads a list from the file's bytes.</summary>
    public static List<INotification> Decode(ReadOnlySpan<byte> bytes, INotifyPlatform platform)
    {
        var r = new Reader(bytes);
        _ = r.Byte("version"); // not checked: every version so far has this layout
        int count = r.Int32("count");
        if (count < 0) throw new NotificationsFileException("the count " + count + " is negative.");
        if ((long)count * MinRecordSize > r.Remaining)
            throw new NotificationsFileException("the count " + count + " needs more bytes than the " + r.Remaining + " that follow.");
        var list = new List<INotification>(count);
        for (int i = 0; i < count; i++)
        {
            var n = platform.CreateNotification();
            if (r.Flag("has-id of record " + i)) n.Id = r.Int32("id of record " + i);
            n.Title = r.Text("title of record " + i);
            n.Body = r.Text("body of record " + i);
            n.Subtitle = r.Text("subtitle of record " + i);
            n.Group = r.Text("group of record " + i);
            if (r.Flag("has-badge of record " + i)) n.BadgeNumber = r.Int32("badge of record " + i);
            long ticks = r.Int64("delivery time of record " + i);
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                throw new NotificationsFileException("the delivery time of record " + i + " (" + ticks + " ticks) is out of range.");
            n.DeliveryTime = new DateTime(ticks, DateTimeKind.Local);
            list.Add(n);
        }
        if (r.Remaining != 0) throw new NotificationsFileException(r.Remaining + " unexpected bytes follow the last record.");
        return list;
    }

    private static void WriteOptional(BinaryWriter w, int? value)
    {
        w.Write((byte)(value.HasValue ? 1 : 0));
        if (value.HasValue) w.Write(value.Value);
    }

    private static void WriteText(BinaryWriter w, string? text)
    {
        var bytes = StrictUtf8.GetBytes(text ?? "");
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _bytes;
        private int _pos;

        public Reader(ReadOnlySpan<byte> bytes)
        {
            _bytes = bytes;
            _pos = 0;
        }

        public readonly int Remaining => _bytes.Length - _pos;

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            if (Remaining < n)
                throw new NotificationsFileException("the file ends inside the " + what + " (byte " + _pos + ", " + n + " needed, " + Remaining + " left).");
            var s = _bytes.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public byte Byte(string what) => Take(1, what)[0];

        public bool Flag(string what)
        {
            int at = _pos;
            var b = Byte(what);
            if (b > 1) throw new NotificationsFileException("the " + what + " at byte " + at + " is " + b + ", not 0 or 1.");
            return b == 1;
        }

        public int Int32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

        public long Int64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));

        public string Text(string what)
        {
            int at = _pos;
            uint length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw new NotificationsFileException("the length of the " + what + " at byte " + at + " is malformed.");
                var b = Byte("length of the " + what);
                length |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (length > int.MaxValue || length > Remaining)
                throw new NotificationsFileException("the " + what + " at byte " + at + " claims " + length + " bytes but " + Remaining + " are left.");
            var raw = Take((int)length, what);
            try
            {
                return StrictUtf8.GetString(raw);
            }
            catch (DecoderFallbackException e)
            {
                throw new NotificationsFileException("the " + what + " at byte " + at + " is not valid UTF-8.", e);
            }
        }
    }
}
