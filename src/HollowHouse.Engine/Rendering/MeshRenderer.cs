namespace HollowHouse.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform: a primitive shape, or a generated
/// <see cref="Mesh"/> when one is set. <see cref="Alpha"/> multiplies the material's opacity for this
/// renderer alone (fades and cross-fades); below 1 the object is drawn blended.
/// </summary>
public sealed class MeshRenderer : Behaviour, IHasAlpha, IHasMaterialFloat
{
    private float _alpha = 1f;
    private Material? _material;

    public PrimitiveType Primitive = PrimitiveType.Cube;

    /// <summary>A generated mesh; when null the <see cref="Primitive"/> shape is drawn.</summary>
    [NonSerialized] public Mesh? Mesh;

    /// <summary>Name of a material in <see cref="MaterialLibrary"/>, used when no material is set in code.</summary>
    public string? MaterialName;

    public bool CastShadows = true;

    /// <summary>The mesh that is drawn.</summary>
    public Mesh SharedMesh => Mesh ?? Mesh.Primitive(Primitive);

    /// <summary>
    /// The material (shared with every renderer that uses it). When none was set, the library material
    /// named by <see cref="MaterialName"/>, or the default grey.
    /// </summary>
    public Material Material
    {
        get => _material ??= MaterialLibrary.GetOrDefault(MaterialName, Log);
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opacity multiplier of this renderer, 0..1 (values above 1 draw fully opaque).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : MathF.Max(0, value);
    }

    /// <summary>True when the renderer is drawn blended: a transparent material or an alpha below 1.</summary>
    public bool IsBlended => _alpha < 1f || Material.Transparent;

    /// <summary>Sets a float of this renderer's material (shared with other users of the material).</summary>
    public void SetMaterialFloat(string name, float value) => Material.SetFloat(name, value);

    public float GetMaterialFloat(string name) => Material.GetFloat(name);

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
