using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The window side of the engine: input in, pictures out. Null for the headless runner.</summary>
public interface IRuntimeHost
{
    /// <summary>Called first in every frame: read the devices into <paramref name="input"/> and update the screen size.</summary>
    void BeginFrame(Runtime runtime, InputState input);

    /// <summary>Draws the frame: sprites through the world camera, particles, then the canvases on top.</summary>
    void Render(Runtime runtime);
}

/// <summary>A host with a window that can be brought in front of the others (restored if minimised).</summary>
public interface IWindowControl
{
    void BringToFront();
}

/// <summary>How a runtime is set up.</summary>
public sealed class RuntimeOptions
{
    public IRuntimeHost? Host { get; init; }
    public IRandomSource? Random { get; init; }

    /// <summary>Screen (game area) size in pixels; the window host updates it every frame.</summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>
    /// Folder for the preference file and other saved data (made if missing, and locked for the
    /// runtime's life: see <see cref="Storage.DataFolderLock"/>); none keeps preferences in memory.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>Where other threads hand work to this runtime's frames; none gives the runtime a queue of its own.</summary>
    public MainThreadQueue? MainThread { get; init; }

    /// <summary>
    /// The program means to run this runtime alone in its process (the game's own entry point does). While
    /// it is the only live runtime, the statics answer it with one plain read instead of a per-thread
    /// lookup; another runtime made while it lives (or living when it is made) ends that, and then every
    /// runtime answers per flow as usual.
    /// </summary>
    public bool AloneInProcess { get; init; }
}

/// <summary>
/// One running engine: scenes, clocks, input, physics, routines, the render world and the user
/// interface. <see cref="Frame"/> is the frame loop, written in one place. Game code reaches the running
/// engine through <see cref="Current"/> (and the static helpers <see cref="World"/>, <see cref="Time"/>,
/// <see cref="Input"/>, <see cref="RandomSource"/>).
/// </summary>
/// <remarks>
/// Several runtimes may run in one process at once (the test classes do, in parallel), each on its own
/// logical flow. <see cref="Current"/> is therefore not one process-wide value: it is the runtime of the
/// calling flow (the one made or stepped last in it; async work started from the flow sees it too),
/// and inside a frame the runtime that frame belongs to. A runtime made
/// <see cref="RuntimeOptions.AloneInProcess"/> is simply the current one everywhere.
/// </remarks>
public sealed class Runtime : IDisposable
{
    // The runtime of this logical flow: made or stepped last in it.
    private static readonly AsyncLocal<Runtime?> FlowCurrent = new();

    // The runtime whose frame is running on this thread. A frame runs on one thread from start to end,
    // so this answers every read inside a frame, the hot path, without the flow lookup.
    [ThreadStatic] private static Runtime? _inFrame;

    // The runtime that is alone in its process, if one was made so and no other has been made since;
    // the count of live runtimes decides it.
    private static readonly Lock AloneGate = new();
    private static Runtime? _alone;
    private static int _live;

    // Which per-frame hooks a component type overrides: a fact about the type, the same for every runtime.
    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();
    private static readonly ConcurrentDictionary<Type, ContactHooks> ContactHookCache = new();

    private readonly HookList _update = new(HookMask.Update);
    private readonly HookList _lateUpdate = new(HookMask.LateUpdate);
    private readonly HookList _fixedUpdate = new(HookMask.FixedUpdate);
    private readonly List<Behaviour> _pendingStart = [];
    private readonly Stack<List<Component>> _creationBatches = new();
    private readonly List<object> _destroyAtEndOfFrame = [];
    private readonly List<(object Target, double Due)> _destroyLater = [];
    private bool _disposed;
    private readonly Storage.DataFolderLock? _folderLock;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        // First of all, before this runtime becomes current: a folder another copy is using is refused
        // before anything is read from it (FolderInUseException).
        if (options.DataFolder != null)
        {
            Directory.CreateDirectory(options.DataFolder);
            _folderLock = Storage.DataFolderLock.Acquire(options.DataFolder);
            if (_folderLock == null) Log.Warning("The data folder " + options.DataFolder + " is read-only: it cannot be locked against a second copy.");
        }
        Host = options.Host;
        Random = options.Random ?? new SeededRandom(Environment.TickCount);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Physics = new Physics.PhysicsWorld(this);
        Ui = new UI.UiSystem(this);
        Render = new RenderWorld();
        Audio = new Audio.AudioSystem(this);
        Preferences = new Storage.PreferenceStore(options.DataFolder);
        DataFolder = options.DataFolder;
        MainThread = options.MainThread ?? new MainThreadQueue();
        lock (AloneGate)
        {
            // A second runtime ends the first one's being alone: from then on both answer per flow, which
            // they have kept up all along.
            _alone = options.AloneInProcess && _live == 0 ? this : null;
            _live++;
        }
        FlowCurrent.Value = this;
    }

    /// <summary>The runtime of the running frame, else the one made or stepped last in the calling flow and not yet disposed.</summary>
    public static Runtime Current
    {
        // Alone in the process: one plain read. Else, inside a frame (every component hook) one thread-local
        // read answers (about 3 ns here, against under 1 ns for the plain read); the rest is out of line.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _alone ?? _inFrame ?? CurrentOfFlow();
    }

    public static bool HasCurrent => (_alone ?? _inFrame ?? FlowCurrent.Value) != null;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Runtime CurrentOfFlow() => FlowCurrent.Value ?? throw new InvalidOperationException("No engine runtime is running.");

    public IRuntimeHost? Host { get; }

    /// <summary>Brings the window in front (a desktop notice was clicked); nothing without a window.</summary>
    public void BringToFront() => (Host as IWindowControl)?.BringToFront();
    public Clock Time { get; } = new();
    public InputState Input { get; } = new();
    public IRandomSource Random { get; set; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public Physics.PhysicsWorld Physics { get; }
    public UI.UiSystem Ui { get; }

    /// <summary>What the window draws through the world camera: live sprite renderers, particle systems, the main camera.</summary>
    public RenderWorld Render { get; }
    public Audio.AudioSystem Audio { get; }
    public Storage.PreferenceStore Preferences { get; }
    public string? DataFolder { get; }

    /// <summary>Work posted from other threads (replies of online services), run each frame after input.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>
    /// The program's own state for this runtime (the game keeps its session here), made by the program on
    /// first use. The engine never reads it; it lives and goes with the runtime.
    /// </summary>
    public object? Session { get; set; }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Set by the window when it has been asked to close; the frame loop of the host stops then.</summary>
    public bool QuitRequested => Volatile.Read(ref _quitRequested);
    private bool _quitRequested;

    /// <summary>Application focus; the host reports changes, components get <see cref="IApplicationEvents"/> calls.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <remarks>Safe from any thread (a signal handler): the frame loop reads the flag at each frame edge.</remarks>
    public void Quit() => Volatile.Write(ref _quitRequested, true);

    /// <summary>
    /// One frame, in this order: input → work posted to the main thread → physics steps (each: fixed updates, then the physics step with
    /// its contact and trigger callbacks) → starts and updates → routines waiting for a frame, seconds or a
    /// condition → late updates → rendering → routines waiting for the end of the frame → destruction
    /// queued for the end of the frame → scene switches. Audio is stepped right after the late updates.
    /// </summary>
    /// <param name="realDelta">Seconds since the previous frame (clamped to <see cref="Clock.MaximumDeltaTime"/>).</param>
    public void Frame(float realDelta)
    {
        // Set only on a change: writing a flow value allocates, and a steady frame allocates nothing. A runtime
        // alone in its process is current everywhere and skips even the look (a few ns a frame).
        if (_alone != this && FlowCurrent.Value != this) FlowCurrent.Value = this;
        using (Enter()) RunFrame(realDelta);
    }

    /// <summary>Makes this the runtime of the calling thread until the scope ends (a frame, a focus change, the shutdown).</summary>
    private ThreadScope Enter()
    {
        var outer = _inFrame;
        _inFrame = this;
        return new ThreadScope(outer);
    }

    private readonly struct ThreadScope(Runtime? outer) : IDisposable
    {
        public void Dispose() => _inFrame = outer;
    }

    private void RunFrame(float realDelta)
    {
        var time = Time;
        time.Advance(realDelta);

        // Input.
        Host?.BeginFrame(this, Input);
        Input.BeginFrame();
        Ui.ProcessInput(Input);
        MainThread.RunPending();

        // Physics steps, capped; whatever is left beyond the cap is dropped instead of piling up.
        RunPendingStarts();
        int steps = 0;
        double step = time.FixedDeltaTime * time.TimeScale;
        if (step > 0)
        {
            while (time.FixedAccumulator >= step && steps < time.MaxFixedStepsPerFrame)
            {
                time.InFixedStep = true;
                RunHook(_fixedUpdate, HookMask.FixedUpdate);
                Physics.Step(time.FixedDeltaTime * time.TimeScale);
                time.InFixedStep = false;
                time.FixedAccumulator -= step;
                steps++;
                RunPendingStarts();
            }
            if (steps == time.MaxFixedStepsPerFrame && time.FixedAccumulator >= step) time.FixedAccumulator = 0;
        }
        else
        {
            time.FixedAccumulator = 0;
        }

        RunPendingStarts();
        RunHook(_update, HookMask.Update);
        Routines.RunFrame();
        RunPendingStarts();
        RunHook(_lateUpdate, HookMask.LateUpdate);
        Audio.Step();

        Host?.Render(this);

        Routines.RunEndOfFrame();
        ProcessDestruction();
        Scenes.ProcessPendingActivation();
        time.FrameCount++;
    }

    /// <summary>Runs frames with a fixed frame time, as the headless runner and the tests do.</summary>
    public void RunFrames(int count, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(frameTime);
    }

    /// <summary>Reports a change of application focus (the window lost or regained it).</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        using (Enter()) NotifyFocus(focused);
    }

    private void NotifyFocus(bool focused)
    {
        var listeners = new List<IApplicationEvents>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(listeners);
        foreach (var l in listeners)
        {
            try
            {
                l.OnApplicationPause(!focused);
                l.OnApplicationFocus(focused);
            }
            catch (Exception e) { Log.Exception(e, "Focus notification failed"); }
        }
    }

    /// <summary>Tells every component that the application is quitting, then destroys every scene.</summary>
    public void Shutdown()
    {
        // The quit and destruction hooks read the statics: they answer this runtime, whichever flow shuts it down.
        using (Enter()) ShutdownScenes();
    }

    private void ShutdownScenes()
    {
        var listeners = new List<IApplicationEvents>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(listeners, includeInactive: true);
        foreach (var l in listeners)
        {
            try { l.OnApplicationQuit(); } catch (Exception e) { Log.Exception(e, "Quit notification failed"); }
        }
        foreach (var scene in Scenes.LoadedScenes.ToArray()) Scenes.DestroySceneObjects(scene);
        Routines.Clear();
        Preferences.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Shutdown(); }
        finally
        {
            if (FlowCurrent.Value == this) FlowCurrent.Value = null;
            lock (AloneGate)
            {
                _live--;
                if (_alone == this) _alone = null;
            }
            Preferences.Dispose();
            // Only after the last write: the next copy may start as soon as the lock is free.
            _folderLock?.Dispose();
        }
    }

    // ----- Lifecycle -------------------------------------------------------------------------------

    /// <summary>
    /// Opens a creation batch: components added until the matching <see cref="EndCreation"/> get their
    /// creation and enable hooks only then, once the whole hierarchy is configured. Batches nest.
    /// </summary>
    public void BeginCreation() => _creationBatches.Push([]);

    public void EndCreation()
    {
        var batch = _creationBatches.Pop();
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            c.CreationPending = false;
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Wake(c);
            if (c is Behaviour b && b.Enabled && !b.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(b);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (_creationBatches.Count > 0)
        {
            c.CreationPending = true;
            _creationBatches.Peek().Add(c);
            return;
        }
        if (!c.SceneObject.ActiveInHierarchy) return;
        Wake(c);
        if (c is Behaviour b && b.Enabled && !b.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(b);
    }

    internal void OnComponentActivated(Component c)
    {
        if (c.CreationPending) return;
        if (!c.Awoken) Wake(c);
        if (c is Behaviour b && b.Enabled && !b.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(b);
    }

    internal void OnComponentDeactivated(Component c)
    {
        if (c is Behaviour b) Disable(b);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.CreationPending || !b.Awoken) return;
        if (b.Enabled && b.SceneObject.ActiveInHierarchy) Enable(b);
        else Disable(b);
    }

    private static void Wake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Log.Exception(e, "Awake of " + c.GetType().Name + " on '" + c.Name + "' failed"); }
    }

    private void Enable(Behaviour b)
    {
        if (b.Live || b.IsDestroyed) return;
        b.Live = true;
        b.SwitchScopes(on: true);
        try { b.OnEnable(); }
        catch (Exception e) { Log.Exception(e, "OnEnable of " + b.GetType().Name + " on '" + b.Name + "' failed"); }
        if (!b.Live) return;
        if (b.Started) AddToHooks(b);
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        RemoveFromHooks(b);
        Routines.StopAll(b);
        try { b.OnDisable(); }
        catch (Exception e) { Log.Exception(e, "OnDisable of " + b.GetType().Name + " on '" + b.Name + "' failed"); }
        b.SwitchScopes(on: false);
    }

    private void RunPendingStarts()
    {
        // Starts may enable more behaviours; those are started in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.StartQueued = false;
            if (!b.Live || b.Started || b.IsDestroyed) continue;
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { Log.Exception(e, "Start of " + b.GetType().Name + " on '" + b.Name + "' failed"); }
            if (b.Live) AddToHooks(b);
        }
        _pendingStart.Clear();
    }

    private void AddToHooks(Behaviour b)
    {
        var mask = HookCache.GetOrAdd(b.GetType(), FindHooks);
        if ((mask & HookMask.Update) != 0) _update.Add(b);
        if ((mask & HookMask.LateUpdate) != 0) _lateUpdate.Add(b);
        if ((mask & HookMask.FixedUpdate) != 0) _fixedUpdate.Add(b);
    }

    private void RemoveFromHooks(Behaviour b)
    {
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
    }

    private static HookMask FindHooks(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Behaviour.Update))) mask |= HookMask.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) mask |= HookMask.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) mask |= HookMask.FixedUpdate;
        return mask;
    }

    private static bool Overrides(Type type, string name, Type[]? parameters = null)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters ?? Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// Bumped whenever a transform changes parent or a body is added or removed, so colliders know
    /// when the body they move with must be looked up again.
    /// </summary>
    internal int HierarchyVersion;

    /// <summary>The contact and trigger hooks a behaviour type overrides (found once per type).</summary>
    internal static ContactHooks ContactHooksOf(Type type) => ContactHookCache.GetOrAdd(type, FindContactHooks);

    private static ContactHooks FindContactHooks(Type type)
    {
        Type[] collider = [typeof(Physics.Collider)];
        var hooks = ContactHooks.None;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter), collider)) hooks |= ContactHooks.CollisionEnter;
        if (Overrides(type, nameof(Behaviour.OnCollisionExit), collider)) hooks |= ContactHooks.CollisionExit;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), collider)) hooks |= ContactHooks.TriggerEnter;
        if (Overrides(type, nameof(Behaviour.OnTriggerStay), collider)) hooks |= ContactHooks.TriggerStay;
        if (Overrides(type, nameof(Behaviour.OnTriggerExit), collider)) hooks |= ContactHooks.TriggerExit;
        return hooks;
    }

    private static void RunHook(HookList list, HookMask kind)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            try
            {
                switch (kind)
                {
                    case HookMask.Update: b.Update(); break;
                    case HookMask.LateUpdate: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, kind + " of " + b.GetType().Name + " on '" + b.Name + "' failed");
            }
        }
        list.Compact();
    }

    /// <summary>Behaviours with a per-frame update (for tests and diagnostics).</summary>
    public int UpdatingBehaviourCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _update.Count; i++) if (_update[i] != null) n++;
            return n;
        }
    }

    // ----- Destruction -----------------------------------------------------------------------------

    /// <summary>Destroys a scene object or component at the end of this frame, or after a delay in seconds of game time.</summary>
    public void Destroy(object target, float delay = 0f)
    {
        if (delay > 0f) _destroyLater.Add((target, Time.GameTime + delay));
        else _destroyAtEndOfFrame.Add(target);
    }

    public void DestroyImmediate(object target)
    {
        switch (target)
        {
            case SceneObject o: DestroyObject(o); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void ProcessDestruction()
    {
        for (int i = 0; i < _destroyAtEndOfFrame.Count; i++) DestroyImmediate(_destroyAtEndOfFrame[i]);
        _destroyAtEndOfFrame.Clear();
        if (_destroyLater.Count == 0) return;
        double now = Time.GameTime;
        for (int i = _destroyLater.Count - 1; i >= 0; i--)
        {
            if (_destroyLater[i].Due > now) continue;
            var target = _destroyLater[i].Target;
            _destroyLater.RemoveAt(i);
            DestroyImmediate(target);
        }
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Disable the whole subtree first, then destroy it parent first.
        o.IsDestroyed = true;
        o.RefreshActiveState();
        DestroySubtree(o);
        o.Transform.DetachFromParentForDestroy();
        o.Scene.RemoveRoot(o);
        HierarchyVersion++;
    }

    private void DestroySubtree(SceneObject o)
    {
        o.IsDestroyed = true;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) FinishComponent(comps[i]);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DestroySubtree(children[i].SceneObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Disable(b);
        FinishComponent(c);
        c.SceneObject.ComponentList.Remove(c);
        c.SceneObject.ForgetComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) { Disable(b); RemoveFromHooks(b); }
        c.IsDestroyed = true;
        if (!c.Awoken) return;
        try { c.OnDestroy(); }
        catch (Exception e) { Log.Exception(e, "OnDestroy of " + c.GetType().Name + " on '" + c.Name + "' failed"); }
    }
}

/// <summary>Components that want to hear about focus, pause and quit implement this.</summary>
public interface IApplicationEvents
{
    void OnApplicationFocus(bool hasFocus) { }
    void OnApplicationPause(bool paused) { }
    void OnApplicationQuit() { }
}
