using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>How a material lays its texture on a surface.</summary>
public enum TextureMapping
{
    /// <summary>Use the mesh's own uvs, times <see cref="Material.Tiling"/>.</summary>
    Mesh,
    /// <summary>
    /// Project the texture from world space along the surface's main axis, <see cref="Material.Tiling"/>
    /// repeats per metre: walls and floors made of stretched boxes keep an even texel size.
    /// </summary>
    World,
}

/// <summary>
/// The look of a surface: colour, a generated texture by name, tiling, emission, transparency and a
/// bag of named float properties (the sky reads "_Rotation"). A material is shared by every renderer
/// that references it; copy it with <see cref="Clone"/> to change one object alone.
/// </summary>
public sealed class Material
{
    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material() { }

    public Material(string name, Color color, string? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name = "Material";

    /// <summary>Base colour; its alpha is the surface opacity when <see cref="Transparent"/> is set.</summary>
    public Color Color = Color.White;

    /// <summary>Name of a generated texture (see <see cref="ProceduralTextures.Names"/>), or null for none.</summary>
    public string? Texture;

    public Vector2 Tiling = Vector2.One;
    public Vector2 Offset = Vector2.Zero;
    public TextureMapping Mapping = TextureMapping.Mesh;

    /// <summary>Light the surface gives off by itself (lamp shades, screens, eyes in the dark).</summary>
    public Color Emission = Color.Black;

    /// <summary>Drawn after the opaque surfaces, blended by alpha, without writing depth.</summary>
    public bool Transparent;

    /// <summary>0 = matte, 1 = glossy: strength and tightness of the specular highlight.</summary>
    public float Smoothness = 0.2f;

    /// <summary>Drawn without lighting or fog (sky-like decals, glowing signs).</summary>
    public bool Unlit;

    /// <summary>Drawn from both sides (leaves, cloth, paper).</summary>
    public bool DoubleSided;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    /// <summary>The named float, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public Material Clone(string? name = null)
    {
        var m = (Material)MemberwiseClone();
        m.Name = name ?? Name;
        m._floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        return m;
    }

    public override string ToString() => $"Material '{Name}'";
}
