using System.Collections.Concurrent;
using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// A system of the engine (physics, navigation, audio, tweens, input...) that takes part in the frame.
/// Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public interface IWorldSystem
{
    int Order => SystemOrder.Default;

    /// <summary>True for the few systems that keep running while the world is suspended (input, the
    /// advertising services and their overlays, preference writes). Everything else stands still.</summary>
    bool RunsWhileSuspended => false;

    /// <summary>Start of the frame, before physics: input is polled here.</summary>
    void PreUpdate() { }

    /// <summary>One fixed step of game time (physics and its trigger events).</summary>
    void FixedStep(float dt) { }

    /// <summary>After the behaviours' Update: agents move, animation, audio, tweens.</summary>
    void PostUpdate() { }

    /// <summary>After the behaviours' LateUpdate.</summary>
    void LateUpdate() { }

    void OnSceneUnloading(Scene scene) { }

    void OnSceneLoaded(Scene scene) { }
}

/// <summary>Runs actions posted from any thread on the main thread at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain(World world)
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { world.ReportException(null, "a main-thread callback", e); }
        }
    }
}

/// <summary>A typed bag of the world's services (preference store, scene files, ad services...).</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var o)) { service = (T)o; return true; }
        service = null!;
        return false;
    }

    public T? Find<T>() where T : class => TryGet<T>(out var s) ? s : null;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> and kept on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (TryGet<T>(out var s)) return s;
        s = create();
        Set(s);
        return s;
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> from
    /// <paramref name="state"/> and kept on first use: with a static lambda, asking again allocates nothing.</summary>
    public T GetOrAdd<T, TState>(TState state, Func<TState, T> create) where T : class
    {
        if (TryGet<T>(out var s)) return s;
        s = create(state);
        Set(s);
        return s;
    }

    public void Remove<T>() => _services.Remove(typeof(T));
}

/// <summary>
/// One running engine: clocks, the active and persistent scenes, systems, services and the log.
/// A new world becomes <see cref="Current"/> on its thread.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    /// <summary>
    /// The most fixed steps one frame runs. The clock caps a frame at 0.1 s of real time, six steps of
    /// 1/60 s at time scale 1, so a slow frame (a software renderer, a loading hitch) still simulates all
    /// of its game time; only a frame longer than this at a raised time scale drops the rest instead of
    /// falling ever further behind.
    /// </summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<IWorldSystem> _systems = new();
    private IWorldSystem[] _systemSnapshot = Array.Empty<IWorldSystem>();
    private double _fixedAccumulator;
    private long _nextId;
    private string? _pendingSceneName;
    private int _pendingSceneIndex = -1;
    private SceneLoadOperation? _asyncLoad;
    private readonly List<(double due, GameObject? obj, Component? comp)> _delayedDestroys = new();

    public World()
    {
        Clock = new Clock();
        Log = new DevLog();
        Dispatcher = new MainThreadDispatcher();
        Services = new ServiceBag();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler();
        ActiveScene = new Scene("Untitled", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        _current = this;
    }

    /// <summary>The world of this thread: the last one created or made current.</summary>
    public static World? Current
    {
        get => _current;
        set => _current = value;
    }

    public Clock Clock { get; }

    public DevLog Log { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public ServiceBag Services { get; }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public ISceneProvider? SceneProvider { get; set; }

    /// <summary>When true (the default, for tests) an exception in game code propagates after it is logged;
    /// the game sets it false so one faulty component cannot end a player's session.</summary>
    public bool RethrowExceptions { get; set; } = true;

    /// <summary>Raised after a new scene is populated and awake.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    public int BehaviourCount => Lifecycle.BehaviourCount;

    public int RunningRoutineCount => Routines.RoutineCount;

    internal long NextObjectId() => ++_nextId;

    /// <summary>Counts the changes of parent of any object: which canvases are roots is worked out again
    /// only after one.</summary>
    internal int HierarchyVersion;

    public void MakeCurrent() => _current = this;

    /// <summary>True once the world has been disposed: its objects count as absent everywhere.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        if (_current == this) _current = null;
    }

    // Systems

    public void AddSystem(IWorldSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// The world's system of type <typeparamref name="T"/>: on first use made by <paramref name="create"/>,
    /// kept among the services, added to the frame, and then handed to <paramref name="created"/> (for
    /// what it needs beside it). Every engine system's <c>Of(world)</c> comes through here.
    /// </summary>
    public T SystemOf<T>(Func<World, T> create, Action<T>? created = null) where T : class, IWorldSystem
    {
        if (Services.TryGet<T>(out var system)) return system;
        system = create(this);
        Services.Set(system);
        AddSystem(system);
        created?.Invoke(system);
        return system;
    }

    public void RemoveSystem(IWorldSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<IWorldSystem> Systems => _systems;

    // The frame

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta) => Step((double)realDelta);

    public void Step(double realDelta)
    {
        _current = this;
        if (IsSuspended)
        {
            StepSuspended(realDelta);
            return;
        }
        var profile = Profile;
        var frame = profile != null ? StepProfile.Now() : default;
        Clock.BeginFrame(realDelta);
        if (profile == null) Dispatcher.Drain(this);
        else
        {
            var m = StepProfile.Now();
            Dispatcher.Drain(this);
            profile.End(m, typeof(MainThreadDispatcher), StepProfile.Dispatcher);
        }

        var systems = SnapshotSystems();
        RunSystems(systems, StepProfile.PreUpdate, 0);

        _fixedAccumulator += Clock.DeltaTimeAsDouble;
        int steps = 0;
        var fixedDt = Clock.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-6 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            RunSystems(systems, StepProfile.FixedStep, fixedDt);
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = Math.Min(_fixedAccumulator, fixedDt);

        Lifecycle.RunUpdate();
        RunSystems(systems, StepProfile.PostUpdate, 0);
        if (profile == null) Routines.Run(this);
        else
        {
            var m = StepProfile.Now();
            Routines.Run(this);
            profile.End(m, typeof(RoutineScheduler), StepProfile.Routines);
        }
        Lifecycle.RunLateUpdate();
        RunSystems(systems, StepProfile.LateUpdate, 0);

        if (profile == null)
        {
            RunDelayedDestroys();
            Lifecycle.FlushDestroyed();
        }
        else
        {
            var m = StepProfile.Now();
            RunDelayedDestroys();
            Lifecycle.FlushDestroyed();
            profile.End(m, typeof(Lifecycle), StepProfile.Destroys);
        }
        ProgressAsyncLoad();
        RunPendingSceneChange();
        profile?.EndFrame(frame);
    }

    /// <summary>When set, every frame adds where its time and allocations went (the benchmark's breakdown).</summary>
    public StepProfile? Profile { get; set; }

    private void RunSystems(IWorldSystem[] systems, int phase, float dt)
    {
        var profile = Profile;
        foreach (var s in systems)
        {
            var m = profile != null ? StepProfile.Now() : default;
            switch (phase)
            {
                case StepProfile.PreUpdate: s.PreUpdate(); break;
                case StepProfile.FixedStep: s.FixedStep(dt); break;
                case StepProfile.PostUpdate: s.PostUpdate(); break;
                default: s.LateUpdate(); break;
            }
            profile?.End(m, s.GetType(), phase);
        }
    }

    private readonly List<Func<bool>> _suspenders = new();

    /// <summary>
    /// Adds a condition that suspends the world while it holds: a full-screen advertisement is up, as a
    /// phone sends the game to the background. A suspended frame advances neither game time nor the real
    /// time that game code waits on; only the systems that run while suspended take their turn.
    /// </summary>
    public void AddSuspender(Func<bool> condition) => _suspenders.Add(condition);

    public bool IsSuspended
    {
        get
        {
            foreach (var s in _suspenders)
                if (s()) return true;
            return false;
        }
    }

    private void StepSuspended(double realDelta)
    {
        Clock.BeginSuspendedFrame(realDelta);
        Dispatcher.Drain(this);
        var systems = SnapshotSystems();
        foreach (var s in systems) if (s.RunsWhileSuspended) s.PreUpdate();
        foreach (var s in systems) if (s.RunsWhileSuspended) s.PostUpdate();
        foreach (var s in systems) if (s.RunsWhileSuspended) s.LateUpdate();
        Lifecycle.FlushDestroyed();
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void Advance(float realSeconds, float frameTime = 1f / 60f)
    {
        if (frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime));
        var end = Clock.WallTimeAsDouble + realSeconds;
        while (Clock.WallTimeAsDouble < end - 1e-7)
        {
            var dt = Math.Min(frameTime, end - Clock.WallTimeAsDouble);
            Step(dt);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/>.</summary>
    public void StepFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    private IWorldSystem[] SnapshotSystems()
    {
        if (_systemSnapshot.Length != _systems.Count) _systemSnapshot = new IWorldSystem[_systems.Count];
        _systems.CopyTo(_systemSnapshot);
        return _systemSnapshot;
    }

    internal void ReportException(Behaviour? owner, string where, Exception e)
    {
        var who = owner == null ? where : $"{owner.GetType().Name}.{where} on \"{owner.GameObject.Name}\"";
        Log.Error($"{who} failed: {e.GetType().Name}: {e.Message}");
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    /// <summary>Sends a trigger message to every behaviour of <paramref name="target"/>.</summary>
    public void SendTrigger(GameObject target, Collider other, TriggerPhase phase) =>
        Lifecycle.SendTrigger(target, other, phase);

    // Creation and batching

    /// <summary>Creates objects and components without lifecycle calls until <see cref="EndBatch"/>, then
    /// runs all Awakes and then all OnEnables of the batch.</summary>
    public void BeginBatch() => Lifecycle.BeginBatch();

    public void EndBatch() => Lifecycle.EndBatch();

    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        BeginBatch();
        GameObject clone;
        try
        {
            clone = ObjectCloner.Clone(original, parent);
        }
        finally
        {
            EndBatch();
        }
        return clone;
    }

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBatch();
        GameObject clone;
        try
        {
            clone = ObjectCloner.Clone(original, parent);
            clone.Transform.Position = position;
            clone.Transform.Rotation = rotation;
        }
        finally
        {
            EndBatch();
        }
        return clone;
    }

    /// <summary>Marks the object destroyed at once; it is torn down at the end of the frame (or after
    /// <paramref name="delay"/> seconds of game time).</summary>
    public void Destroy(GameObject? target, float delay = 0)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0) { _delayedDestroys.Add((Clock.TimeAsDouble + delay, target, null)); return; }
        Lifecycle.MarkDestroyed(target);
    }

    public void Destroy(Component? target, float delay = 0)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0) { _delayedDestroys.Add((Clock.TimeAsDouble + delay, null, target)); return; }
        Lifecycle.MarkDestroyed(target);
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        var now = Clock.TimeAsDouble;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (due, o, c) = _delayedDestroys[i];
            if (now + 1e-7 < due) continue;
            _delayedDestroys.RemoveAt(i);
            if (o != null) Lifecycle.MarkDestroyed(o);
            if (c != null) Lifecycle.MarkDestroyed(c);
        }
    }

    public void DontDestroyOnLoad(GameObject target)
    {
        var root = target.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneRecursive(PersistentScene);
    }

    // Queries

    /// <summary>Active objects of the active and persistent scenes, depth first in scene order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in Walk(root, includeInactive))
                    yield return o;

        static IEnumerable<GameObject> Walk(GameObject o, bool includeInactive)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) yield break;
            yield return o;
            foreach (var c in o.Transform.Children.ToArray())
                foreach (var d in Walk(c.GameObject, includeInactive))
                    yield return d;
        }
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.CompareTag(tag)) return o;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects())
            if (o.CompareTag(tag)) list.Add(o);
        return list.ToArray();
    }

    /// <summary>The first active object with this name, or a path "a/b/c" from a root.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var o in AllObjects())
            {
                if (o.Transform.Parent != null || o.Name != parts[0]) continue;
                var t = o.Transform.Find(parts[1]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in AllObjects(includeInactive: true))
            if (o.Name == name) return o;
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in AllObjects())
            foreach (var c in o.Components)
                if (c is T t && (c is not Behaviour b || b.Enabled) && !c.IsDestroyed) return t;
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.Components)
                if (c is T t && (includeInactive || c is not Behaviour b || b.Enabled) && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    // Scenes

    public IReadOnlyList<string> BuildList => SceneProvider?.BuildList ?? Array.Empty<string>();

    public int BuildIndexOf(string name)
    {
        var list = BuildList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == name) return i;
        return -1;
    }

    /// <summary>Replaces the active scene at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        // a scene of the build list whose file has gone is still asked for, so the change fails where
        // it can be shown (see SceneLoadFailed) instead of a button that silently does nothing
        if (SceneProvider == null || (!SceneProvider.HasScene(name) && BuildIndexOf(name) < 0))
            throw new ArgumentException($"there is no scene named \"{name}\"", nameof(name));
        _pendingSceneName = name;
        _pendingSceneIndex = BuildIndexOf(name);
    }

    public void LoadScene(int buildIndex) => LoadScene(SceneNameAt(buildIndex));

    /// <summary>Loads a scene in the background: progress rises over several frames to 0.9, where it holds
    /// until <see cref="SceneLoadOperation.AllowSceneActivation"/>; then the scene replaces the active one.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var name = SceneNameAt(buildIndex);
        var op = new SceneLoadOperation(name, buildIndex);
        _asyncLoad = op;
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(BuildIndexOf(name) is var i and >= 0
        ? i
        : throw new ArgumentException($"there is no scene named \"{name}\" in the build list", nameof(name)));

    private string SceneNameAt(int buildIndex)
    {
        var list = BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build list has {list.Count} scenes");
        return list[buildIndex];
    }

    /// <summary>Frames an asynchronous load takes to get ready; the loading screen shows the climb.</summary>
    public int AsyncLoadFrames { get; set; } = 6;

    private void ProgressAsyncLoad()
    {
        var op = _asyncLoad;
        if (op == null) return;
        op.FramesLoading++;
        op.Progress = MathF.Min(0.9f, 0.9f * op.FramesLoading / Math.Max(1, AsyncLoadFrames));
        if (op.Progress < 0.9f || !op.AllowSceneActivation) return;
        _asyncLoad = null;
        _pendingSceneName = op.SceneName;
        _pendingSceneIndex = op.BuildIndex;
        RunPendingSceneChange();
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    private void RunPendingSceneChange()
    {
        if (_pendingSceneName == null) return;
        var name = _pendingSceneName;
        var index = _pendingSceneIndex;
        _pendingSceneName = null;
        _pendingSceneIndex = -1;
        ReplaceScene(name, index);
    }

    /// <summary>Unloads the active scene now and loads <paramref name="name"/> in its place.</summary>
    public void ReplaceScene(string name, int buildIndex = -2)
    {
        if (buildIndex == -2) buildIndex = BuildIndexOf(name);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var old = ActiveScene;
        foreach (var s in SnapshotSystems()) s.OnSceneUnloading(old);
        foreach (var root in old.RootObjects.ToArray()) Lifecycle.MarkDestroyed(root);
        Lifecycle.FlushDestroyed();
        _delayedDestroys.RemoveAll(d => d.obj?.Scene == old || d.comp?.GameObject.Scene == old);

        var scene = new Scene(name, buildIndex);
        ActiveScene = scene;
        SceneFileException? failure = null;
        // a build-list scene whose file has gone is populated all the same: the provider says what is missing
        if (SceneProvider != null && (SceneProvider.HasScene(name) || (buildIndex >= 0 && SceneLoadFailed != null)))
        {
            BeginBatch();
            try
            {
                SceneProvider.Populate(this, scene);
            }
            catch (SceneFileException e) when (SceneLoadFailed != null)
            {
                failure = e;
            }
            finally
            {
                EndBatch();
            }
        }
        if (failure != null)
        {
            // nothing half-made stays behind the error
            foreach (var root in scene.RootObjects.ToArray()) Lifecycle.MarkDestroyed(root);
            Lifecycle.FlushDestroyed();
            Log.Error($"The scene \"{name}\" could not be loaded: {failure.Message}");
            BeginBatch();
            try
            {
                SceneLoadFailed!(scene, failure);
            }
            finally
            {
                EndBatch();
            }
        }
        foreach (var s in SnapshotSystems()) s.OnSceneLoaded(scene);
        scene.LoadSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// Called when a scene change fails because of its files (missing, broken), with the new, empty scene
    /// to fill with an error screen. Unset (tests, tools), the failure is thrown from the change as it is.
    /// </summary>
    public Action<Scene, SceneFileException>? SceneLoadFailed { get; set; }
}
