using System.Numerics;
using Engine;
using Engine.UI;
using Services;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.UI;

/// <summary>
/// The leaderboard panel's side of the board: tells the <see cref="LeaderboardManager"/> whether the
/// panel shows, asks it for the next page once the list is scrolled (dragged, wheeled or walked with the
/// keys) to its end, replays the first rows' pop-in each time the panel opens, and shows what the list
/// cannot: "loading", "no scores yet" (the board read empty, or a look at it found it so before its first
/// page came) or "no connection". A page that fails while the panel shows
/// brings the no-internet toast; one that fails while nobody looks at it only marks the board for a
/// new try at the next opening.
/// </summary>
public sealed class LeaderboardPanelUI : Behaviour
{
    /// <summary>Canvas units from the content's bottom edge within which the list counts as pulled to its end.</summary>
    public const float EndReach = 1f;

    /// <summary>Rows whose pop-in replays when the panel opens (the board's first seven, 0.1 s apart).</summary>
    public const int PopInRows = 7;
    public const float PopInStep = 0.1f;

    public LeaderboardManager? board;
    public MenuUI? menu;
    public ScrollRect? scroll;
    public RectTransform? content;

    /// <summary>The text over the empty list, and its three messages' keys.</summary>
    public LocalizedText? status;

    /// <summary>Height of one row in the list, canvas units.</summary>
    public float rowHeight = 112f;

    /// <summary>The row widgets, in rank order (rank 1 first).</summary>
    public readonly List<AppearScaleUI> rowWidgets = [];

    /// <summary>Shows the no-internet toast; set by the scene.</summary>
    public Action? showNoInternet;

    private RectTransform? _view;
    private Canvas? _canvas;
    private bool _failed;

    /// <summary>A look at the board, made before its first page came, found it empty.</summary>
    private bool _empty;
    private bool _probing;
    private bool _opening;
    private bool _replayPending;
    private int _pulledAtCount = -1;

    public const string LoadingKey = "leaderboard.loading";
    public const string EmptyKey = "leaderboard.empty";
    public const string OfflineKey = "leaderboard.offline";

    /// <summary>
    /// The menu's leaderboard button: the board's own check opens the panel when the backend is reachable,
    /// and the menu's no-connection screen otherwise.
    /// </summary>
    public void OpenFromMenu()
    {
        if (board == null) return;
        _opening = true;
        try { board.CheckIfInternterIsConnected(); }
        finally { _opening = false; }
    }

    /// <summary>The board's no-connection callback: the check from the menu, or a page that failed.</summary>
    public void OnNoConnection(string? message)
    {
        if (_opening)
        {
            menu?.noInternetConnection();
            return;
        }
        _failed = true;
        Log.Info("[Leaderboard] a page did not load: " + (message ?? "no reason given"));
        if (SceneObject.ActiveInHierarchy) showNoInternet?.Invoke();
        RefreshStatus();
    }

    /// <summary>The panel made a widget for a row of rank <paramref name="rank"/>: the list grows to hold it (a new rank 1: the board started again).</summary>
    public void AddRowWidget(AppearScaleUI widget, int rank)
    {
        if (rank == 1 && rowWidgets.Count > 0) ClearRows();
        rowWidgets.Add(widget);
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.X, rowWidgets.Count * rowHeight);
        RefreshStatus();
    }

    protected override void OnEnable()
    {
        if (board == null) return;
        board.panelActive = true;
        // A board that failed before (or was offline), or that a look found empty, tries again from the top
        // when the panel opens online: an empty first page leaves the board waiting for its first rows, and
        // it would show none for the rest of the session even after the first score was written.
        if ((_failed || _empty) && board.Rows.Count == 0 && FirebaseManager.instance.IsInternetConnected)
        {
            _failed = false;
            _empty = false;
            board.CleanParent();
        }
        // A board not yet read (its first page failed, or is still on its way) cannot tell "nothing yet" from "no rows at all": one look tells.
        if (!board.BoardRead && !_probing && !_empty && FirebaseManager.instance.IsInternetConnected)
        {
            _probing = true;
            FirebaseManager.instance.GetLeaderBoards(1, LeaderboardManager.FirstCursor, false,
                rows => { _probing = false; _empty = rows.Count == 0; },
                _ => _probing = false);
        }
        if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
        _pulledAtCount = -1;
        // The rows wake with the panel; their pop-in is started in the first frame.
        _replayPending = true;
        RefreshStatus();
    }

    protected override void OnDisable()
    {
        if (board != null) board.panelActive = false;
    }

    protected override void Update()
    {
        if (board != null && board.Rows.Count < rowWidgets.Count) ClearRows();
        if (_replayPending)
        {
            _replayPending = false;
            ReplayPopIn();
        }
        RefreshStatus();
        CheckPull();
    }

    /// <summary>The board started again from the top (<see cref="LeaderboardManager.CleanParent"/>): its row widgets go.</summary>
    private void ClearRows()
    {
        foreach (var w in rowWidgets)
            if (w != null && !w.IsDestroyed) World.Destroy(w.SceneObject);
        rowWidgets.Clear();
        _pulledAtCount = -1;
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.X, 0f);
        if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
    }

    private void ReplayPopIn()
    {
        int n = Math.Min(PopInRows, rowWidgets.Count);
        for (int i = 0; i < n; i++)
        {
            var w = rowWidgets[i];
            if (w == null || w.IsDestroyed) continue;
            w.StopAllRoutines();
            w.Transform.LocalScale = Vector3.Zero;
            w.pauseBeforeActivate = i * PopInStep;
            w.ActiveAnimation();
        }
    }

    /// <summary>
    /// How far the list is scrolled: 1 at the top, 0 with its bottom edge on the viewport's, below 0 when
    /// pulled past it. The last <see cref="EndReach"/> units count as past, so a list the wheel or the keys
    /// bring exactly to its end (where the scroll view stops them) counts as pulled.
    /// </summary>
    public float PullPosition()
    {
        if (scroll == null || content == null) return 1f;
        var view = _view ??= scroll.SceneObject.GetComponent<RectTransform>();
        if (view == null) return 1f;
        float s = (_canvas ??= scroll.SceneObject.GetComponentInParent<Canvas>())?.ScaleFactor ?? 1f;
        var v = view.ScreenRect;
        var c = content.ScreenRect;
        float scrolled = (v.Y - c.Y) / s;
        float range = (c.Height - v.Height) / s;
        if (range <= EndReach) return scrolled > EndReach ? -1f : 1f; // a short list: only a drag past its end pulls
        return 1f - (scrolled + EndReach) / range;
    }

    /// <summary>At the list's end, asks for the next page; once a pull brought no new row, not again until the list leaves its end.</summary>
    private void CheckPull()
    {
        if (board == null || board.firstTime || board.Rows.Count == 0) return;
        float position = PullPosition();
        if (position >= 0f)
        {
            _pulledAtCount = -1;
            return;
        }
        if (board.loading || board.Rows.Count == _pulledAtCount) return;
        board.AddNext(position);
        if (board.loading) _pulledAtCount = board.Rows.Count;
    }

    private void RefreshStatus()
    {
        if (status == null || board == null) return;
        string? key = null;
        if (board.Rows.Count == 0)
        {
            if (_failed || !FirebaseManager.instance.IsInternetConnected) key = OfflineKey;
            else key = !board.BoardRead && !_empty ? LoadingKey : EmptyKey;
        }
        bool show = key != null;
        if (status.SceneObject.ActiveSelf != show) status.SceneObject.SetActive(show);
        if (key != null && status.key != key)
        {
            status.key = key;
            status.Apply();
        }
    }
}
