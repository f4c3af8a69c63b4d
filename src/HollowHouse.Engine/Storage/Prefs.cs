namespace HollowHouse.Engine;

/// <summary>Writes the preference store's pending changes once per frame, after every behaviour has run.</summary>
internal sealed class PreferenceFlushSystem(PreferenceStore store) : IWorldSystem
{
    public PreferenceStore Store { get; } = store;

    public int Order => SystemOrder.PreferenceWrites;

    public bool RunsWhileSuspended => true;

    public void LateUpdate() => Store.Flush();

    public void OnSceneUnloading(Scene scene) => Store.Flush();
}

public static class PreferenceStoreWorldExtensions
{
    /// <summary>
    /// Opens the store in the resolved data directory (see <see cref="PreferenceStore.ResolveDirectory"/>),
    /// registers it in the world's services and adds the end-of-frame writer. Problems with the file are
    /// reported as warnings in the world's log, and the ones the player must know about (damaged
    /// entries, progress that cannot be saved) are put on screen once through <see cref="PlayerNotices"/>.
    /// </summary>
    public static PreferenceStore InstallPreferences(this World world, string? commandLineDataDir = null, bool flushAtProcessExit = false)
    {
        var store = new PreferenceStore(PreferenceStore.ResolveDirectory(commandLineDataDir), world.Log.Warning, world.Log.Info);
        return world.InstallPreferences(store, flushAtProcessExit);
    }

    /// <summary>Registers an existing store (an in-memory one in tests) in the world.</summary>
    public static PreferenceStore InstallPreferences(this World world, PreferenceStore store, bool flushAtProcessExit = false)
    {
        if (world.GetSystem<PreferenceFlushSystem>() is { } old)
        {
            old.Store.Flush();
            world.RemoveSystem(old);
        }
        if (store.FilePath is not null)
            store.AutoFlush = PreferenceStore.FlushMode.Deferred;
        world.Services.Set(store);
        world.AddSystem(new PreferenceFlushSystem(store));
        if (store.FilePath is not null)
        {
            var notices = PlayerNotices.Of(world);
            if (store.LoadNotice is { } damaged)
                notices.Post(damaged);
            if (store.SaveProblem is { } problem)
                notices.Post(Capitalised(problem) + ".");
            store.SaveProblemRaised += p => notices.Post(Capitalised(p) + ".");
        }
        if (flushAtProcessExit)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => store.Flush();
        return store;
    }

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

/// <summary>
/// The preference store of <see cref="World.Current"/>, for game code:
/// <c>Prefs.GetInt("Levels", 0)</c>, <c>Prefs.SetInt("Levels", 3)</c>.
/// </summary>
public static class Prefs
{
    public static PreferenceStore Store
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("no world: the preference store lives in a World");
            return world.Services.TryGet<PreferenceStore>(out var store)
                ? store
                : throw new InvalidOperationException("no preference store is registered in the current world (call world.InstallPreferences())");
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
