namespace DerbyNight.Engine.Scenes;

/// <summary>
/// The scene list (index 0 first) and scene loading. A load replaces every object of the active scene,
/// except those kept across loads, at the end of the frame in which it was asked for
/// (a background load one frame later).
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<SceneDefinition> list = new();
    private readonly List<GameObject> persistent = new();
    private SceneLoadOperation? pending;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;

        // Objects made before the first load (tests, hosts) live in an unnamed scene that the first load replaces.
        ActiveScene = new Scene(string.Empty, -1);
    }

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before the objects of the old scene are destroyed.</summary>
    public event Action<string>? SceneUnloading;

    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? string.Empty;

    public IReadOnlyList<SceneDefinition> SceneList => list;

    public IReadOnlyList<GameObject> PersistentRoots => persistent;

    /// <summary>True while a load has been asked for and has not happened yet.</summary>
    public bool IsLoading => pending != null;

    public void Register(SceneDefinition definition)
    {
        if (list.Any(d => d.Name == definition.Name))
        {
            throw new InvalidOperationException($"Scene '{definition.Name}' is already in the scene list.");
        }

        list.Add(definition);
    }

    public int IndexOf(string name) => list.FindIndex(d => d.Name == name);

    public SceneLoadOperation LoadScene(string name) => Queue(Resolve(name), false);

    public SceneLoadOperation LoadScene(int buildIndex) => Queue(Resolve(buildIndex), false);

    public SceneLoadOperation LoadSceneInBackground(string name) => Queue(Resolve(name), true);

    public SceneLoadOperation LoadSceneInBackground(int buildIndex) => Queue(Resolve(buildIndex), true);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject gameObject)
    {
        var root = gameObject.Root;
        if (persistent.Contains(root))
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(null);
        persistent.Add(root);
    }

    internal void RemovePersistent(GameObject gameObject) => persistent.Remove(gameObject);

    /// <summary>Loads a scene at once, outside the frame loop (used by hosts for the first scene).</summary>
    internal void LoadImmediately(SceneLoadOperation operation)
    {
        pending = null;
        Unload();
        var scene = new Scene(operation.Definition.Name, operation.BuildIndex);
        ActiveScene = scene;
        runtime.Lifecycle.Defer(() => operation.Definition.Build(runtime));
        operation.IsDone = true;
        SceneLoaded?.Invoke(scene);
    }

    internal void ProcessPendingLoad()
    {
        if (pending != null && runtime.Clock.FrameCount >= pending.ReadyFrame)
        {
            LoadImmediately(pending);
        }
    }

    private SceneLoadOperation Queue((SceneDefinition Definition, int Index) target, bool background)
    {
        var operation = new SceneLoadOperation(target.Definition, target.Index, background)
        {
            ReadyFrame = runtime.Clock.FrameCount + (background ? 1 : 0),
        };

        // A later request replaces an earlier one that has not happened yet.
        pending = operation;
        return operation;
    }

    private (SceneDefinition, int) Resolve(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"Scene '{name}' is not in the scene list.", nameof(name));
        }

        return (list[index], index);
    }

    private (SceneDefinition, int) Resolve(int index)
    {
        if (index < 0 || index >= list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Scene index {index} is outside the scene list of {list.Count}.");
        }

        return (list[index], index);
    }

    private void Unload()
    {
        if (ActiveScene == null)
        {
            return;
        }

        SceneUnloading?.Invoke(ActiveScene.Name);
        foreach (var root in ActiveScene.TakeRoots())
        {
            runtime.DestroyImmediate(root);
        }

        ActiveScene.IsLoaded = false;
    }
}
