using Engine;
using ZEL.Core;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Services;

/// <summary>
/// The leaderboard panel's loader: the first page (the <see cref="initialNumberToLoad"/> highest rows)
/// once start-up has finished, then <see cref="numberOfEntriesToLoad"/> more each time the list is pulled
/// past its end, highest first. The lowest row of each page is not shown: it is the cursor where the next
/// page ends (that page shows it first). Each row comes out as a <see cref="LeaderBoardRow"/> with its rank
/// and pop-in delay (0.1 s apart; only the board's first seven rows pop in), for the panel's row widgets
/// (<see cref="onRowBuilt"/>). A pull during a page's load or within 1.5 s of the last pull asks nothing.
/// </summary>
public sealed class LeaderboardManager : Behaviour
{
    /// <summary>Score at which the first page ends: above every score.</summary>
    public const float FirstCursor = 2147483648f;

    public int initialNumberToLoad = 20;
    public int numberOfEntriesToLoad = 10;

    public static LeaderboardManager? Instance { get; private set; }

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
    public Action<string?>? onNoConnection;
    public Action? onOpen;

    /// <summary>Page requests made (for the tests of the pull's cool-down).</summary>
    public int Requests { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
        GameInitManager.onCompleteAuthorization += DownloadFirst;
        if (GameInitManager.Initialized) DownloadFirst();
    }

    protected override void OnDestroy()
    {
        GameInitManager.onCompleteAuthorization -= DownloadFirst;
        referenceCoroutine?.Dispose();
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (!firstTime) StartRoutine(BuildLater());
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
        FirebaseManager.instance.GetLeaderBoards(count, nextValue, false, OnReceiveLeaderBoardPage, OnErrorLoad);
    }

    /// <summary>A page, lowest score first: its lowest row becomes the cursor, the others are shown highest first.</summary>
    public void OnReceiveLeaderBoardPage(IReadOnlyList<string>? result)
    {
        if (result == null || result.Count == 0)
        {
            loading = false;
            return;
        }
        LeaderBorddata? cursor = null;
        var list = new List<LeaderBorddata>(result.Count);
        foreach (var json in result)
        {
            var row = ReadRow(json);
            if (cursor == null) cursor = row;
            else list.Add(row);
        }
        list.Reverse();
        NewComersLeaderBoardParts = list;
        nextValue = cursor!.HishScore;
        loading = false;
        firstTime = false;
        BuildLeaderBoard();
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
        nextValue = FirstCursor;
        currentIndex = 0;
        if (FirebaseManager.instance.IsInternetConnected) DownloadNext(initialNumberToLoad);
    }

    public void BuildLeaderBoard()
    {
        int i = currentIndex;
        float delay = 0f;
        foreach (var data in NewComersLeaderBoardParts)
        {
            var row = new LeaderBoardRow(i + 1, data, delay, i <= 6 && panelActive);
            Rows.Add(row);
            parentHeight += 200f;
            onRowBuilt?.Invoke(row);
            delay += 0.1f;
            i++;
        }
        currentIndex += NewComersLeaderBoardParts.Count;
    }
}
