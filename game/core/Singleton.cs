using Engine;
using SkyHopper.Core;

namespace Utilites;

/// <summary>
/// Base of the game's manager components: at most one instance of T at a time, reached through
/// <see cref="instance"/>, found in the loaded scenes or made on first use. A later duplicate destroys
/// its own scene object when it is created. The instance of every T is kept in the game session of its
/// runtime (one slot per T), so each runtime has its own.
/// </summary>
public class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>Name of the holder object under which template copies are placed.</summary>
    public const string PARENT_NAME = "[Singleton]";

    // T's slot in every session's singleton table; fixed the first time T is used.
    private static readonly int Slot = GameSession.NewSingletonSlot();

    private static T? _instance
    {
        get => (T?)GameSession.Current.GetSingleton(Slot);
        set => GameSession.Current.SetSingleton(Slot, value);
    }

    // The instance slot of the session this component's own runtime has (its hooks may run from another flow).
    private T? OwnInstance
    {
        get => (T?)GameSession.Of(SceneObject.Runtime).GetSingleton(Slot);
        set => GameSession.Of(SceneObject.Runtime).SetSingleton(Slot, value);
    }

    /// <summary>Resource path of the object template; none for the plain kind.</summary>
    public virtual string? GetPrefabPath => null;

    /// <summary>Whether a missing instance is built from the template.</summary>
    public virtual bool isLoadFromPrefab => false;

    /// <summary>Whether the instance's whole hierarchy survives scene loads.</summary>
    public virtual bool isDontDestroy => false;

    /// <summary>An instance is present; never creates one.</summary>
    public static bool isExist => _instance is { IsDestroyed: false };

    /// <summary>The holder object named "[Singleton]", found or created (one per session, shared by every T).</summary>
    public static SceneObject parent
    {
        get
        {
            var session = GameSession.Current;
            if (SceneObject.IsGone(session.SingletonParent)) session.SingletonParent = World.Find(PARENT_NAME) ?? new SceneObject(PARENT_NAME);
            return session.SingletonParent!;
        }
    }

    /// <summary>The one instance of T, found or created. Never a destroyed one; none only when a template holds no T.</summary>
    public static T instance
    {
        get
        {
            var found = _instance;
            if (!Component.IsGone(found)) return found!;
            _instance = World.FindObjectOfType<T>();
            if (_instance == null)
            {
                var holder = new SceneObject("[Singleton] " + typeof(T).Name);
                var made = (T)holder.AddComponent(typeof(T));
                _instance = made;
                if (made.isLoadFromPrefab)
                {
                    var template = Runtime.Current.Templates.Load(made.GetPrefabPath);
                    if (template != null)
                    {
                        World.DestroyImmediate(holder);
                        if (_instance == made) _instance = null;
                        var copy = World.Instantiate(template, parent.Transform);
                        copy.Name = template.Name;
                        _instance = copy.GetComponentInChildren<T>(includeInactive: true);
                    }
                }
            }
            return _instance!;
        }
    }

    /// <summary>The creation hook: a duplicate destroys its object; the survivor is stored and, if persistent, kept across loads.</summary>
    protected override void Awake()
    {
        var existing = OwnInstance;
        if (existing != null && !existing.IsDestroyed && existing != this)
        {
            SceneObject.Runtime.DestroyImmediate(SceneObject);
            return;
        }
        OwnInstance = (T)this;
        if (isDontDestroy) World.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>The destruction hook.</summary>
    protected override void OnDestroy()
    {
        if (OwnInstance == this) OwnInstance = null;
    }
}

/// <summary>A singleton kept across scene loads.</summary>
public class SingletonPersistent<T> : Singleton<T> where T : Singleton<T>
{
    public override bool isDontDestroy => true;
}

/// <summary>A singleton kept across scene loads and built, when missing, from the template at <see cref="prefabPath"/>.</summary>
public abstract class SingletonSelfCreator<T> : Singleton<T> where T : Singleton<T>
{
    public abstract string prefabPath { get; }

    public override string? GetPrefabPath => prefabPath;
    public override bool isLoadFromPrefab => true;
    public override bool isDontDestroy => true;
}
