using Engine;
using Engine.Audio;
using Player;
using ZEL.Core;
using ZEL.InnerCore;

namespace SkyHopper.Core;

/// <summary>
/// Everything the game keeps for one engine runtime: the player record with its change listeners and
/// the cached remote configuration (<see cref="ProgressManager"/>), the start-up completion
/// (<see cref="GameInitManager"/>), the event-bus table (<see cref="EventsController"/>), the named
/// timers and their clock (<see cref="GameTimers"/>), the singleton instances, the mixer groups, the
/// interface's sprite cache, the texts' language and the state of the run in progress
/// (<see cref="RunState"/>). The game's static names forward here through
/// <see cref="Current"/>; a new runtime (the next start, every test) starts with a new session, so two
/// runtimes of one process never share any of it.
/// </summary>
public sealed class GameSession
{
    // Slot numbers of the singleton classes, handed out once per class in the order they are first used:
    // a fact about the class, the same in every session.
    private static int _singletonSlots;

    private object?[] _singletons = new object?[16];

    private GameSession(Runtime runtime) => Runtime = runtime;

    /// <summary>The session of the current runtime (<see cref="Runtime.Current"/>), made on first use.</summary>
    public static GameSession Current => Of(Runtime.Current);

    /// <summary>The session of <paramref name="runtime"/>, made on first use.</summary>
    public static GameSession Of(Runtime runtime)
    {
        if (runtime.Session is GameSession session) return session;
        if (runtime.Session != null) throw new InvalidOperationException("The runtime holds another program's session.");
        session = new GameSession(runtime);
        runtime.Session = session;
        return session;
    }

    public Runtime Runtime { get; }

    /// <summary>The player record, its listeners and the remote configuration.</summary>
    internal ProgressManager.State Progress { get; private set; } = new();

    /// <summary>The start-up completion flag and its listeners.</summary>
    internal GameInitManager.State Init { get; private set; } = new();

    /// <summary>The event-bus table: one multicast callback list per message kind that has listeners.</summary>
    internal Dictionary<EventsType, Delegate?> Events { get; } = [];

    /// <summary>The named timers, their holder object and the clock they read.</summary>
    internal GameTimers.State Timers { get; private set; } = new();

    /// <summary>Group number → mixer group, filled when the sound service starts.</summary>
    internal Dictionary<int, AudioMixerGroup> MixerGroups { get; } = [];

    /// <summary>The interface's drawn pictures by their description.</summary>
    internal Dictionary<string, Sprite> UiSprites { get; } = new(StringComparer.Ordinal);

    /// <summary>The holder object "[Singleton]" under which template copies of the singletons are placed.</summary>
    internal SceneObject? SingletonParent { get; set; }

    /// <summary>The live no-internet prompt and the callbacks its closing calls (<see cref="NoInternetPrompt"/>).</summary>
    internal NoInternetPrompt? NoInternetPrompt { get; set; }
    internal Action? NoInternetPromptClosed { get; set; }

    /// <summary>The level streamer has been destroyed in this session; from then on it is not built again.</summary>
    internal bool LevelControllerDestroyed { get; set; }

    /// <summary>
    /// The run advances a fixed time per frame (headless, screenshots, draw statistics): the loading
    /// screen paces itself by frames (see <see cref="GameLoader.framePaced"/>) so a seeded run shows the
    /// same frames on any machine. Set before the start-up scene loads.
    /// </summary>
    public bool FramePacedLoading { get; set; }

    /// <summary>The leaderboard panel opens over the menu when the game scene is built (for screenshots).</summary>
    public bool ShowLeaderboard { get; set; }

    /// <summary>The texts in the current language; English until start-up chooses.</summary>
    public Hosting.Localization Localization
    {
        get => _localization ??= new Hosting.Localization(Hosting.Localization.DefaultFolder);
        set => _localization = value;
    }

    private Hosting.Localization? _localization;

    /// <summary>The run in progress: live or not, its score, the skin; written by the run controller.</summary>
    public RunState Run { get; } = new();

    /// <summary>
    /// Forgets the player: the record and its unsaved changes, every listener of the record's changes and
    /// of the remote configuration, the cached remote configuration, the start-up completion and its
    /// listeners, and the named timers (their objects are destroyed). A sign-out or an account switch
    /// starts from here; the next read of the record loads it from the device again. What belongs to the
    /// running scenes stays: the event bus (its listeners are live components), the singletons, the mixer
    /// groups, the sprite cache and the run state; and so do the outside services the start-up wired in
    /// (the timers' clock, the remote-configuration source, the leaderboard writer), which serve the next
    /// player as they served this one.
    /// </summary>
    public void Reset()
    {
        var progress = Progress;
        Progress = new ProgressManager.State
        {
            CreateRemoteConfigSource = progress.CreateRemoteConfigSource,
            LeaderBoardUpdateRequested = progress.LeaderBoardUpdateRequested,
        };
        Init = new GameInitManager.State();
        var timers = Timers;
        Timers = new GameTimers.State { TimeSource = timers.TimeSource };
        if (!SceneObject.IsGone(timers.Parent)) Runtime.DestroyImmediate(timers.Parent!);
    }

    internal static int NewSingletonSlot() => Interlocked.Increment(ref _singletonSlots) - 1;

    internal object? GetSingleton(int slot) => slot < _singletons.Length ? _singletons[slot] : null;

    internal void SetSingleton(int slot, object? instance)
    {
        if (slot >= _singletons.Length) Array.Resize(ref _singletons, Math.Max(slot + 1, _singletons.Length * 2));
        _singletons[slot] = instance;
    }
}
