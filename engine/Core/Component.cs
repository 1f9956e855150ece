namespace Engine;

/// <summary>
/// Something attached to a scene object. The lifecycle, in the order the runtime calls it:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component is added to an object that is active in the
/// hierarchy (or, for an inactive object, when it first becomes active). Inside a template copy or a
/// scene build, after the whole hierarchy is configured.</item>
/// <item><see cref="Behaviour.OnEnable"/>: each time it becomes enabled and active, just after the scopes
/// registered with <see cref="Behaviour.WhileEnabled"/> have been switched on.</item>
/// <item><see cref="Behaviour.Start"/>: once, before its first fixed step, update or late update.</item>
/// <item>Each frame: <see cref="Behaviour.FixedUpdate"/> per physics step (followed by contact and trigger
/// callbacks), <see cref="Behaviour.Update"/>, then routines, then <see cref="Behaviour.LateUpdate"/>.</item>
/// <item><see cref="Behaviour.OnDisable"/>: each time it stops being enabled and active; its routines stop
/// before it, its <see cref="Behaviour.WhileEnabled"/> scopes are switched off after it.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed (only if <see cref="Awake"/> ran).</item>
/// </list>
/// Only hooks a type overrides are called per frame.
/// </summary>
public abstract class Component
{
    internal bool Awoken;
    internal bool CreationPending;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the reference is null or names a destroyed component.</summary>
    public static bool IsGone(Component? c) => c is null || c.IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>The creation hook.</summary>
    protected internal virtual void Awake() { }

    /// <summary>The destruction hook.</summary>
    protected internal virtual void OnDestroy() { }
}

/// <summary>A component that can be enabled and disabled, receives per-frame hooks and runs routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;
    internal HookSlots Slots = HookSlots.None;
    // The scopes of WhileEnabled, in registration order; most behaviours have none, many one to three.
    private IWhileEnabled[]? _scopes;
    private int _scopeCount;

    /// <summary>The contact and trigger hooks this behaviour's type overrides, found once per type when it is attached.</summary>
    internal ContactHooks ContactHooks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            SceneObject.Runtime.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and its <see cref="OnEnable"/> has run.</summary>
    public bool IsActiveAndEnabled => Live;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }

    /// <summary>Another collider entered one of this object's trigger colliders, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>A solid contact with another collider began (for example the cat landed on a platform).</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collider other) { }
    protected internal virtual void OnCollisionExit(Physics.Collider other) { }

    /// <summary>
    /// Keeps <paramref name="scope"/> switched on exactly while this behaviour is enabled and active: on at
    /// once if it is now, then on just before each <see cref="OnEnable"/> and off just after each
    /// <see cref="OnDisable"/>, which also runs when the behaviour or its object is destroyed. Register a
    /// scope once (in <see cref="Component.Awake"/>, typically); switching it allocates nothing here.
    /// </summary>
    public void WhileEnabled(IWhileEnabled scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        if (_scopes == null) _scopes = new IWhileEnabled[2];
        else if (_scopeCount == _scopes.Length) Array.Resize(ref _scopes, _scopeCount * 2);
        _scopes[_scopeCount++] = scope;
        if (Live) Switch(scope, on: true);
    }

    /// <summary>Switches every registered scope on or off, in registration order.</summary>
    internal void SwitchScopes(bool on)
    {
        // A scope registered by one of these calls is switched by WhileEnabled itself, not again here.
        int count = _scopeCount;
        for (int i = 0; i < count; i++) Switch(_scopes![i], on);
    }

    private void Switch(IWhileEnabled scope, bool on)
    {
        try
        {
            if (on) scope.OnOwnerEnabled();
            else scope.OnOwnerDisabled();
        }
        catch (Exception e)
        {
            Log.Exception(e, (on ? "Enabling " : "Disabling ") + scope.GetType().Name + " of " + GetType().Name + " on '" + Name + "' failed");
        }
    }

    /// <summary>Starts a routine on this component. It runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => SceneObject.Runtime.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => SceneObject.Runtime.Routines.Stop(handle);

    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// <summary>
/// Contact and trigger hooks, one bit each. Physics delivers an event only to behaviours whose type
/// overrides its hook, so objects that never listen cost one mask test per event.
/// </summary>
[Flags]
internal enum ContactHooks : byte
{
    None = 0,
    CollisionEnter = 1,
    CollisionExit = 2,
    TriggerEnter = 4,
    TriggerStay = 8,
    TriggerExit = 16,
}

/// <summary>Where a behaviour sits in each per-frame hook list (−1 = absent).</summary>
internal struct HookSlots
{
    public int Update;
    public int LateUpdate;
    public int FixedUpdate;

    public static HookSlots None => new() { Update = -1, LateUpdate = -1, FixedUpdate = -1 };
}
