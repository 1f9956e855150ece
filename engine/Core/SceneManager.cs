namespace Engine;

/// <summary>A scene being loaded in the background. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>0 to 1; 0.9 means loaded and waiting for <see cref="AllowSceneActivation"/>.</summary>
    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes by build index, each built in code by a registered builder. Loading replaces the active
/// scene at the end of a frame; objects kept across loads live in a scene of their own.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load takes before it is ready (progress 0.9).</summary>
    public const int LoadFrames = 3;

    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = [];
    private readonly List<SceneLoadOperation> _loading = [];
    private int _loadingFramesDone;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled", -2);
        Persistent = new Scene("Kept", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Persistent { get; }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return Persistent;
        }
    }

    /// <summary>Raised after a new scene has become active: (previous, new).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    public bool HasScene(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>Loads and activates a scene at once.</summary>
    public void LoadScene(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        Activate(op);
    }

    /// <summary>Starts loading a scene in the background; it activates at the end of the frame in which it is ready and allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), "No scene with build index " + buildIndex + ".");
        var op = new SceneLoadOperation(buildIndex);
        _loading.Add(op);
        _loadingFramesDone = 0;
        return op;
    }

    internal void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        root.MoveToScene(Persistent);
    }

    internal void ProcessPendingActivation()
    {
        if (_loading.Count == 0) return;
        var op = _loading[0];
        if (_loadingFramesDone < LoadFrames)
        {
            _loadingFramesDone++;
            op.Progress = 0.9f * _loadingFramesDone / LoadFrames;
            return;
        }
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation) return;
        _loading.RemoveAt(0);
        _loadingFramesDone = 0;
        Activate(op);
    }

    private void Activate(SceneLoadOperation op)
    {
        if (!_builders.TryGetValue(op.BuildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(op), "No scene with build index " + op.BuildIndex + ".");
        var previous = ActiveScene;
        DestroySceneObjects(previous);
        previous.IsLoaded = false;
        var scene = new Scene(entry.Name, op.BuildIndex);
        ActiveScene = scene;
        _runtime.BeginCreation();
        try
        {
            entry.Build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Building scene " + entry.Name + " failed");
        }
        finally
        {
            _runtime.EndCreation();
        }
        op.Complete();
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    internal void DestroySceneObjects(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) _runtime.DestroyImmediate(root);
        scene.Roots.Clear();
    }
}
