namespace Engine.UI;

/// <summary>One named state of an <see cref="Animator"/>.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float duration, Action<float>? apply, string? next)
    {
        Name = name;
        Duration = duration;
        Apply = apply;
        Next = next;
    }

    public string Name { get; }

    /// <summary>Seconds the state plays; 0 = a resting state.</summary>
    public float Duration { get; }

    /// <summary>Called each frame the state plays with its progress 0–1 (once with 1 for a resting state).</summary>
    public Action<float>? Apply { get; }

    /// <summary>The state that follows when this one has played through; none stays here.</summary>
    public string? Next { get; }
}

/// <summary>
/// A small state machine for two-state panels (shown / hidden and the moves between): named states that
/// each drive the panel for a time, and named triggers that move from one state (or any) to another.
/// A trigger stays set until a transition uses it, as the panels expect. Runs on unscaled time by
/// default, so menus animate while the game is paused.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<(string Trigger, string? From, string To)> _transitions = [];
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;

    public bool UseUnscaledTime { get; set; } = true;

    /// <summary>The state the animator starts in: the first one added unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state playing; before the first frame, the one it will start in.</summary>
    public string? CurrentStateName => _current?.Name ?? DefaultState;

    /// <summary>Progress of the current state, 0–1 (1 for a resting state).</summary>
    public float NormalizedTime => _current == null || _current.Duration <= 0f ? 1f : Math.Clamp(_time / _current.Duration, 0f, 1f);

    public AnimatorState AddState(string name, float duration = 0f, Action<float>? apply = null, string? next = null)
    {
        var s = new AnimatorState(name, duration, apply, next);
        _states[name] = s;
        DefaultState ??= name;
        return s;
    }

    /// <summary>On <paramref name="trigger"/>, go from <paramref name="from"/> (none = any state) to <paramref name="to"/>.</summary>
    public void AddTransition(string trigger, string? from, string to) => _transitions.Add((trigger, from, to));

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public bool IsInState(string name) => _current != null && _current.Name == name;

    /// <summary>Jumps to a state and starts it from its beginning.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s)) throw new ArgumentException("No state '" + state + "'.", nameof(state));
        _current = s;
        _time = 0f;
        if (s.Duration <= 0f) Invoke(s, 1f);
        else Invoke(s, 0f);
    }

    protected internal override void Start()
    {
        if (_current == null && DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    protected internal override void Update() => Step(UseUnscaledTime ? SceneObject.Runtime.Time.UnscaledDeltaTime : SceneObject.Runtime.Time.FrameDeltaTime);

    /// <summary>Takes a waiting trigger's transition if one applies, then advances the current state by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (_current == null && DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
        if (_current == null) return;
        for (int i = 0; i < _transitions.Count; i++)
        {
            var (trigger, from, to) = _transitions[i];
            if (!_triggers.Contains(trigger) || (from != null && from != _current.Name) || !_states.ContainsKey(to)) continue;
            _triggers.Remove(trigger);
            Play(to);
            return;
        }
        if (_current.Duration <= 0f) return;
        _time += dt;
        float t = NormalizedTime;
        Invoke(_current, t);
        if (t >= 1f && _current.Next != null && _states.ContainsKey(_current.Next)) Play(_current.Next);
    }

    private void Invoke(AnimatorState s, float t)
    {
        try { s.Apply?.Invoke(t); }
        catch (Exception e) { Log.Exception(e, "Animator state '" + s.Name + "' on '" + Name + "' failed"); }
    }
}
