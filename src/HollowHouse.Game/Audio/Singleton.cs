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
    // All state is static, one copy per concrete T.
    private static T? _instance;
    private static object _lock = new();
    private static bool applicationIsQuitting;

    /// <summary>The one T: found, created, or nothing after a T was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            string typeName = typeof(T).Name;
            if (applicationIsQuitting)
            {
                EngineLog.Warning($"[Singleton] Instance '{typeName}' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                if (!_instance.IsAlive())
                {
                    var world = World.Current ?? throw new InvalidOperationException($"{typeName}.Instance needs a running world");
                    _instance = world.FindObjectOfType<T>();
                    if (world.FindObjectsOfType<T>().Length > 1)
                    {
                        EngineLog.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }

                    if (_instance == null)
                    {
                        var singleton = new GameObject("GameObject", world);
                        _instance = (T)singleton.AddComponent(typeof(T));
                        singleton.Name = "(singleton) " + typeName;
                        world.DontDestroyOnLoad(singleton);
                        EngineLog.Info($"[Singleton] An instance of {typeName} is needed in the scene, so '{singleton.Name}' was created with Fastkeep.");
                    }
                    else
                    {
                        EngineLog.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                    }
                }

                return _instance;
            }
        }
    }

    /// <summary>Does nothing: <c>T.Instance.Create()</c> only makes sure the instance exists.</summary>
    public void Create() { }

    protected override void OnDestroy() => applicationIsQuitting = true;

    /// <summary>Back to the state before first use (each test starts a fresh run).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _lock = new object();
        applicationIsQuitting = false;
    }
}
