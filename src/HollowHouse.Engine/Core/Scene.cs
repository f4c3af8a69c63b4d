namespace HollowHouse.Engine;

/// <summary>One loaded scene: its name, build index and root objects in scene order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }


    /// <summary>Wall-clock seconds it took to unload the scene before and build this one.</summary>

    public double LoadSeconds { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Every object of the scene, depth first in scene order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in root.SelfAndDescendants())
                yield return o;
    }

    internal void AddRoot(GameObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    internal int RootIndexOf(GameObject o) => _roots.IndexOf(o);

    internal void MoveRoot(GameObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Where the world gets scenes from: scene files in the game, code in tests.</summary>
public interface ISceneProvider
{
    /// <summary>The scene names in build order (index 0 is the first scene).</summary>
    IReadOnlyList<string> BuildList { get; }

    bool HasScene(string name);

    /// <summary>Creates the scene's objects in <paramref name="world"/>'s active scene. The world batches the
    /// call: no lifecycle calls run until it returns.</summary>
    void Populate(World world, Scene scene);
}

/// <summary>Scenes written in code, for tests and tools; also a fallback for scenes that have no file.</summary>
public sealed class CodeSceneProvider : ISceneProvider
{
    private readonly List<string> _buildList = new();
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public IReadOnlyList<string> BuildList => _buildList;

    public CodeSceneProvider Add(string name, Action<World> build)
    {
        if (!_builders.ContainsKey(name)) _buildList.Add(name);
        _builders[name] = build;
        return this;
    }

    public bool HasScene(string name) => _builders.ContainsKey(name);

    public void Populate(World world, Scene scene) => _builders[scene.Name](world);
}

/// <summary>A scene loading in the background; progress holds at 0.9 until the scene is activated.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    /// <summary>0 to 1; reaches 0.9 when the scene is ready and 1 once it is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false the operation waits at 0.9 until it is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal int FramesLoading { get; set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
