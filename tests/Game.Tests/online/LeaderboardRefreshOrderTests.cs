using System.Text;
using Engine;
using Services;
using SkyHopper.Hosting;
using SkyHopper.Tests.Hosting;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>
/// The order of a board's reads, with a backend whose answers come only when the test gives them: a read
/// after changes waits its pause after a page, and a read answered after a later page arrived does not
/// put back the rows it saw.
/// </summary>
public sealed class LeaderboardRefreshOrderTests : IDisposable
{
    private readonly MainThreadQueue _main = new();
    private readonly Runtime _runtime;
    private readonly HeldBackend _backend;

    public LeaderboardRefreshOrderTests()
    {
        _runtime = new Runtime(new RuntimeOptions { MainThread = _main, Random = new SeededRandom(4) });
        _backend = new HeldBackend(_main);
        OnlineSetup.Use(_runtime, new OnlineSetup(_backend, new AlwaysReachable(), () => "device", OnlineSetup.DefaultEmailSuffix, "", new DesktopGamesPlatform(_main), _main));
        GameInitManager.MarkInitialized();
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>A backend that keeps each leaderboard read until the test answers it, and lets the test send changes.</summary>
    private sealed class HeldBackend(MainThreadQueue main) : IBackend
    {
        public readonly List<(BackendQuery? Query, Action<string?> Done)> Reads = [];
        public Action<BackendChange>? Changed;
        public readonly List<BackendQuery?> Streams = [];
        public string Description => "held backend";
        public bool IsConfigured => true;
        public BackendUser? User => null;
        public void SignInAnonymously(Action<BackendUser> signedIn, Action<string> failed) { }
        public void SignInWithEmail(string email, string password, Action<BackendUser> signedIn, Action<string> failed) { }
        public void CreateEmailAccount(string email, string password, Action<BackendUser> signedIn, Action<string> failed) { }
        public void LinkEmail(string email, string password, Action<BackendUser> linked, Action<string> failed) { }
        public void SignOut() { }
        public void Get(string path, BackendQuery? query, Action<string?> done, Action<string> failed) => Reads.Add((query, done));
        public void Put(string path, string json, Action done, Action<string> failed) { }
        public void Patch(string path, string json, Action done, Action<string> failed) { }
        public void Delete(string path, Action done, Action<string> failed) { }

        public IDisposable Listen(string path, BackendQuery? query, Action<BackendChange> changed, Action<string> failed)
        {
            Changed = changed;
            Streams.Add(query);
            return new Stop(() => Changed = null);
        }

        public void Answer(int read, IEnumerable<long> scores)
        {
            var done = Reads[read].Done;
            string text = Board(scores);
            main.Post(() => done(text));
        }

        /// <summary>The stream's answer of the rows it follows, as the service sends it.</summary>
        public void StreamAnswer(IEnumerable<long> scores) => Changed!(new BackendChange("put", "/", Board(scores)));

        private static string Board(IEnumerable<long> scores)
        {
            var text = new StringBuilder("{");
            foreach (long s in scores)
            {
                if (text.Length > 1) text.Append(',');
                text.Append("\"u").Append(s).Append("\":{\"UserId\":\"u").Append(s).Append("\",\"UserName\":\"P").Append(s).Append("\",\"HishScore\":").Append(s).Append('}');
            }
            return text.Append('}').ToString();
        }

        private sealed class Stop(Action stop) : IDisposable
        {
            public void Dispose() => stop();
        }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _runtime.Frame(1f / 60);
    }

    private static IEnumerable<long> Scores(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => (long)i * 10);

    [Fact]
    public void A_read_after_changes_waits_after_a_page_and_one_overtaken_by_a_page_is_dropped()
    {
        var board = new SceneObject("LeaderBoard").AddComponent<LeaderboardManager>();
        Frames(1);
        Assert.True(board.IsFollowing);
        Assert.Single(_backend.Reads);
        _backend.Answer(0, Scores(26, 45));             // the 20 highest of 45 rows: 450 … 260
        Frames(2);
        Assert.Equal(19, board.Rows.Count);

        // A change comes at once; its read waits the pause, so the pull right after the page goes first.
        _backend.Changed!(new BackendChange("put", "/u450/HishScore", "455"));
        board.AddNext(-1f);
        Frames(1);
        Assert.Equal(2, _backend.Reads.Count);
        Assert.Equal(10, _backend.Reads[1].Query!.LimitToLast);
        Assert.Equal(0, board.Refreshes);

        // The page answers; after the pause the read of the changed board goes out.
        _backend.Answer(1, Scores(17, 26));             // 260 … 170: 170 the cursor
        Frames(2);
        Assert.Equal(28, board.Rows.Count);
        Frames((int)(LeaderboardManager.RefreshSeconds * 60) + 2);
        Assert.Equal(1, board.Refreshes);
        Assert.Equal(3, _backend.Reads.Count);
        Assert.Equal(29, _backend.Reads[2].Query!.LimitToLast);

        // Another pull's page is asked before that read answers, and answers after it: the read's rows stand
        // only if no page came in between. Here the read answers first, then the page: both kept.
        Frames(91);
        board.AddNext(-1f);
        Frames(1);
        Assert.Equal(4, _backend.Reads.Count);
        _backend.Answer(2, Scores(17, 44).Append(455)); // the changed board's top 29
        Frames(2);
        Assert.Equal(455L, board.Rows[0].Data.HishScore);
        Assert.Equal(28, board.Rows.Count);
        _backend.Answer(3, Scores(8, 17));              // 170 … 80
        Frames(2);
        Assert.Equal(37, board.Rows.Count);
        Assert.Equal(Enumerable.Range(1, 37), board.Rows.Select(r => r.Rank));

        // A read that is answered after a page came no longer covers the rows shown: it is dropped and asked again.
        _backend.Changed!(new BackendChange("put", "/u440/HishScore", "441"));
        Frames((int)(LeaderboardManager.RefreshSeconds * 60) + 2);
        Assert.Equal(5, _backend.Reads.Count);          // the read of 38 rows
        Frames(91);
        board.AddNext(-1f);
        Frames(1);
        Assert.Equal(6, _backend.Reads.Count);
        _backend.Answer(5, Scores(1, 8));               // the page: 80 … 10, the end of the board
        Frames(2);
        Assert.Equal(45, board.Rows.Count);
        // The page made the board follow all 45 shown and one more: the stream was opened again for 46 rows.
        Assert.Equal(46, _backend.Streams[^1]!.LimitToLast);
        _backend.Answer(4, Scores(9, 43).Append(441).Append(455)); // the read made before that page
        Frames(2);
        Assert.Equal(45, board.Rows.Count);
        Assert.Equal(455L, board.Rows[0].Data.HishScore);
        Frames((int)(LeaderboardManager.RefreshSeconds * 60) + 2);
        Assert.Equal(6, _backend.Reads.Count);          // dropped, and not asked again: the new stream's answer has the rows
        _backend.StreamAnswer(Scores(1, 43).Append(441).Append(455));
        Frames(1);
        Assert.Equal(45, board.Rows.Count);
        Assert.Equal([455L, 441L, 430L], board.Rows.Take(3).Select(r => r.Data.HishScore));
        Assert.Equal(6, _backend.Reads.Count);
    }

    [Fact]
    public void A_board_hidden_while_a_read_waits_reads_again_when_shown_and_changed()
    {
        var board = new SceneObject("LeaderBoard").AddComponent<LeaderboardManager>();
        Frames(1);
        _backend.Answer(0, Scores(1, 5));
        Frames(2);
        Assert.Equal(5, board.Rows.Count);

        // A change; its read waits the pause after the page, and the panel closes meanwhile (its routines stop).
        _backend.Changed!(new BackendChange("put", "/u50/HishScore", "55"));
        Frames(5);
        board.SceneObject.SetActive(false);
        Frames(60);
        Assert.Equal(0, board.Refreshes);
        Assert.Single(_backend.Reads);

        // Shown again: the stream's first answer is the rows it follows, taken as they come, with no read.
        board.SceneObject.SetActive(true);
        Assert.True(board.IsFollowing);
        Assert.Equal(new BackendQuery { OrderBy = "HishScore", EndAt = "2147483648", LimitToLast = 20 }, _backend.Streams[^1]);
        _backend.StreamAnswer(Scores(1, 4).Append(55));
        Frames(2);
        Assert.Equal(55L, board.Rows[0].Data.HishScore);
        Assert.Equal(1, board.StreamedAnswers);
        Assert.Equal(0, board.Refreshes);
        Assert.Single(_backend.Reads);

        // An answer of more rows than followed is not the query's (a backend that ignored it): read again, not shown.
        _backend.StreamAnswer(Scores(1, 30));
        Frames(2);
        Assert.Equal(55L, board.Rows[0].Data.HishScore);
        Assert.Equal(1, board.StreamedAnswers);
        Frames((int)(LeaderboardManager.RefreshSeconds * 60) + 2);
        Assert.Equal(1, board.Refreshes);
        _backend.Answer(1, Scores(1, 4).Append(55));
        Frames(2);
        Assert.Equal(5, board.Rows.Count);

        // A change that does not carry the rows (a backend streaming changes one by one) is read again.
        _backend.Changed!(new BackendChange("put", "/u40/HishScore", "60"));
        Frames((int)(LeaderboardManager.RefreshSeconds * 60) + 2);
        Assert.Equal(2, board.Refreshes);
        Assert.Equal(3, _backend.Reads.Count);
        _backend.Answer(2, Scores(1, 3).Append(55).Append(60));
        Frames(2);
        Assert.Equal([60L, 55L], board.Rows.Take(2).Select(r => r.Data.HishScore));
    }
}
