using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// The scene loader: serves the world's scenes from YAML files under an assets root
/// (assets/scenes/&lt;Name&gt;.yaml, prefabs in assets/prefabs/), from YAML text or from code registered
/// by tests and tools. Install it with <see cref="Install"/> and the game's build list; then
/// <c>world.LoadScene(name)</c> and <c>world.LoadSceneAsync(index)</c> load files. Parsed scenes are kept and reused until one of their files
/// changes on disk, so restarting a level does not read and check the files again.
/// </summary>
public sealed class SceneFiles : ISceneProvider
{
    readonly List<string> buildList;
    readonly Dictionary<string, (string Yaml, string Display)> yamlScenes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action<World>> codeScenes = new(StringComparer.Ordinal);
    readonly Dictionary<string, (SceneDefinition Definition, IAssetResolver? Assets)> cache = new(StringComparer.Ordinal);
    readonly Dictionary<string, PrefabTemplate> prefabCache = new(StringComparer.Ordinal);
    IAssetResolver? prefabCacheAssets;

    public SceneFiles(string? assetsRoot = null, IEnumerable<string>? buildList = null)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot ?? DefaultAssetsRoot);
        this.buildList = buildList?.ToList() ?? new List<string>();
    }

    /// <summary>assets/ beside the executable.</summary>
    public static string DefaultAssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public string AssetsRoot { get; }

    public string ScenesFolder => Path.Combine(AssetsRoot, "scenes");

    public string PrefabsFolder => Path.Combine(AssetsRoot, "prefabs");

    /// <summary>Resolver used for clips, sprites and other assets named in files; defaults to the loading world's <see cref="AssetRegistry"/>.</summary>
    public IAssetResolver? Assets { get; set; }

    public IReadOnlyList<string> BuildList => buildList;

    /// <summary>Adds an assembly whose component classes scene files may name (the game's, at boot).
    /// The engine's own components are always known.</summary>
    public static void RegisterComponents(System.Reflection.Assembly assembly) => SceneTypes.AddAssembly(assembly);

    /// <summary>Makes this the world's scene provider and registers it in the world's services.</summary>
    public static SceneFiles Install(World world, string? assetsRoot = null, IEnumerable<string>? buildList = null)
    {
        var files = new SceneFiles(assetsRoot, buildList);
        world.SceneProvider = files;
        world.Services.Set(files);
        return files;
    }

    /// <summary>Adds a scene name at the end of the build list (no effect when it is listed).</summary>
    public void AddToBuildList(string name)
    {
        if (!buildList.Contains(name))
            buildList.Add(name);
    }

    public string ScenePath(string name) => Path.Combine(ScenesFolder, name + ".yaml");

    /// <summary>Serves scene <paramref name="name"/> from YAML text (includes are looked up in the scenes folder).</summary>
    public SceneFiles RegisterYaml(string name, string yaml, string? displayName = null)
    {
        yamlScenes[name] = (yaml, displayName ?? $"{name}.yaml");
        codeScenes.Remove(name);
        cache.Remove(name);
        return this;
    }

    /// <summary>Serves scene <paramref name="name"/> by running <paramref name="build"/> (inside the load batch).</summary>
    public SceneFiles RegisterCode(string name, Action<World> build)
    {
        codeScenes[name] = build;
        yamlScenes.Remove(name);
        cache.Remove(name);
        return this;
    }

    public bool HasScene(string name) =>
        codeScenes.ContainsKey(name) || yamlScenes.ContainsKey(name) || (IsPlainName(name) && File.Exists(ScenePath(name)));

    static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    public void Populate(World world, Scene scene)
    {
        if (codeScenes.TryGetValue(scene.Name, out var build))
        {
            build(world);
            return;
        }
        Instantiate(world, scene.Name);
    }

    IReadOnlyList<GameObject> Instantiate(World world, string name)
    {
        var timeline = StartupTimeline.Of(world);
        SceneDefinition definition;
        using (timeline.Measure("scene files"))
            definition = Definition(name, ResolverFor(world));
        using (timeline.Measure("scene objects"))
            return SceneInstantiator.Instantiate(definition, world);
    }

    IAssetResolver ResolverFor(World world) => Assets ?? AssetRegistry.Of(world);

    /// <summary>
    /// Parses and checks scene <paramref name="name"/> with <paramref name="world"/>'s assets and keeps the
    /// result for its next load; throws <see cref="SceneFileException"/>. Scenes built by code have nothing to check.
    /// </summary>
    public void Preload(World world, string name)
    {
        if (!codeScenes.ContainsKey(name))
            Definition(name, ResolverFor(world));
    }

    /// <summary>
    /// Parses and checks the file of scene <paramref name="name"/> (its includes, prefabs and data files,
    /// not the asset names) with a parser of its own: safe on a worker thread while the main thread
    /// loads another scene. Throws <see cref="SceneFileException"/>. Returns every file the check read,
    /// with its write time (none for a scene built by code or served from text).
    /// </summary>
    public IReadOnlyList<(string Path, DateTime WriteTime)> CheckFile(string name)
    {
        if (codeScenes.ContainsKey(name))
            return [];
        var parser = new SceneParser(AssetsRoot, null);
        if (yamlScenes.TryGetValue(name, out var text))
        {
            parser.ParseScene(text.Yaml, text.Display, ScenesFolder);
            return [];
        }
        var path = ScenePath(name);
        if (!IsPlainName(name) || !File.Exists(path))
            throw new SceneFileException(new SourceLocation(parser.Display(path), 0, 0), $"scene \"{name}\" has no file (looked for {parser.Display(path)})");
        return parser.ParseSceneFile(path).Files;
    }

    /// <summary>
    /// The builds of the code a scene check depends on (the loader's and every assembly whose
    /// components scene files may name), for keeping a check's verdict between starts.
    /// </summary>
    public static string CheckIdentity() => SceneTypes.Identity();

    /// <summary>
    /// Gets the scene reader's code ready on a worker thread: the first read of a scene in a process
    /// costs several times any later one, so a start does that part while it sets up everything else.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            SceneParser.WarmUp();
        }
        catch (SceneFileException)
        {
            // the text is the game's own; a reader that refuses it still reads scene files as before
        }
    });

    /// <summary>Parses and checks scene <paramref name="name"/> without creating anything; throws <see cref="SceneFileException"/>.</summary>
    public void Validate(string name, IAssetResolver? assets = null) => Definition(name, assets ?? Assets, useCache: false);

    /// <summary>Number of objects scene <paramref name="name"/> creates (after includes and prefabs).</summary>
    public int CountObjects(string name, IAssetResolver? assets = null) => Definition(name, assets ?? Assets).ObjectCount;

    /// <summary>Creates the objects of scene <paramref name="name"/> in the world's active scene, next to what is there.</summary>
    public IReadOnlyList<GameObject> LoadAdditive(World world, string name) => Instantiate(world, name);

    /// <summary>Creates one instance of prefab <paramref name="name"/> (assets/prefabs/&lt;name&gt;.yaml) in the world's active scene.</summary>
    public GameObject InstantiatePrefab(World world, string name, Transform? parent = null)
    {
        var parser = Parser(ResolverFor(world));
        var definition = parser.ParsePrefab(name);
        return SceneInstantiator.Instantiate(definition, world, parent)[0];
    }

    public GameObject InstantiatePrefab(World world, string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = InstantiatePrefab(world, name, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    SceneParser Parser(IAssetResolver? assets)
    {
        if (!ReferenceEquals(assets, prefabCacheAssets) || PrefabsChanged())
        {
            prefabCache.Clear();
            prefabCacheAssets = assets;
        }
        return new SceneParser(AssetsRoot, assets, prefabCache);
    }

    bool PrefabsChanged()
    {
        foreach (var t in prefabCache.Values)
            if (Stale(t.Files))
                return true;
        return false;
    }

    static bool Stale(List<(string Path, DateTime WriteTime)> files)
    {
        foreach (var (path, stamp) in files)
        {
            try
            {
                if (!File.Exists(path) || File.GetLastWriteTimeUtc(path) != stamp)
                    return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }
        return false;
    }

    internal SceneDefinition Definition(string name, IAssetResolver? assets, bool useCache = true)
    {
        if (useCache && cache.TryGetValue(name, out var hit) && ReferenceEquals(hit.Assets, assets) && !Stale(hit.Definition.Files))
            return hit.Definition;
        var parser = Parser(assets);
        SceneDefinition definition;
        if (yamlScenes.TryGetValue(name, out var text))
            definition = parser.ParseScene(text.Yaml, text.Display, ScenesFolder);
        else if (codeScenes.ContainsKey(name))
            throw new InvalidOperationException($"scene \"{name}\" is built by code and has no file to check");
        else
        {
            var path = ScenePath(name);
            if (!IsPlainName(name) || !File.Exists(path))
                throw new SceneFileException(new SourceLocation(parser.Display(path), 0, 0), $"scene \"{name}\" has no file (looked for {parser.Display(path)})");
            definition = parser.ParseSceneFile(path);
        }
        cache[name] = (definition, assets);
        return definition;
    }

    /// <summary>
    /// Loads and checks every scene of the build list and every prefab under <paramref name="assetsRoot"/>
    /// (or the default assets folder) and returns the problems found, one plain sentence each; an empty
    /// list means every file is good. With no <paramref name="assets"/>, asset names (clips, sprites)
    /// are not checked.
    /// </summary>
    public static IReadOnlyList<SceneFileException> CheckAll(string? assetsRoot = null, IAssetResolver? assets = null, IEnumerable<string>? buildList = null)
    {
        var files = new SceneFiles(assetsRoot, buildList) { Assets = assets };
        var problems = new List<SceneFileException>();
        foreach (var name in files.BuildList)
        {
            try
            {
                files.Validate(name, assets);
            }
            catch (SceneFileException ex)
            {
                problems.Add(ex);
            }
        }
        if (Directory.Exists(files.PrefabsFolder))
        {
            foreach (var path in Directory.EnumerateFiles(files.PrefabsFolder, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.ChangeExtension(Path.GetRelativePath(files.PrefabsFolder, path), null).Replace('\\', '/');
                try
                {
                    new SceneParser(files.AssetsRoot, assets).ParsePrefab(name);
                }
                catch (SceneFileException ex)
                {
                    if (!problems.Exists(p => p.Message == ex.Message))
                        problems.Add(ex);
                }
            }
        }
        return problems;
    }

    /// <summary>
    /// Like <see cref="CheckAll"/>, but throws the problems as one <see cref="SceneFileException"/> (the
    /// first problem, with the others listed after it). Game tests call this to load every shipped scene.
    /// </summary>
    public static void ValidateAll(string? assetsRoot = null, IAssetResolver? assets = null, IEnumerable<string>? buildList = null)
    {
        var problems = CheckAll(assetsRoot, assets, buildList);
        if (problems.Count == 0)
            return;
        var first = problems[0];
        var problem = problems.Count == 1
            ? first.Problem
            : first.Problem + Environment.NewLine + string.Join(Environment.NewLine, problems.Skip(1).Select(p => p.Message));
        throw new SceneFileException(new SourceLocation(first.File, first.Line, first.Column), problem, first);
    }
}
