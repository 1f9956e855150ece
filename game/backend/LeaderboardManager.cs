using Engine;
using ZEL.Core;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Services;

/// <summary>
/// The leaderboard panel's loader: the first page (the <see cref="initialNumberToLoad"/> highest rows)
/// once start-up has finished, then <see cref="numberOfEntriesToLoad"/> more each time the list is pulled
/// past its end, highest first. The lowest row of a full page is not shown: it is the cursor where the
/// next page ends (that page shows it first). A page shorter than asked is the end of the board, and all
/// of it shows (else the board's last player would never see their row). A row already shown (a tie
/// across a page boundary) is not shown twice. Each row comes out as a <see cref="LeaderBoardRow"/> with
/// its rank and pop-in delay (0.1 s apart; only the board's first seven rows pop in), for the panel's row
/// widgets (<see cref="onRowBuilt"/>). A pull during a page's load or within 1.5 s of the last pull asks
/// nothing.
/// <para>While the panel shows, the board follows the rows it shows on the service (another player's new
/// best, a new player): it listens to the query of those rows (the highest <see cref="FollowedCount"/>, one
/// more than shown as the pages read them, so the cursor comes too), opened again with more rows when a page
/// adds some. Each answer the stream sends is the rows themselves (the service runs the query again after
/// changes, coalescing bursts, and sends only answers that differ), so the whole board never travels. When
/// they differ from the rows shown it builds them again from rank 1 (<see cref="onRowBuilt"/>) and hands the
/// whole new list to <see cref="onBoardRefreshed"/>. An answer that comes while a page loads, or a change
/// that does not carry the rows, makes it read them again (one request, at most one every
/// <see cref="RefreshSeconds"/>).</para>
/// <para>A first page that came back empty (a new service) still counts as a read of the board: it has no
/// rows, so the stream's answers are its rows from then on, and the first score anyone posts shows in the
/// open panel as later changes do (<see cref="BoardRead"/>; <see cref="firstTime"/> stays set until rows come).</para>
/// </summary>
public sealed class LeaderboardManager : Behaviour
{
    /// <summary>Score at which the first page ends: above every score.</summary>
    public const float FirstCursor = 2147483648f;

    public int initialNumberToLoad = 20;
    public int numberOfEntriesToLoad = 10;

    public static LeaderboardManager? Instance { get; private set; }

    /// <summary>Least seconds between two reads of the board after changes.</summary>
    public const float RefreshSeconds = 0.5f;

    public float nextValue = FirstCursor;
    public List<LeaderBorddata> NewComersLeaderBoardParts = new(20);
    public bool loading;
    public IDisposableObject? referenceCoroutine;
    public bool firstTime = true;
    public int currentIndex;

    /// <summary>Whether the panel shows (rows built while hidden appear at full size at once).</summary>
    public bool panelActive = true;

    /// <summary>Height of the scroll content: 100, and 200 more per row.</summary>
    public float parentHeight = 100f;

    /// <summary>The rows built so far, top to bottom.</summary>
    public readonly List<LeaderBoardRow> Rows = [];

    /// <summary>Each row as it is built (the panel makes its widget); the no-connection prompt; the menu's open.</summary>
    public Action<LeaderBoardRow>? onRowBuilt;

    /// <summary>
    /// The board changed on the service and was read again: every row now shown, top to bottom, ranks from
    /// 1 (none pop in); <see cref="Rows"/> holds the same. Each of them has just gone to
    /// <see cref="onRowBuilt"/> too, from rank 1, so a panel that starts its list again at rank 1 shows them.
    /// </summary>
    public Action<IReadOnlyList<LeaderBoardRow>>? onBoardRefreshed;
    public Action<string?>? onNoConnection;
    public Action? onOpen;

    /// <summary>Page requests made (for the tests of the pull's cool-down).</summary>
    public int Requests { get; private set; }

    /// <summary>Reads of the board made after changes on the service.</summary>
    public int Refreshes { get; private set; }

    /// <summary>Answers of the followed rows taken straight from the stream.</summary>
    public int StreamedAnswers { get; private set; }

    /// <summary>A read of the rows shown is waiting for its pause or for its answer.</summary>
    public bool IsReadingAgain => _refreshing;

    /// <summary>How many rows the board follows now: those shown and the cursor below them, at least a first page.</summary>
    public int FollowedCount => Math.Max(initialNumberToLoad, Rows.Count + 1);

    /// <summary>
    /// The board has been read: a first page came, empty or not. Until then the rows shown are not yet the
    /// board's, so a streamed answer waits for the page; after it, an answer replaces them (an empty board's
    /// first rows included).
    /// </summary>
    public bool BoardRead => !firstTime || _readEmpty;

    /// <summary>A first page came back with no rows (the board was empty when read).</summary>
    private bool _readEmpty;

    /// <summary>The changes are being followed (the panel shows and the device was online when it opened).</summary>
    public bool IsFollowing => _stream != null;

    private readonly HashSet<string> _shownIds = new(StringComparer.Ordinal);
    private Engine.UI.Canvas? _canvas;
    private int _asked;
    private IDisposable? _stream;
    private int _streamCount;
    private bool _changed;
    private bool _refreshing;
    private double _nextRefreshAt = double.NegativeInfinity;
    // Counts the changes of the rows by pages and resets: a read answered after one is out of date.
    private int _rowsVersion;
    // Counts the times following stopped: a read (or its pause) from an earlier time is not this one's.
    private int _followings;

    protected override void Awake()
    {
        Instance ??= this;
        _canvas = GetComponent<Engine.UI.Canvas>();
        GameInitManager.onCompleteAuthorization += DownloadFirst;
        if (GameInitManager.Initialized) DownloadFirst();
    }

    protected override void OnDestroy()
    {
        StopFollowing();
        GameInitManager.onCompleteAuthorization -= DownloadFirst;
        referenceCoroutine?.Dispose();
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (!firstTime) StartRoutine(BuildLater());
        if (Shown) StartFollowing();
    }

    protected override void OnDisable() => StopFollowing();

    /// <summary>
    /// The panel shows: this component is enabled, the panel says it is active (<see cref="panelActive"/>,
    /// which the panel's own logic sets as it opens and closes) and the canvas the board sits on, if any, draws.
    /// </summary>
    public bool Shown => IsActiveAndEnabled && panelActive && (Component.IsGone(_canvas) || _canvas!.Enabled);

    /// <summary>The panel opens and closes: the board follows the service only while it shows.</summary>
    protected override void Update()
    {
        bool shown = Shown;
        if (shown && _stream == null) StartFollowing();
        else if (!shown && _stream != null) StopFollowing();
    }

    /// <summary>Follows the board's changes while shown; offline it does not (a reopened panel tries again).</summary>
    private void StartFollowing()
    {
        if (_stream != null) return;
        int count = FollowedCount;
        int following = _followings;
        _stream = FirebaseManager.instance.ListenLeaderBoard(count, FirstCursor, rows => OnBoardChanged(rows, count, following), OnFollowBroken);
        _streamCount = count;
    }

    /// <summary>After a page or a reset: the stream follows as many rows as are shown now (a change is read again meanwhile by the new stream's first answer).</summary>
    private void FollowShownRows()
    {
        if (_stream == null || _streamCount == FollowedCount) return;
        StopFollowing();
        StartFollowing();
    }

    private void StopFollowing()
    {
        _stream?.Dispose();
        _stream = null;
        _changed = false;
        // A read under way (or its routine, which stops with the component) belongs to the last time shown.
        _refreshing = false;
        _followings++;
    }

    private void OnFollowBroken(string problem) => Log.Info("[LeaderBoard] " + problem + "; following again shortly.");

    /// <summary>
    /// An answer of the followed rows, lowest score first (null: a change that does not carry them). The
    /// stream's first answer after each connection counts like any (a change may have come between the
    /// page's read and the stream's start, or while it was broken); rows the same as shown change nothing.
    /// </summary>
    private void OnBoardChanged(IReadOnlyList<string>? rows, int count, int following)
    {
        if (following != _followings) return;   // a stream stopped since
        // More rows than followed: not the query's answer (a backend that ignored the query), so it is read again.
        if (!BoardRead || loading || _refreshing || rows == null || rows.Count > count || count != FollowedCount)
        {
            // The rows shown are about to change (a page loads), or this answer does not cover them: read them again after.
            _changed = true;
            if (BoardRead && !_refreshing && !loading) StartRoutine(Refresh());
            return;
        }
        StreamedAnswers++;
        _changed = false;
        Apply(rows, count);
    }

    /// <summary>Reads the rows shown (and their cursor) again, as one request, once the pause since the last read is over.</summary>
    private IEnumerator<Wait> Refresh()
    {
        _refreshing = true;
        int following = _followings;
        while (SceneObject.Runtime.Time.RealTime < _nextRefreshAt || loading)
        {
            yield return Wait.NextFrame;
            if (following != _followings) yield break;
        }
        _changed = false;
        _nextRefreshAt = SceneObject.Runtime.Time.RealTime + RefreshSeconds;
        int count = Math.Max(initialNumberToLoad, Rows.Count + 1);
        int version = _rowsVersion;
        Refreshes++;
        FirebaseManager.instance.GetLeaderBoards(count, FirstCursor, false, rows => OnRefreshed(rows, count, version, following), message => OnRefreshFailed(message, following));
    }

    private void OnRefreshed(IReadOnlyList<string>? result, int asked, int version, int following)
    {
        if (following != _followings) return;   // hidden since: the next time shown reads afresh
        _refreshing = false;
        if (version != _rowsVersion)
        {
            // A page came (or the board was reset) meanwhile: this read no longer covers the rows shown.
            _changed = true;
        }
        else if (result != null)
        {
            Apply(result, asked);
        }
        if (_changed && _stream != null) StartRoutine(Refresh());
    }

    /// <summary>The rows read again (lowest score first, <paramref name="asked"/> asked): when they differ from those shown, they replace them from rank 1.</summary>
    private void Apply(IReadOnlyList<string> result, int asked)
    {
        if (result.Count > 0 && Split(result, asked) is var (shown, cursor) && !SameAsShown(shown))
        {
            Rows.Clear();
            _shownIds.Clear();
            parentHeight = 100f;
            for (int i = 0; i < shown.Count; i++)
            {
                Rows.Add(new LeaderBoardRow(i + 1, shown[i], 0f, false));
                _shownIds.Add(shown[i].UserId);
                parentHeight += 200f;
            }
            currentIndex = Rows.Count;
            nextValue = cursor.HishScore;
            // Rows have come (an empty board's first ones among them): the board now pages and rebuilds as after a page.
            firstTime = false;
            _rowsVersion++;
            // The widgets are made again from rank 1 (a panel that sees rank 1 again starts its list afresh).
            foreach (var row in Rows) onRowBuilt?.Invoke(row);
            onBoardRefreshed?.Invoke(Rows);
            FollowShownRows();
        }
    }

    private bool SameAsShown(List<LeaderBorddata> rows)
    {
        if (rows.Count != Rows.Count) return false;
        for (int i = 0; i < rows.Count; i++)
        {
            var (a, b) = (rows[i], Rows[i].Data);
            if (a.UserId != b.UserId || a.UserName != b.UserName || a.HishScore != b.HishScore || a.SkinUsed != b.SkinUsed || a.CountryCode != b.CountryCode) return false;
        }
        return true;
    }

    private void OnRefreshFailed(string? message, int following)
    {
        if (following != _followings) return;
        _refreshing = false;
        Log.Info("[LeaderBoard] The board could not be read again (" + message + "); the next change tries again.");
    }

    /// <summary>
    /// A page, lowest score first, split into the rows to show (highest first) and the cursor (the lowest
    /// row): of a full page the cursor is not shown; a page shorter than asked is the board's end and
    /// shows all of it.
    /// </summary>
    private static (List<LeaderBorddata> Shown, LeaderBorddata Cursor) Split(IReadOnlyList<string> result, int asked)
    {
        var list = new List<LeaderBorddata>(result.Count);
        foreach (var json in result) list.Add(ReadRow(json));
        var cursor = list[0];
        if (result.Count >= asked) list.RemoveAt(0);
        list.Reverse();
        return (list, cursor);
    }

    private IEnumerator<Wait> BuildLater()
    {
        yield return Wait.ForRealSeconds(0.1f);
        BuildLeaderBoard();
    }

    private void DownloadFirst() => DownloadNext(initialNumberToLoad);

    public void DownloadNext(int count)
    {
        Requests++;
        _asked = count;
        FirebaseManager.instance.GetLeaderBoards(count, nextValue, false, OnReceiveLeaderBoardPage, OnErrorLoad);
    }

    /// <summary>A page, lowest score first: of a full page its lowest row becomes the cursor, the others are shown highest first; a short page is the board's end.</summary>
    public void OnReceiveLeaderBoardPage(IReadOnlyList<string>? result)
    {
        if (result == null || result.Count == 0)
        {
            loading = false;
            if (result != null && firstTime && !_readEmpty)
            {
                // The board was read and is empty: from here the stream's answers are its rows. One that came
                // while this page travelled is read now, as after any page.
                _readEmpty = true;
                _nextRefreshAt = SceneObject.Runtime.Time.RealTime + RefreshSeconds;
                if (_changed && _stream != null && !_refreshing) StartRoutine(Refresh());
            }
            return;
        }
        var (shown, cursor) = Split(result, _asked);
        NewComersLeaderBoardParts = shown;
        nextValue = cursor.HishScore;
        loading = false;
        firstTime = false;
        _rowsVersion++;
        // A read of the board after changes waits its pause from here, so a pull right after a page is not queued behind one.
        _nextRefreshAt = SceneObject.Runtime.Time.RealTime + RefreshSeconds;
        BuildLeaderBoard();
        bool changed = _changed;
        FollowShownRows();   // more rows shown: the stream follows them all
        // A change that came while the page loaded is read now (a new stream's first answer would have it too, but a stream may be slow to answer).
        if (changed && _stream != null && !_refreshing)
        {
            _changed = true;
            StartRoutine(Refresh());
        }
    }

    /// <summary>A row's JSON; missing fields keep the row type's defaults, an unreadable row reads as an empty one.</summary>
    private static LeaderBorddata ReadRow(string json)
    {
        try { return JsonUtility.FromJson<LeaderBorddata>(json) ?? new LeaderBorddata(); }
        catch (JsonDataException)
        {
            Log.Warning("A leaderboard row could not be read; it shows empty.");
            return new LeaderBorddata();
        }
    }

    public void OnErrorLoad(string? message)
    {
        onNoConnection?.Invoke(message);
        loading = false;
    }

    /// <summary>The scroll view moved; a pull past the list's end (position below 0) loads the next page.</summary>
    public void AddNext(float scrollPosition)
    {
        if (IDisposableObject.IsValid(referenceCoroutine) || scrollPosition >= 0f || loading) return;
        loading = true;
        var token = new IDisposableObject();
        referenceCoroutine = token;
        StartRoutine(CoolDown(token));
        DownloadNext(numberOfEntriesToLoad);
    }

    private static IEnumerator<Wait> CoolDown(IDisposableObject token)
    {
        for (float left = 1.5f; left > 0f && IDisposableObject.IsValid(token); left -= 0.1f)
            yield return Wait.ForRealSeconds(0.1f);
        token.Dispose();
    }

    public void CheckIfInternterIsConnected()
    {
        if (FirebaseManager.instance.IsInternetConnected) onOpen?.Invoke();
        else onNoConnection?.Invoke(" No Internet");
    }

    public void CleanParent()
    {
        parentHeight = 100f;
        Rows.Clear();
        _shownIds.Clear();
        _rowsVersion++;
        nextValue = FirstCursor;
        currentIndex = 0;
        if (FirebaseManager.instance.IsInternetConnected) DownloadNext(initialNumberToLoad);
    }

    /// <summary>
    /// Rows for the last page received, below those built so far. A player already shown is skipped: a tie
    /// across a page boundary comes back with the next page, and a reopened panel builds its last page again.
    /// </summary>
    public void BuildLeaderBoard()
    {
        int i = currentIndex;
        float delay = 0f;
        foreach (var data in NewComersLeaderBoardParts)
        {
            if (data.UserId.Length > 0 && !_shownIds.Add(data.UserId)) continue;
            var row = new LeaderBoardRow(i + 1, data, delay, i <= 6 && panelActive);
            Rows.Add(row);
            parentHeight += 200f;
            onRowBuilt?.Invoke(row);
            delay += 0.1f;
            i++;
        }
        currentIndex = i;
    }
}
