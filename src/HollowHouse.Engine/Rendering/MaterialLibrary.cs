/*
 * Keeps one table from name to shared material, filled with the standard surfaces before the first
 * use of the class and open to more through Register. Lookups hand out the stored instance, not a
 * copy, so changing a material changes every renderer that draws with it; Clone it first to alter
 * one object. MeshRenderer.Material comes in through GetOrDefault and keeps what it gets, so
 * replacing an entry later does not reach renderers that have already resolved their name. One
 * lock guards the table, but not the fields of the materials in it.
 */
using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Materials by name, so scene files and prefabs can share one material per surface kind (which is also
/// what lets the renderer batch them). Holds the house's standard surfaces; the game may add more.
/// Names are case-insensitive.
/// </summary>
public static class MaterialLibrary
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Material> s_materials = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The material drawn when none is named: a plain mid grey.</summary>
    public static Material Default { get; } = new("Default", new Color(0.6f, 0.6f, 0.6f));

    /// <summary>
    /// Static field initialisers run before this body, so the lock and the table already exist when
    /// the first Add reaches Register.
    /// </summary>
    static MaterialLibrary()
    {
        // With World mapping the tiling counts repeats per metre: 0.4 here means one repeat of the
        // wood every 2.5 m, whatever the size of the box.
        Add("WoodFloor", new Color(0.9f, 0.85f, 0.8f), "wood", 0.4f, TextureMapping.World, smooth: 0.35f);
        Add("DarkWood", Color.White, "darkwood", 0.8f, TextureMapping.World, smooth: 0.3f);
        Add("Furniture", new Color(0.75f, 0.65f, 0.58f), "woodgrain", 0.7f, TextureMapping.World, smooth: 0.4f);
        Add("Door", new Color(0.85f, 0.75f, 0.65f), "darkwood", 0.6f, TextureMapping.World, smooth: 0.3f);
        Add("Wallpaper", Color.White, "wallpaper", 0.5f, TextureMapping.World, smooth: 0.1f);
        Add("WallpaperRed", new Color(1.2f, 0.55f, 0.5f), "wallpaper", 0.5f, TextureMapping.World, smooth: 0.1f);
        Add("Plaster", Color.White, "plaster", 0.35f, TextureMapping.World, smooth: 0.05f);
        Add("Ceiling", new Color(0.8f, 0.78f, 0.75f), "plaster", 0.3f, TextureMapping.World, smooth: 0.05f);
        Add("Tiles", Color.White, "tiles", 0.5f, TextureMapping.World, smooth: 0.6f);
        Add("Stone", Color.White, "stone", 0.3f, TextureMapping.World, smooth: 0.2f);
        Add("Brick", Color.White, "brick", 0.4f, TextureMapping.World, smooth: 0.1f);
        Add("Concrete", Color.White, "concrete", 0.3f, TextureMapping.World, smooth: 0.1f);
        Add("Carpet", Color.White, "carpet", 0.4f, TextureMapping.World, smooth: 0.0f);
        Add("Fabric", Color.White, "fabric", 1f, TextureMapping.Mesh, smooth: 0.05f);
        Add("Metal", Color.White, "metal", 1f, TextureMapping.Mesh, smooth: 0.7f);
        Add("Rust", Color.White, "rust", 1f, TextureMapping.Mesh, smooth: 0.2f);
        Add("Grass", Color.White, "grass", 0.25f, TextureMapping.World, smooth: 0.05f);
        Add("Dirt", Color.White, "dirt", 0.25f, TextureMapping.World, smooth: 0.05f);
        Add("Skin", new Color(0.78f, 0.7f, 0.62f), null, 1f, TextureMapping.Mesh, smooth: 0.25f);
        Add("PaleSkin", new Color(0.72f, 0.74f, 0.7f), null, 1f, TextureMapping.Mesh, smooth: 0.2f);
        Add("Cloth", new Color(0.22f, 0.2f, 0.2f), "fabric", 2f, TextureMapping.Mesh, smooth: 0.05f);
        // The alpha of 0.12 counts as opacity only because transparent is set; it also makes
        // MeshRenderer.IsBlended true at a renderer alpha of 1.
        Add("Glass", new Color(0.45f, 0.55f, 0.65f, 0.12f), null, 1f, TextureMapping.Mesh, smooth: 0.95f, transparent: true);
        Add("Blood", new Color(0.35f, 0.02f, 0.02f), null, 1f, TextureMapping.Mesh, smooth: 0.8f);
        // Built directly because Add takes no emission or unlit flag; tiling, mapping and
        // smoothness keep the defaults of Material.
        var bulb = new Material("LampBulb", new Color(1f, 0.85f, 0.6f)) { Emission = new Color(1.6f, 1.2f, 0.7f), Unlit = true };
        Register(bulb);
        var shade = new Material("LampShade", new Color(0.85f, 0.7f, 0.5f), "fabric") { Emission = new Color(0.35f, 0.22f, 0.1f) };
        Register(shade);
        Register(new Material("Eyes", new Color(1f, 0.2f, 0.1f)) { Emission = new Color(2f, 0.3f, 0.1f), Unlit = true });
    }

    private static void Add(string name, Color color, string? texture, float tiling, TextureMapping mapping, float smooth, bool transparent = false) =>
        Register(new Material(name, color, texture)
        {
            Tiling = new Vector2(tiling, tiling),
            Mapping = mapping,
            Smoothness = smooth,
            Transparent = transparent,
        });

    /// <summary>Adds or replaces a material under its <see cref="Material.Name"/>.</summary>
    public static void Register(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        // The key is the name at this moment: renaming the material afterwards does not move its
        // entry.
        lock (s_lock) s_materials[material.Name] = material;
    }

    /// <summary>
    /// The out value is usable even on false: a null or unknown name yields Default.
    /// </summary>
    public static bool TryGet(string? name, out Material material)
    {
        lock (s_lock)
        {
            if (name != null && s_materials.TryGetValue(name, out material!)) return true;
        }
        material = Default;
        return false;
    }

    public static IReadOnlyCollection<string> Names
    {
        // Copies the keys under the lock, so a caller can enumerate them while another thread
        // registers a material.
        get { lock (s_lock) return s_materials.Keys.ToArray(); }
    }

    /// <summary>The named material; an unknown name is logged once per renderer and gives <see cref="Default"/>.</summary>
    internal static Material GetOrDefault(string? name, DevLog? log)
    {
        // Having no name is a normal case and gives the default without a warning.
        if (string.IsNullOrEmpty(name)) return Default;
        if (TryGet(name, out var m)) return m;
        // This logs on every call; the once per renderer comes from MeshRenderer caching the
        // result. The list of names is built only when there is a log.
        log?.Warning($"There is no material named \"{name}\"; drawing it plain grey. Known: {string.Join(", ", Names)}.");
        return Default;
    }
}
