using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SkyHopper.Tests.Shared;

/// <summary>
/// Writes small MaxMind DB (.mmdb) files for the country-table tests, after the format's published
/// description: a binary search tree of 24-bit records over the address bits, 16 zero bytes, the data
/// section (maps, texts, unsigned integers, arrays in the format's type-and-size encoding), then the
/// metadata marker and the metadata map. IPv4 networks of an IPv6 file sit under ::/96, where readers
/// look IPv4 addresses up. <see cref="Dangling"/> as a network's record makes its pointer lead past the
/// end of the data, the damage a truncated or badly written file has.
/// </summary>
public sealed class MmdbWriter(int ipVersion = 6)
{
    /// <summary>A record whose data pointer leads outside the file.</summary>
    public static readonly object Dangling = new();

    private sealed class Node
    {
        public readonly object?[] Slots = new object?[2]; // null, a Node, or a record to point at
    }

    private readonly Node _root = new();

    public string DatabaseType { get; set; } = "Test-Country";

    /// <summary>Adds a network ("203.0.113.0/24", "2001:db8::/32") with its record. Later networks inside earlier ones win.</summary>
    public MmdbWriter Add(string network, object record)
    {
        var parts = network.Split('/');
        var address = IPAddress.Parse(parts[0]);
        int prefix = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        var bytes = address.GetAddressBytes();
        if (ipVersion == 6 && address.AddressFamily == AddressFamily.InterNetwork)
        {
            bytes = [.. new byte[12], .. bytes];
            prefix += 96;
        }
        if (bytes.Length * 8 != (ipVersion == 6 ? 128 : 32)) throw new ArgumentException("an IPv6 network in an IPv4 file", nameof(network));

        var node = _root;
        for (int depth = 0; depth < prefix; depth++)
        {
            int bit = (bytes[depth / 8] >> (7 - depth % 8)) & 1;
            if (depth == prefix - 1)
            {
                node.Slots[bit] = record;
                break;
            }
            if (node.Slots[bit] is not Node next)
            {
                // A record already here covers a wider network: the new node keeps it on both sides.
                next = new Node();
                if (node.Slots[bit] is { } wider) next.Slots[0] = next.Slots[1] = wider;
                node.Slots[bit] = next;
            }
            node = next;
        }
        return this;
    }

    public byte[] Build()
    {
        // Number the nodes breadth first; the root is node 0.
        var nodes = new List<Node> { _root };
        var ids = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance) { [_root] = 0 };
        for (int i = 0; i < nodes.Count; i++)
        {
            foreach (var slot in nodes[i].Slots)
            {
                if (slot is Node child && !ids.ContainsKey(child))
                {
                    ids[child] = nodes.Count;
                    nodes.Add(child);
                }
            }
        }

        var data = new MemoryStream();
        var offsets = new Dictionary<object, long>(ReferenceEqualityComparer.Instance);
        foreach (var node in nodes)
        {
            foreach (var slot in node.Slots)
            {
                if (slot is null or Node || ReferenceEquals(slot, Dangling) || offsets.ContainsKey(slot)) continue;
                offsets[slot] = data.Position;
                Encode(data, slot);
            }
        }

        var file = new MemoryStream();
        int count = nodes.Count;
        foreach (var node in nodes)
        {
            foreach (var slot in node.Slots)
            {
                long record = slot switch
                {
                    null => count,
                    Node child => ids[child],
                    _ when ReferenceEquals(slot, Dangling) => count + 16 + data.Length + 4096,
                    _ => count + 16 + offsets[slot],
                };
                file.WriteByte((byte)(record >> 16));
                file.WriteByte((byte)(record >> 8));
                file.WriteByte((byte)record);
            }
        }
        file.Write(new byte[16]);
        data.Position = 0;
        data.CopyTo(file);
        file.Write([0xAB, 0xCD, 0xEF]);
        file.Write(Encoding.ASCII.GetBytes("MaxMind.com"));
        Encode(file, new Dictionary<string, object>
        {
            ["node_count"] = (uint)count,
            ["record_size"] = (ushort)24,
            ["ip_version"] = (ushort)ipVersion,
            ["database_type"] = DatabaseType,
            ["languages"] = new object[] { "en" },
            ["binary_format_major_version"] = (ushort)2,
            ["binary_format_minor_version"] = (ushort)0,
            ["build_epoch"] = (ulong)1_766_620_800,
            ["description"] = new Dictionary<string, object> { ["en"] = "A test table" },
        });
        return file.ToArray();
    }

    // ------------------------------------------------------------------ the data section's encoding

    private const int Utf8String = 2, Map = 7, Uint16 = 5, Uint32 = 6, Uint64 = 9, Array = 11;

    private static void Encode(Stream s, object value)
    {
        switch (value)
        {
            case string text:
                var bytes = Encoding.UTF8.GetBytes(text);
                Control(s, Utf8String, bytes.Length);
                s.Write(bytes);
                break;
            case ushort u16: Unsigned(s, Uint16, u16); break;
            case uint u32: Unsigned(s, Uint32, u32); break;
            case ulong u64: Unsigned(s, Uint64, u64); break;
            case IDictionary<string, object> map:
                Control(s, Map, map.Count);
                foreach (var (key, item) in map)
                {
                    Encode(s, key);
                    Encode(s, item);
                }
                break;
            case object[] list:
                Control(s, Array, list.Length);
                foreach (var item in list) Encode(s, item);
                break;
            default:
                throw new ArgumentException("no encoding for " + value.GetType().Name, nameof(value));
        }
    }

    private static void Unsigned(Stream s, int type, ulong value)
    {
        var bytes = new List<byte>();
        for (ulong v = value; v != 0; v >>= 8) bytes.Insert(0, (byte)v);
        Control(s, type, bytes.Count);
        s.Write(bytes.ToArray());
    }

    /// <summary>The control byte: three bits of type (0 and a following byte for types above 7), five of size, then the size's extra bytes.</summary>
    private static void Control(Stream s, int type, int size)
    {
        int sizeBits;
        byte[] extra;
        if (size < 29) { sizeBits = size; extra = []; }
        else if (size < 29 + 256) { sizeBits = 29; extra = [(byte)(size - 29)]; }
        else if (size < 285 + 65536) { sizeBits = 30; int n = size - 285; extra = [(byte)(n >> 8), (byte)n]; }
        else { sizeBits = 31; int n = size - 65821; extra = [(byte)(n >> 16), (byte)(n >> 8), (byte)n]; }

        if (type <= 7)
        {
            s.WriteByte((byte)((type << 5) | sizeBits));
        }
        else
        {
            s.WriteByte((byte)sizeBits);
            s.WriteByte((byte)(type - 7));
        }
        s.Write(extra);
    }
}
