using Engine;

namespace Utilites;

/// <summary>
/// Base of the game's manager components: at most one instance of T at a time, reached through
/// <see cref="instance"/>, found in the loaded scenes or made on first use. A later duplicate destroys
/// its own scene object when it is created. Static state is separate for every T.
/// </summary>
public class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>Name of the holder object under which template copies are placed.</summary>
    public const string PARENT_NAME = "[Singleton]";

    private static SceneObject? _parent;
    private static T? _instance;

    /// <summary>Resource path of the object template; none for the plain kind.</summary>
    public virtual string? GetPrefabPath => null;

    /// <summary>Whether a missing instance is built from the template.</summary>
    public virtual bool isLoadFromPrefab => false;

    /// <summary>Whether the instance's whole hierarchy survives scene loads.</summary>
    public virtual bool isDontDestroy => false;

    /// <summary>An instance is present; never creates one.</summary>
    public static bool isExist => _instance != null && !_instance.IsDestroyed;

    /// <summary>The holder object named "[Singleton]", found or created.</summary>
    public static SceneObject parent
    {
        get
        {
            if (SceneObject.IsGone(_parent)) _parent = World.Find(PARENT_NAME) ?? new SceneObject(PARENT_NAME);
            return _parent!;
        }
    }

    /// <summary>The one instance of T, found or created. Never a destroyed one; none only when a template holds no T.</summary>
    public static T instance
    {
        get
        {
            if (Component.IsGone(_instance)) _instance = World.FindObjectOfType<T>();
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
        if (_instance != null && !_instance.IsDestroyed && _instance != this)
        {
            World.DestroyImmediate(SceneObject);
            return;
        }
        _instance = (T)this;
        if (_instance.isDontDestroy) World.DontDestroyOnLoad(_instance.SceneObject);
    }

    /// <summary>The destruction hook.</summary>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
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
