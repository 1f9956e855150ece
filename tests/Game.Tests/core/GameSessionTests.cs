using Engine;
using Engine.Audio;
using Player;
using SkyHopper.Core;
using SkyHopper.Hosting;
using SkyHopper.UI;
using ZEL.Core;
using ZEL.InnerCore;
using ZelStudio.Services.Audio;

namespace SkyHopper.Tests.Core;

/// <summary>What the game keeps lives in the session of one runtime: nothing of it reaches another runtime, and Reset forgets the player.</summary>
public sealed class GameSessionTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 4, 5, 12, 0, 0, DateTimeKind.Utc);
    private readonly List<Runtime> _runtimes = [];
    private readonly List<string> _heard = [];

    public void Dispose()
    {
        foreach (var rt in _runtimes) rt.Dispose();
    }

    private Runtime NewRuntime()
    {
        var rt = new Runtime(new RuntimeOptions { Random = new ScriptedRandom(0.5f) });
        _runtimes.Add(rt);
        GameTimers.TimeSource = () => Noon;
        return rt;
    }

    private void OnEnd() => _heard.Add("EndGame");

    /// <summary>Writes one part of the session in the current runtime.</summary>
    private void Write(string part)
    {
        switch (part)
        {
            case "record": ProgressManager.playerData.Currencies.Coins = 77; break;
            case "record listener": ProgressManager.OnDataPartChanged += p => _heard.Add("part " + p.FieldName); break;
            case "start-up": GameInitManager.MarkInitialized(); break;
            case "bus": EventsController.AddListener(EventsType.EndGame, OnEnd); break;
            case "timer": GameTimers.AddNewTimer("gift", 0, GameTimers.GetNowTimestampSeconds() + 60); break;
            case "clock": GameTimers.TimeSource = () => Noon.AddDays(3); break;
            case "singleton": _ = SessionProbe.instance; break;
            case "mixer group": SoundSettings.All_Mixer_Groups[0] = new AudioMixer("Test").AddGroup("UI"); break;
            case "sprite cache": _ = UiSprites.Glow(16); break;
            default: throw new ArgumentException(part);
        }
    }

    /// <summary>Whether the current runtime's session holds what <see cref="Write"/> put there.</summary>
    private bool Holds(string part, int sprites)
    {
        switch (part)
        {
            case "record": return ProgressManager.playerData.Currencies.Coins == 77;
            case "record listener":
                _heard.Clear();
                ProgressManager.AddCoins(1, false);
                return _heard.Contains("part Currencies");
            case "start-up": return GameInitManager.Initialized;
            case "bus":
                _heard.Clear();
                EventsController.Broadcast(EventsType.EndGame);
                return _heard.Count == 1 && EventsController.ContainsListener(EventsType.EndGame);
            case "timer": return GameTimers.isTimer("gift") && World.Find(GameTimers.TIMER + "gift") != null;
            case "clock": return GameTimers.UtcNow == Noon.AddDays(3);
            case "singleton": return SessionProbe.isExist;
            case "mixer group": return SoundSettings.All_Mixer_Groups.ContainsKey(0);
            case "sprite cache": return GameSession.Current.UiSprites.Count > sprites;
            default: throw new ArgumentException(part);
        }
    }

    public static TheoryData<string> Parts =>
    [
        "record", "record listener", "start-up", "bus", "timer", "clock", "singleton", "mixer group", "sprite cache",
    ];

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_written_in_one_runtime_is_not_seen_in_another_and_stays_in_its_own(string part)
    {
        var first = NewRuntime();
        int sprites = GameSession.Current.UiSprites.Count;
        Write(part);
        Assert.True(Holds(part, sprites), part + " is written");

        var second = NewRuntime();
        Assert.Same(second, Runtime.Current);
        Assert.False(Holds(part, GameSession.Current.UiSprites.Count), part + " is not in the second runtime");

        first.Frame(1f / 60); // stepping a runtime makes it the current one again
        Assert.Same(first, Runtime.Current);
        Assert.True(Holds(part, sprites), part + " is still in the first runtime");
    }

    [Fact]
    public void Each_runtime_has_one_session_of_its_own()
    {
        var a = NewRuntime();
        var b = NewRuntime();
        Assert.Same(GameSession.Of(a), GameSession.Of(a));
        Assert.NotSame(GameSession.Of(a), GameSession.Of(b));
        Assert.Same(GameSession.Of(b), GameSession.Current);
        Assert.Same(a, GameSession.Of(a).Runtime);
    }

    [Fact]
    public void Reset_forgets_the_player_and_the_timers_and_keeps_what_the_scene_listens_to()
    {
        var rt = NewRuntime();
        rt.Frame(1f / 60);

        // A record on the device with 5 coins, then 2 more not yet saved.
        ProgressManager.playerData.Currencies.Coins = 5;
        ProgressManager.SaveAll(false);
        ProgressManager.CheckIsNeedToSaveLocal();
        ProgressManager.AddCoins(2, false);
        Assert.True(ProgressManager.isDataDirty);
        Write("record listener");
        Write("start-up");
        Write("bus");
        Write("timer");
        Write("clock");
        var timerObject = World.Find(GameTimers.TIMER + "gift")!;
        // The services the start-up wires in: a remote-configuration source and a leaderboard writer.
        var leaderboard = new List<int>();
        Func<Services.RemoteConfigs.IRemoteConfig<Services.RemoteConfigs.GameData>> source = () => throw new InvalidOperationException("not fetched here");
        ProgressManager.CreateRemoteConfigSource = source;
        ProgressManager.LeaderBoardUpdateRequested += leaderboard.Add;

        GameSession.Current.Reset();

        // The record comes from the device again: the unsaved change is gone, and so is its listener.
        Assert.False(ProgressManager.isDataDirty);
        Assert.Equal(5, ProgressManager.playerData.Currencies.Coins);
        _heard.Clear();
        ProgressManager.AddCoins(1, false);
        Assert.DoesNotContain("part Currencies", _heard);
        Assert.False(GameInitManager.Initialized);
        Assert.False(GameTimers.isTimer("gift"));
        Assert.True(timerObject.IsDestroyed);
        // What the running scene owns stays: its bus listeners and the clock it was given.
        Assert.True(Holds("bus", 0));
        Assert.True(Holds("clock", 0));
        // So do the outside services: the next player's scores still reach the leaderboard writer.
        Assert.Same(source, ProgressManager.CreateRemoteConfigSource);
        ProgressManager.UpdateLeaderBoard(9, 0, 0);
        Assert.Equal([0], leaderboard);
        // Start-up can end again, once.
        int ends = 0;
        GameInitManager.onCompleteAuthorization += () => ends++;
        GameInitManager.MarkInitialized();
        GameInitManager.MarkInitialized();
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_game_statics_need_a_runtime()
    {
        // This test's flow never made a runtime: there is no session to read, and no other test's is borrowed.
        var error = Record.Exception(() => EventsController.Broadcast(EventsType.EndGame));
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal("No engine runtime is running.", error.Message);
    }

    /// <summary>One whole headless game with the bot, as `--headless --autoplay` runs it: what it reached.</summary>
    private static string PlayAlone(int seed, int frames)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runner = new HeadlessRunner(new GameOptions { Headless = true, Autoplay = true, Seed = seed, DataDir = dataDir });
            runner.Step(frames);
            var bot = World.FindObjectOfType<AutoplayBot>()!;
            var cat = World.FindObjectOfType<PlayerController>()!;
            return "seed=" + seed + " runs=" + bot.runs + " best=" + bot.best + " coins=" + ProgressManager.playerData.Currencies.Coins +
                   " cat=" + cat.sideState + "," + cat.upState + " y=" + cat.Transform.Position.Y.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Games_played_side_by_side_play_exactly_as_each_one_alone()
    {
        int[] seeds = [2, 5, 11, 17];
        const int frames = 9000;
        var alone = seeds.Select(s => PlayAlone(s, frames)).ToArray();
        Assert.All(alone, line => Assert.DoesNotContain("runs=0 ", line));

        // All four at once on their own threads, started together so that their frames interleave.
        using var start = new Barrier(seeds.Length);
        var together = seeds.Select(s => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            return PlayAlone(s, frames);
        }, TaskCreationOptions.LongRunning)).ToArray();
        Assert.Equal(alone, await Task.WhenAll(together));
    }
}

/// <summary>A singleton of the tests' own, so the session test does not depend on a game manager's set-up.</summary>
public sealed class SessionProbe : Utilites.Singleton<SessionProbe> { }
