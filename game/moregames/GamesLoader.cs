using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;
using Engine.Net;
using Engine.UI;
using StbImageSharp;

namespace ZEL.Tools.MoreGames;

/// <summary>
/// Loads the studio's catalogue and the game icons from the studio web service. The last catalogue
/// parsed is kept for the life of the game session (one per process in play; every test's runtime has
/// its own), so a second visit to the more-games screen answers at once and makes no request.
/// The loads run as routines on a component the caller gives (the screen), polled once per frame.
/// </summary>
public static class GamesLoader
{
    /// <summary>The catalogue's path on the service.</summary>
    public const string GAMES_LINK = "/api/v1.0/games";

    /// <summary>The root address a game session starts with, until its scene sets its own.</summary>
    public const string DefaultRoot = "http://127.0.0.1:5080";

    /// <summary>
    /// The studio web service's root address, a setting the game scene makes at start-up. Kept per game
    /// session like the cache, so two games in one process (parallel tests) each ask their own service.
    /// </summary>
    public static string ROOT_LINK
    {
        get => Runtime.HasCurrent ? Current.root ?? DefaultRoot : DefaultRoot;
        set => Current.root = value;
    }

    internal static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = false };

    private sealed class Cache { public APIGames? apidata; public string? root; }

    private static readonly ConditionalWeakTable<Runtime, Cache> Caches = new();

    private static Cache Current => Caches.GetOrCreateValue(Runtime.Current);

    /// <summary>The cached catalogue, or none.</summary>
    public static APIGames? apidata => Current.apidata;

    /// <summary>
    /// Answers the cached catalogue (isNew false) when it has a game; otherwise fetches it, then calls
    /// <paramref name="callback"/> with the parsed catalogue (isNew true), or <paramref name="error"/>
    /// with the request's error text. Neither is called when <paramref name="host"/> goes away first.
    /// </summary>
    public static void LoadGamesData(Behaviour host, Action<APIGames, bool>? callback, Action<string>? error)
    {
        ArgumentNullException.ThrowIfNull(host);
        var cached = Current.apidata;
        if (cached != null && cached.games.Count > 0)
        {
            callback?.Invoke(cached, false);
            return;
        }
        host.StartRoutine(Fetch(callback, error));
    }

    private static IEnumerator<Wait> Fetch(Action<APIGames, bool>? callback, Action<string>? error)
    {
        using var request = WebRequest.Get(ROOT_LINK.TrimEnd('/') + GAMES_LINK).Send();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != null)
        {
            error?.Invoke(request.Error);
            yield break;
        }
        APIGames parsed;
        try
        {
            parsed = ParseApiData(request.Text);
        }
        catch (JsonException e)
        {
            // A body that is not the catalogue is a failed load, not a crash of the screen.
            error?.Invoke("the catalogue is not valid JSON: " + e.Message);
            yield break;
        }
        callback?.Invoke(parsed, true);
    }

    /// <summary>Clears the cache, parses <paramref name="json"/>, caches and returns it.</summary>
    /// <exception cref="JsonException">The text is not a catalogue.</exception>
    public static APIGames ParseApiData(string json)
    {
        var cache = Current;
        cache.apidata = null;
        var parsed = JsonSerializer.Deserialize<APIGames>(json, Json) ?? throw new JsonException("The catalogue is empty.");
        parsed.games ??= [];
        parsed.games.RemoveAll(g => g == null);
        cache.apidata = parsed;
        return parsed;
    }

    public static void ClearApiData() => Current.apidata = null;

    /// <summary>Downloads a picture: its bytes, or none on an HTTP or network error (given to <paramref name="done"/> on the main thread).</summary>
    public static void LoadImageData(Behaviour host, string url, Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.StartRoutine(FetchBytes(url, done));
    }

    private static IEnumerator<Wait> FetchBytes(string url, Action<byte[]?> done)
    {
        using var request = WebRequest.Get(url).Send();
        yield return Wait.Until(() => request.IsDone);
        done(request.Error != null ? null : request.Bytes);
    }

    /// <summary>Loads the picture at <paramref name="url"/> and, if the widget still exists, shows it there in white.</summary>
    public static void LoadImage(Behaviour host, string url, Image? image)
    {
        LoadImageData(host, url, bytes =>
        {
            if (bytes == null || image == null || SceneObject.IsGone(image.SceneObject)) return;
            var texture = ConvertToTexture(bytes);
            if (texture == null) return;
            image.Sprite = new Sprite(texture) { Name = url };
            image.Color = Color.White;
        });
    }

    /// <summary>
    /// The largest width or height of a downloaded picture, pixels. Icons are drawn at most 520 units wide;
    /// a side this long keeps one picture's pixels under 16 MB however the file names its size.
    /// </summary>
    public const int MaxPictureSide = 2048;

    /// <summary>A texture decoded from PNG or JPEG bytes, or none (logged) when they are not a picture.</summary>
    public static Texture? ConvertToTexture(byte[] bytes)
    {
        try
        {
            // The header first: the size a file names is what decoding it would take.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info == null)
            {
                Log.Warning("[MORE GAMES] a downloaded icon is not a picture");
                return null;
            }
            if (info.Value.Width > MaxPictureSide || info.Value.Height > MaxPictureSide)
            {
                Log.Warning("[MORE GAMES] a downloaded icon of " + info.Value.Width + " × " + info.Value.Height + " pixels is larger than "
                    + MaxPictureSide + " × " + MaxPictureSide + "; it is not shown");
                return null;
            }
            var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var image = new PixelImage(decoded.Width, decoded.Height);
            Buffer.BlockCopy(decoded.Data, 0, image.Pixels, 0, image.Pixels.Length);
            return new Texture(image, "icon");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            Log.Warning("[MORE GAMES] a downloaded icon is not a picture: " + e.Message);
            return null;
        }
    }

    /// <summary>The text after its first comma (the picture of a data address), or the whole text when it has none.</summary>
    public static string TrimMetaData(string text)
    {
        int comma = text.IndexOf(',');
        return comma < 0 ? text : text[(comma + 1)..];
    }
}
