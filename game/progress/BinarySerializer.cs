using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Storage;

namespace ZelStudio.Utilities.Serializer;

/// <summary>
/// Keeps an object in a file "playerSave.zel" of the data folder. Format (little-endian): the magic
/// "ZELB", a format byte 1, the stored type's full name and the object's JSON (the engine's JSON
/// utility), each as a 32-bit byte length followed by UTF-8, and nothing after. Reading builds only
/// plain record objects of T from their fields, so a file cannot make the game construct anything
/// else. Written atomically. A file that is not in this format, or whose JSON does not fit T, reads as
/// none and is moved aside to ".corrupt" (with a warning); a file holding another type's data is an
/// <see cref="InvalidCastException"/>.
/// </summary>
public sealed class BinarySerializer<T> : IDataSerializer<T> where T : class, new()
{
    public const string SAVE_NAME = "playerSave.zel";

    private static readonly byte[] Magic = "ZELB"u8.ToArray();
    private const byte FormatVersion = 1;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string? _folder;

    /// <param name="folder">The data folder; none means the current engine run's data folder (or the user's).</param>
    public BinarySerializer(string? folder = null) => _folder = folder;

    public string SaveName => SAVE_NAME;

    public string SavePath => Path.Combine(_folder ?? (Runtime.HasCurrent ? Runtime.Current.DataFolder : null) ?? DataFolder.Resolve(null), SaveName);

    public bool isSaveExist => File.Exists(SavePath);

    public void Save(T data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = StrictUtf8.GetBytes(typeof(T).FullName!);
        var json = StrictUtf8.GetBytes(JsonUtility.ToJson(data));
        var bytes = new byte[Magic.Length + 1 + 4 + type.Length + 4 + json.Length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        int at = Magic.Length;
        span[at++] = FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], type.Length);
        at += 4;
        type.CopyTo(span[at..]);
        at += type.Length;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], json.Length);
        at += 4;
        json.CopyTo(span[at..]);
        AtomicFile.WriteAllBytes(SavePath, bytes);
    }

    public T? Load()
    {
        var path = SavePath;
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        string typeName, json;
        try
        {
            (typeName, json) = Decode(bytes);
        }
        catch (InvalidDataException e)
        {
            MoveAside(path, e.Message);
            return null;
        }
        if (typeName != typeof(T).FullName)
            throw new InvalidCastException(path + " holds a " + typeName + ", not a " + typeof(T).FullName + ".");
        try
        {
            var value = JsonUtility.FromJson<T>(json);
            if (value is ICheckedRecord checkedRecord && checkedRecord.FindProblem() is { } problem) throw new JsonDataException(problem);
            return value;
        }
        catch (JsonDataException e)
        {
            MoveAside(path, e.Message);
            return null;
        }
    }

    public void Delete()
    {
        var path = SavePath;
        if (File.Exists(path)) File.Delete(path);
    }

    private static (string Type, string Json) Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException("it does not start with the save-file mark");
        if (bytes[Magic.Length] != FormatVersion)
            throw new InvalidDataException("its format " + bytes[Magic.Length] + " is unknown");
        int at = Magic.Length + 1;
        var type = Chunk(bytes, ref at, "type name");
        var json = Chunk(bytes, ref at, "data");
        if (at != bytes.Length) throw new InvalidDataException((bytes.Length - at) + " bytes follow the data");
        return (type, json);
    }

    private static string Chunk(ReadOnlySpan<byte> bytes, ref int at, string what)
    {
        if (bytes.Length - at < 4) throw new InvalidDataException("it ends before the length of the " + what);
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        at += 4;
        if (length < 0 || length > bytes.Length - at) throw new InvalidDataException("the " + what + " length " + length + " does not fit the file");
        try
        {
            var text = StrictUtf8.GetString(bytes.Slice(at, length));
            at += length;
            return text;
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("the " + what + " is not valid UTF-8");
        }
    }

    private static void MoveAside(string path, string reason)
    {
        var aside = path + ".corrupt";
        File.Move(path, aside, overwrite: true);
        Log.Warning("The save file " + path + " could not be read (" + reason + "); moved aside to " + aside + ".");
    }
}
