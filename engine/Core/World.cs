using System.Numerics;

namespace Engine;

/// <summary>Static helpers over the current runtime: destruction, finding objects, template copies.</summary>
public static class World
{
    /// <summary>Destroys the object (with its children) or component at the end of this frame.</summary>
    public static void Destroy(SceneObject? target) { if (target != null) Runtime.Current.Destroy(target); }

    public static void Destroy(SceneObject? target, float delaySeconds) { if (target != null) Runtime.Current.Destroy(target, delaySeconds); }

    public static void Destroy(Component? target) { if (target != null) Runtime.Current.Destroy(target); }

    public static void DestroyImmediate(SceneObject? target) { if (target != null) Runtime.Current.DestroyImmediate(target); }

    public static void DestroyImmediate(Component? target) { if (target != null) Runtime.Current.DestroyImmediate(target); }

    /// <summary>Keeps the object's root (and so the whole hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject target) => Runtime.Current.Scenes.KeepAcrossLoads(target);

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var f = FindIn(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first active object carrying this tag.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindTagIn(root, tag);
                if (found != null) return found;
            }
        return null;
    }

    private static SceneObject? FindTagIn(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var f = FindTagIn(c.SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first component of type T in the loaded scenes (on active objects and enabled, unless <paramref name="includeInactive"/>).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindTypeIn<T>(root, includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    private static T? FindTypeIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return null;
        foreach (var c in o.ComponentList)
        {
            if (c.IsDestroyed || c is not T t) continue;
            if (!includeInactive && c is Behaviour b && !b.Enabled) continue;
            return t;
        }
        foreach (var child in o.Transform.ChildList)
        {
            var f = FindTypeIn<T>(child.SceneObject, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Counts live scene objects in the loaded scenes (for soak tests and diagnostics).</summary>
    public static int CountObjects()
    {
        int n = 0;
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) n += CountIn(root);
        return n;
    }

    private static int CountIn(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Transform.ChildList) n += CountIn(c.SceneObject);
        return n;
    }

    /// <summary>Copies a template at a world position and rotation (Euler degrees), optionally under a parent.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Vector3 eulerAngles = default, Transform? parent = null) =>
        Runtime.Current.Templates.Instantiate(template, position, eulerAngles, parent);

    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        Runtime.Current.Templates.Instantiate(template, parent);
}
