using HollowHouse.Engine;
using EngineLog = HollowHouse.Engine.Log;

namespace HollowHouse.Game;

/// <summary>
/// Base of a component that exists once and is reached through <see cref="Instance"/>. The first
/// call finds the T already in the loaded scenes or, when there is none, creates an object carrying
/// a new T that survives scene changes. Once any T is destroyed the base refuses to find or create
/// again for the rest of the run (it takes that as the application shutting down).
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static readonly object _lock = new();

    // The published T and the quit flag, one copy per concrete T and per world: a run of the game has
    // one world, so this is the run's state, and worlds side by side (tests) do not see each other's.
    private sealed class RunState
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
    }

    private static RunState StateOf(World world)
    {
        if (!world.Services.TryGet(out RunState state))
        {
            state = new RunState();
            world.Services.Set(state);
        }
        return state;
    }

    /// <summary>The one T: found, created, or nothing after a T was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            string typeName = typeof(T).Name;
            var world = World.Current ?? throw new InvalidOperationException($"{typeName}.Instance needs a running world");
            var state = StateOf(world);
            if (state.ApplicationIsQuitting)
            {
                EngineLog.Warning($"[Singleton] Instance '{typeName}' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                ref var instance = ref state.Instance;
                if (!instance.IsAlive())
                {
                    instance = world.FindObjectOfType<T>();
                    if (world.FindObjectsOfType<T>().Length > 1)
                    {
                        EngineLog.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return instance;
                    }

                    if (instance == null)
                    {
                        var singleton = new GameObject("GameObject", world);
                        instance = (T)singleton.AddComponent(typeof(T));
                        singleton.Name = "(singleton) " + typeName;
                        world.DontDestroyOnLoad(singleton);
                        EngineLog.Info($"[Singleton] An instance of {typeName} is needed in the scene, so '{singleton.Name}' was created with Fastkeep.");
                    }
                    else
                    {
                        EngineLog.Info("[Singleton] Using instance already created: " + instance.GameObject.Name);
                    }
                }

                return instance;
            }
        }
    }

    /// <summary>The T of <paramref name="world"/> if there is one, without making one (and without a log line).</summary>
    public static T? Peek(World world)
    {
        var state = StateOf(world);
        return state.Instance.IsAlive() ? state.Instance : world.FindObjectOfType<T>();
    }

    /// <summary>Does nothing: <c>T.Instance.Create()</c> only makes sure the instance exists.</summary>
    public void Create() { }

    protected override void OnDestroy() => StateOf(World).ApplicationIsQuitting = true;
}
