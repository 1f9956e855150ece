using System.Text.Json;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// Remote values from a JSON object in a file (a studio's settings file on a shared drive, a test's
/// fixture): each member is one key, a text member its text, any other member its JSON ("balance" as an
/// object). The file is read on a worker, afresh at every fetch; the answer comes on the main thread. A
/// missing file, one that is not a JSON object, or one larger than <see cref="MaxBytes"/> fails the fetch
/// with a text that says which.
/// </summary>
public sealed class FileRemoteConfigSource(string path, MainThreadQueue mainThread, TimeProvider? clock = null) : IRemoteConfigSource
{
    /// <summary>The largest settings file read (a few keys need a few hundred bytes).</summary>
    public const int MaxBytes = 1 << 20;

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public string Description => "remote settings in " + path;

    public void Fetch(Action<RemoteValues> fetched, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(fetched);
        ArgumentNullException.ThrowIfNull(failed);
        _ = Task.Run(() =>
        {
            try
            {
                var values = Read();
                mainThread.Post(() => fetched(values));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                string why = e.Message;
                mainThread.Post(() => failed("remote settings could not be read from " + path + ": " + why));
            }
        });
    }

    private RemoteValues Read()
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such file");
        if (info.Length > MaxBytes) throw new InvalidDataException("the file is larger than " + MaxBytes + " bytes");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return new RemoteValues(values, _clock.GetUtcNow().UtcDateTime);
    }
}
