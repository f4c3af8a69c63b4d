namespace HollowHouse.Engine;

/// <summary>
/// Turns a name written in a scene file ("DoorCreak", "Crosshair") into an asset of the field's type
/// (an audio clip, a sprite, a material...). Systems that own assets implement it and add themselves to
/// the world's <see cref="AssetRegistry"/>.
/// </summary>
public interface IAssetResolver
{
    /// <summary>True when this resolver knows an asset of type <paramref name="type"/> (or assignable to it) by that name.</summary>
    bool TryResolve(Type type, string name, out object? value);
}

/// <summary>
/// The world's asset catalogue for scene files: named assets registered directly plus any number of
/// resolvers asked in the order they were added. Reach it with <see cref="Of(World)"/>.
/// </summary>
public sealed class AssetRegistry : IAssetResolver
{
    readonly List<IAssetResolver> resolvers = new();
    readonly Dictionary<(Type, string), object> named = new();

    public AssetRegistry()
    {
        // The engine's own named assets; game systems add theirs (clips, sprites...).
        AddResolver<Material>(name => MaterialLibrary.TryGet(name, out var m) ? m : null);
    }

    /// <summary>The registry of <paramref name="world"/>, created and registered on first use.</summary>
    public static AssetRegistry Of(World world) => world.Services.GetOrAdd(() => new AssetRegistry());

    public void AddResolver(IAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        if (!resolvers.Contains(resolver))
            resolvers.Add(resolver);
    }

    public void RemoveResolver(IAssetResolver resolver) => resolvers.Remove(resolver);

    /// <summary>Adds a resolver that answers for <typeparamref name="T"/> with a lookup function.</summary>
    public void AddResolver<T>(Func<string, T?> lookup) where T : class =>
        AddResolver(new FuncResolver<T>(lookup));

    /// <summary>Registers one asset under a name (the name is unique per type).</summary>
    public void Register<T>(string name, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        named[(typeof(T), name)] = asset;
    }

    public bool TryResolve(Type type, string name, out object? value)
    {
        if (named.TryGetValue((type, name), out var direct))
        {
            value = direct;
            return true;
        }
        foreach (var ((t, n), asset) in named)
        {
            if (n == name && type.IsAssignableFrom(t))
            {
                value = asset;
                return true;
            }
        }
        foreach (var r in resolvers)
        {
            if (r.TryResolve(type, name, out value) && value is not null && type.IsInstanceOfType(value))
                return true;
        }
        value = null;
        return false;
    }

    sealed class FuncResolver<T>(Func<string, T?> lookup) : IAssetResolver where T : class
    {
        public bool TryResolve(Type type, string name, out object? value)
        {
            value = type.IsAssignableFrom(typeof(T)) ? lookup(name) : null;
            return value is not null;
        }
    }
}
