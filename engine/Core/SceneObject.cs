using System.Numerics;

namespace Engine;

/// <summary>
/// A named object in a scene: a transform, a tag, an active flag and the components attached to it.
/// A new object is a root of the runtime's active scene (or a child of the given parent).
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;

    /// <summary>
    /// The behaviours here whose types override a contact or trigger hook, in the order they were added,
    /// and the union of their hooks. Replaced, never changed in place, so physics can walk the array it
    /// read while a callback adds or removes components.
    /// </summary>
    internal Behaviour[] ContactListeners = [];
    internal ContactHooks ContactHooks;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Runtime = Runtime.Current;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Scene = Runtime.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
        ActiveInHierarchy = parent == null || parent.SceneObject.ActiveInHierarchy;
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    /// <summary>The contact vocabulary of the game ("Player", "Coin", ...); "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Destroyed objects stay referenced by whoever holds them, and compare as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>True when the reference is null or names a destroyed object.</summary>
    public static bool IsGone(SceneObject? o) => o is null || o.IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActiveState();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException("Cannot create " + type));
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to destroyed object '" + Name + "'.");
        c.SceneObject = this;
        ComponentList.Add(c);
        if (c is Behaviour b)
        {
            b.ContactHooks = Runtime.ContactHooksOf(b.GetType());
            if (b.ContactHooks != ContactHooks.None)
            {
                var grown = new Behaviour[ContactListeners.Length + 1];
                ContactListeners.CopyTo(grown, 0);
                grown[^1] = b;
                ContactListeners = grown;
                ContactHooks |= b.ContactHooks;
            }
        }
        if (c is Physics.Rigidbody2D) Runtime.HierarchyVersion++;
        Runtime.OnComponentAdded(c);
    }

    /// <summary>Takes a removed component out of the contact listeners (a new array, the hooks' union recomputed).</summary>
    internal void ForgetComponent(Component c)
    {
        if (c is Physics.Rigidbody2D) Runtime.HierarchyVersion++;
        if (c is not Behaviour b || b.ContactHooks == ContactHooks.None) return;
        int at = Array.IndexOf(ContactListeners, b);
        if (at < 0) return;
        var shrunk = new Behaviour[ContactListeners.Length - 1];
        Array.Copy(ContactListeners, 0, shrunk, 0, at);
        Array.Copy(ContactListeners, at + 1, shrunk, at, shrunk.Length - at);
        ContactListeners = shrunk;
        var hooks = ContactHooks.None;
        for (int i = 0; i < shrunk.Length; i++) hooks |= shrunk[i].ContactHooks;
        ContactHooks = hooks;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
    }

    /// <summary>First T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        if (Transform.Parent == null) { Scene.RemoveRoot(this); scene.AddRoot(this); }
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> here and below, running enable/disable hooks on change.</summary>
    internal void RefreshActiveState()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        SetHierarchyActive(_activeSelf && parentActive && !IsDestroyed);
    }

    private void SetHierarchyActive(bool active)
    {
        if (ActiveInHierarchy == active) return;
        ActiveInHierarchy = active;
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (c.IsDestroyed) continue;
            if (active) Runtime.OnComponentActivated(c);
            else Runtime.OnComponentDeactivated(c);
            if (ActiveInHierarchy != active) return; // a hook changed the state again; it has handled the rest
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            child.SetHierarchyActive(active && child._activeSelf && !child.IsDestroyed);
        }
    }

    /// <summary>Builds an empty object at a world position.</summary>
    public static SceneObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        return o;
    }
}
