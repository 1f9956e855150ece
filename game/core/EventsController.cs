using Engine;
using SkyHopper.Core;

/// <summary>
/// The game's message bus: a table from message kind to one immutable multicast callback list.
/// Broadcasting calls every callback of the kind at once, in registration order, on the calling
/// thread. Each kind's list has one signature, fixed by its first subscriber; using a kind with
/// another signature raises <see cref="InvalidCastException"/> and changes nothing. Because lists
/// are replaced, never changed in place, a callback added or removed during a broadcast takes effect
/// from the next broadcast. The table belongs to the game session of the current runtime
/// (<see cref="GameSession.Events"/>). Main thread only.
/// </summary>
public static class EventsController
{
    /// <summary>A key is present only while at least one callback is registered for it.</summary>
    private static Dictionary<EventsType, Delegate?> Table => GameSession.Current.Events;

    public static bool ContainsListener(EventsType eventName) => Table.ContainsKey(eventName);

    public static void AddListener(EventsType eventName, Action callback) => Add(eventName, callback);
    public static void AddListener<T>(EventsType eventName, Action<T> callback) => Add(eventName, callback);
    public static void AddListener<T, U>(EventsType eventName, Action<T, U> callback) => Add(eventName, callback);

    public static void RemoveListener(EventsType eventName, Action callback) => Remove(eventName, callback);
    public static void RemoveListener<T>(EventsType eventName, Action<T> callback) => Remove(eventName, callback);
    public static void RemoveListener<T, U>(EventsType eventName, Action<T, U> callback) => Remove(eventName, callback);

    /// <summary>
    /// Keeps <paramref name="handler"/> subscribed to <paramref name="eventName"/> exactly while
    /// <paramref name="owner"/> is enabled and active: added just before each of its OnEnable, removed (the
    /// very same delegate) just after each OnDisable, so also when it is destroyed. Call it once per handler,
    /// in the owner's Awake; enabling and disabling then cost what AddListener and RemoveListener cost.
    /// </summary>
    public static void Listen(this Behaviour owner, EventsType eventName, Action handler) => Keep(owner, eventName, handler);
    public static void Listen<T>(this Behaviour owner, EventsType eventName, Action<T> handler) => Keep(owner, eventName, handler);
    public static void Listen<T, U>(this Behaviour owner, EventsType eventName, Action<T, U> handler) => Keep(owner, eventName, handler);

    private static void Keep(Behaviour owner, EventsType eventName, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        owner.WhileEnabled(new Subscription(eventName, handler));
    }

    /// <summary>One handler of one message kind, on the bus while its owner is enabled.</summary>
    private sealed class Subscription(EventsType eventName, Delegate handler) : IWhileEnabled
    {
        public void OnOwnerEnabled() => Add(eventName, handler);

        public void OnOwnerDisabled() => Remove(eventName, handler);
    }

    // Broadcasts read the table once: the same as CallCondition, then the list.
    public static void Broadcast(EventsType eventName)
    {
        if (!Table.TryGetValue(eventName, out var list) || list == null) return;
        if (list is not Action callback) throw Mismatch(eventName, typeof(Action));
        callback();
    }

    public static void Broadcast<T>(EventsType eventName, T param)
    {
        if (!Table.TryGetValue(eventName, out var list) || list == null) return;
        if (list is not Action<T> callback) throw Mismatch(eventName, typeof(Action<T>));
        callback(param);
    }

    public static void Broadcast<T, U>(EventsType eventName, T param, U param2)
    {
        if (!Table.TryGetValue(eventName, out var list) || list == null) return;
        if (list is not Action<T, U> callback) throw Mismatch(eventName, typeof(Action<T, U>));
        callback(param, param2);
    }

    /// <summary>Adds the key with an empty list if it is missing.</summary>
    public static void SetupEvent(EventsType eventName) => Table.TryAdd(eventName, null);

    /// <summary>Deletes the key if its list has become empty.</summary>
    public static void ListenerRemoved(EventsType eventName)
    {
        if (Table.TryGetValue(eventName, out var list) && list == null) Table.Remove(eventName);
    }

    /// <summary>The key is present and its list is not empty.</summary>
    public static bool CallCondition(EventsType eventName) => Table.TryGetValue(eventName, out var list) && list != null;

    private static void Add(EventsType eventName, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var table = Table;
        SetupEvent(eventName);
        var current = table[eventName];
        if (current != null && current.GetType() != callback.GetType())
        {
            ListenerRemoved(eventName);
            throw Mismatch(eventName, callback.GetType());
        }
        table[eventName] = Delegate.Combine(current, callback);
    }

    private static void Remove(EventsType eventName, Delegate callback)
    {
        var table = Table;
        if (!table.TryGetValue(eventName, out var current)) return;
        if (current != null && current.GetType() != callback.GetType()) throw Mismatch(eventName, callback.GetType());
        table[eventName] = Delegate.Remove(current, callback);
        ListenerRemoved(eventName);
    }

    private static InvalidCastException Mismatch(EventsType eventName, Type attempted)
    {
        var existing = Table.TryGetValue(eventName, out var list) && list != null ? list.GetType() : null;
        return new InvalidCastException(
            "Event " + eventName + " has listeners of type " + Describe(existing) + " but was used with " + Describe(attempted) + ".");
    }

    private static string Describe(Type? t)
    {
        if (t == null) return "none";
        if (!t.IsGenericType) return t.Name;
        return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(a => a.Name)) + ">";
    }
}
