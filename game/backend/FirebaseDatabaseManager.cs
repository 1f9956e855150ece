using System.Text.Json.Nodes;
using Engine;
using SkyHopper.Hosting;

namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// The cloud database wrapper: the layout (users/{id}, users/{id}/{field}[/{sub}], leaderboard/{id},
/// config) and its reads and writes. Writes are sent and not waited for; a write with an empty id or while
/// offline is dropped. Reads answer on the main thread through <see cref="FirebaseExtensions"/>. An id that
/// is not a plain key (letters, digits, '-', '_') is treated as empty: a record edited on disk must not aim
/// a write at another path.
/// </summary>
public sealed class FirebaseDatabaseManager(string url, IBackend backend, Behaviour host, Func<bool> isConnected, TaskScheduler mainThread)
{
    public const string USERS = "users";
    public const string LeaderBoardPath = "leaderboard";
    public const string CONFIG = "config";

    /// <summary>Carried for the settings screen and logs; the client connects through the backend it was given.</summary>
    public readonly string DATABASE_URL = url;

    private IBackend? _root;

    public void Init()
    {
        if (isConnected()) _root = backend;
    }

    public IBackend Root
    {
        get
        {
            if (_root == null) Init();
            return _root ?? backend;
        }
    }

    private static string Path2(string a, string b) => string.Format("{0}/{1}", a, b);
    private static string Path3(string a, string b, string c) => string.Format("{0}/{1}/{2}", a, b, c);
    private static string Path4(string a, string b, string c, string d) => string.Format("{0}/{1}/{2}/{3}", a, b, c, d);

    private static bool IsKey(string? id) => ZEL.InnerCore.LeaderboardRowWriter.IsPlainKey(id);

    private bool CanWrite(string? id) => IsKey(id) && isConnected();

    private static void Written() { }

    private static void NotWritten(string error) => Log.Warning("A cloud write was not made: " + error);

    public void RegisterNewUser(string id, string json) => UpdateUserData(id, json);

    public void UpdateUserData(string id, string json)
    {
        if (!CanWrite(id)) return;
        Root.Put(Path2(USERS, id), json, Written, NotWritten);
    }

    public void UpdateUserValue(string id, string field, long value)
    {
        if (!CanWrite(id)) return;
        Root.Put(Path3(USERS, id, field), value.ToString(System.Globalization.CultureInfo.InvariantCulture), Written, NotWritten);
    }

    public void UpdateUserValue(string id, string field, string json)
    {
        if (!CanWrite(id)) return;
        Root.Put(FieldPath(id, field), json, Written, NotWritten);
    }

    public void UpdateUserValueSubValue(string id, string field, string sub, string json)
    {
        if (!CanWrite(id)) return;
        Root.Put(FieldPath(id, field) + "/" + sub, json, Written, NotWritten);
    }

    /// <summary>users/{id}/{field}, where a field may itself be a path ("HighScoreOnLevel/LevelWithScore").</summary>
    private static string FieldPath(string id, string field)
    {
        var parts = field.Split('/');
        return parts.Length == 2 ? Path4(USERS, id, parts[0], parts[1]) : Path3(USERS, id, field);
    }

    public void UpdateUserMultiplyValues(string id, IReadOnlyDictionary<string, JsonNode?> map)
    {
        if (!CanWrite(id)) return;
        Root.Patch(Path2(USERS, id), ToObject(map).ToJsonString(), Written, NotWritten);
    }

    public void UpdatePartUserDataValue(string id, string field, IReadOnlyDictionary<string, JsonNode?> map)
    {
        if (!CanWrite(id)) return;
        Root.Patch(Path3(USERS, id, field), ToObject(map).ToJsonString(), Written, NotWritten);
    }

    private static JsonObject ToObject(IReadOnlyDictionary<string, JsonNode?> map)
    {
        var o = new JsonObject();
        foreach (var (k, v) in map) o[k] = v?.DeepClone();
        return o;
    }

    public void UpdateLeaderBoard(LeaderBorddata row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (!CanWrite(row.UserId)) return;
        Root.Put(Path2(LeaderBoardPath, row.UserId), JsonUtility.ToJson(row), Written, NotWritten);
    }

    /// <summary>
    /// Whether users/{id} exists: <paramref name="onCheck"/> with true or false. A check that could not be
    /// made (empty id, offline, a failed read) goes to <paramref name="onCheckFailed"/> instead, never to
    /// onCheck(false): a missing record would make the caller register the local one over the cloud's.
    /// </summary>
    public void CheckUserExists(string id, Action<bool> onCheck, Action<string?> onCheckFailed)
    {
        if (!IsKey(id) || !isConnected())
        {
            onCheckFailed(IsKey(id) ? " No Internet" : "UserID = null!");
            return;
        }
        FirebaseExtensions.CustomAwait(BackendTasks.Get(Root, Path2(USERS, id), new BackendQuery { Shallow = true }), "Check User",
            text => onCheck(text != "null"), onCheckFailed, mainThread);
    }

    public void GetUserData(string id, Action<string> onComplete, Action<string?>? onError)
    {
        if (!IsKey(id) || !isConnected())
        {
            onError?.Invoke("UserID = null!");
            return;
        }
        host.StartRoutine(FirebaseExtensions.Await(BackendTasks.Get(Root, Path2(USERS, id)), "Get User Data",
            text => OnDataDownload(text, onComplete, onError), onError));
    }

    private static void OnDataDownload(string? text, Action<string> onComplete, Action<string?>? onError)
    {
        if (string.IsNullOrEmpty(text) || text == "null") onError?.Invoke("data is epmty or null");
        else onComplete(text);
    }

    public void GetConfigData(Action<string> onComplete, Action<string?>? onError)
    {
        if (!isConnected()) return;
        host.StartRoutine(FirebaseExtensions.Await(BackendTasks.Get(Root, CONFIG), "Get Config Data",
            text => OnDataDownload(text, onComplete, onError), onError));
    }

    /// <summary>
    /// The leaderboard ordered by "HishScore": the first <paramref name="count"/> rows from
    /// <paramref name="value"/> up when ascending, else the last <paramref name="count"/> rows up to it; the
    /// result lists the rows lowest score first.
    /// </summary>
    public void GetFirstNValuesFrom(int count, float value, bool ascending, Action<IReadOnlyList<string>> onComplete, Action<string?>? onError)
    {
        if (!isConnected())
        {
            onError?.Invoke(" No Internet");
            return;
        }
        string bound = ((long)Math.Floor((double)value)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var query = ascending
            ? new BackendQuery { OrderBy = "HishScore", StartAt = bound, LimitToFirst = count }
            : new BackendQuery { OrderBy = "HishScore", EndAt = bound, LimitToLast = count };
        host.StartRoutine(FirebaseExtensions.Await(BackendTasks.Get(Root, LeaderBoardPath, query), "Get LeaderBoard Task", text =>
        {
            var rows = Rows(text);
            if (rows == null) onError?.Invoke("dataSnapshot is  null");
            else onComplete(rows);
        }, onError));
    }

    /// <summary>
    /// Follows the <paramref name="count"/> highest rows of leaderboard/ (ordered by "HishScore", up to
    /// <paramref name="value"/>, as <see cref="GetFirstNValuesFrom"/> reads them descending) until the answer
    /// is disposed, so only those rows travel, never the whole board. <paramref name="onChange"/> runs on the
    /// main thread with the rows, lowest score first, each time they change (and once on each connection);
    /// with null for a change that does not carry them (a backend streaming the location's changes one by
    /// one): then the caller reads them again. <paramref name="onError"/> when the stream breaks (it
    /// connects again by itself). None, and nothing called, when the backend manager reports no connection.
    /// </summary>
    public IDisposable? ListenLeaderBoard(int count, float value, Action<IReadOnlyList<string>?> onChange, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onChange);
        ArgumentNullException.ThrowIfNull(onError);
        if (!isConnected()) return null;
        string bound = ((long)Math.Floor((double)value)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var query = new BackendQuery { OrderBy = "HishScore", EndAt = bound, LimitToLast = count };
        return Root.Listen(LeaderBoardPath, query, change => onChange(change.Kind == "put" && change.Path == "/" ? Rows(change.Json) : null), onError);
    }

    /// <summary>The rows of a leaderboard answer as JSON texts, lowest score first; none when it is not an object of rows.</summary>
    private static IReadOnlyList<string>? Rows(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (text == "null") return [];
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return null; }
        if (node is not JsonObject rows) return null;
        var list = new List<(double Score, string Key, string Json)>();
        foreach (var (key, row) in rows)
        {
            double score = row is JsonObject o && o["HishScore"] is JsonValue v && v.TryGetValue(out double d) ? d : double.MinValue;
            list.Add((score, key, row?.ToJsonString() ?? "{}"));
        }
        list.Sort((a, b) => a.Score != b.Score ? a.Score.CompareTo(b.Score) : string.CompareOrdinal(a.Key, b.Key));
        var result = new List<string>(list.Count);
        foreach (var r in list) result.Add(r.Json);
        return result;
    }
}
