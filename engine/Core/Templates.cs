using System.Numerics;

namespace Engine;

/// <summary>
/// A recipe for a scene-object hierarchy: the template's name and a build step that adds children and
/// configured components to the copy's root. Copies are built fresh each time, so a copy never shares
/// state with another.
/// </summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    internal Action<SceneObject> Build { get; } = build;

    public override string ToString() => "Template " + Name;
}

/// <summary>Templates by resource path ("Prefabs/LevelController"); a missing path answers none.</summary>
public sealed class TemplateRegistry
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, ObjectTemplate> _byPath = new(StringComparer.Ordinal);

    internal TemplateRegistry(Runtime runtime) => _runtime = runtime;

    public void Register(string path, ObjectTemplate template) => _byPath[path] = template;

    public ObjectTemplate Register(string path, string name, Action<SceneObject> build)
    {
        var t = new ObjectTemplate(name, build);
        _byPath[path] = t;
        return t;
    }

    /// <summary>The template at the path, or null.</summary>
    public ObjectTemplate? Load(string? path) => path != null && _byPath.TryGetValue(path, out var t) ? t : null;

    public bool Exists(string path) => _byPath.ContainsKey(path);

    public IEnumerable<string> Paths => _byPath.Keys;

    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        _runtime.BeginCreation();
        try
        {
            var root = new SceneObject(template.Name, parent);
            template.Build(root);
            return root;
        }
        finally
        {
            _runtime.EndCreation();
        }
    }

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Vector3 eulerAngles, Transform? parent = null)
    {
        _runtime.BeginCreation();
        try
        {
            var root = new SceneObject(template.Name, parent);
            template.Build(root);
            root.Transform.Position = position;
            root.Transform.EulerAngles = eulerAngles;
            return root;
        }
        finally
        {
            _runtime.EndCreation();
        }
    }
}
