using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> can show without a generated mesh.</summary>
public enum PrimitiveType
{
    /// <summary>A 1 x 1 x 1 box centred on the origin.</summary>
    Cube,
    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,
    /// <summary>A cylinder of diameter 1 and height 2 along Y, centred on the origin.</summary>
    Cylinder,
    /// <summary>A capsule of diameter 1 and total height 2 along Y, centred on the origin.</summary>
    Capsule,
    /// <summary>A 10 x 10 floor-like plane in XZ facing +Y.</summary>
    Plane,
    /// <summary>A 1 x 1 quad in XY facing -Z (seen by a camera looking along +Z).</summary>
    Quad,
}

/// <summary>
/// Triangle geometry in the world's left-handed convention (+X right, +Y up, +Z forward).
/// Front faces are those whose corners a, b, c satisfy <c>Cross(b - a, c - a)</c> pointing
/// away from the viewer (opposite the outward normal); the renderer relies on it for culling.
/// Use <see cref="MeshBuilder"/> to build meshes without thinking about the winding.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _indices = [];

    /// <summary>The most vertices one mesh may have: the renderer uses 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Raised each time the geometry is replaced, so a renderer knows to upload it again.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uvs => _uvs;
    public IReadOnlyList<int> Indices => _indices;

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Axis-aligned bounds of the vertices in mesh space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>
    /// Replaces the geometry. Normals and uvs may be null (normals are then computed from the
    /// triangles, uvs are zero). Throws <see cref="ArgumentException"/> on inconsistent data.
    /// </summary>
    public void SetGeometry(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > MaxVertices)
            throw new ArgumentException($"Mesh '{Name}' has {vertices.Length} vertices; at most {MaxVertices} are allowed.", nameof(vertices));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}' has {indices.Length} indices, which is not a whole number of triangles.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{Name}' index {i} is {indices[i]}, outside the {vertices.Length} vertices.", nameof(indices));
        }
        if (normals != null && normals.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{Name}' has {normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{Name}' has {uvs.Length} uvs for {vertices.Length} vertices.", nameof(uvs));

        _vertices = vertices;
        _indices = indices;
        _uvs = uvs ?? new Vector2[vertices.Length];
        _normals = normals ?? ComputeNormals(vertices, indices);
        ComputeBounds();
        Version++;
    }

    /// <summary>Recomputes smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        _normals = ComputeNormals(_vertices, _indices);
        Version++;
    }

    private void ComputeBounds()
    {
        if (_vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    private static Vector3[] ComputeNormals(Vector3[] vertices, int[] indices)
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Front faces have Cross(b - a, c - a) pointing inward, so the outward normal is its negation.
            var face = -Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static readonly Lazy<Mesh>[] s_primitives =
    [
        new(() => MeshBuilder.Box(Vector3.One, "Cube")),
        new(() => MeshBuilder.Sphere(0.5f, 24, 16, "Sphere")),
        new(() => MeshBuilder.Cylinder(0.5f, 2f, 24, "Cylinder")),
        new(() => MeshBuilder.Capsule(0.5f, 2f, 24, 8, "Capsule")),
        new(() => MeshBuilder.Plane(10f, 10f, 10, "Plane")),
        new(() => MeshBuilder.Quad(1f, 1f, "Quad")),
    ];

    /// <summary>The shared mesh of a primitive shape. Do not modify it: every renderer of that shape uses it.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)s_primitives.Length)
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive shape.");
        return s_primitives[i].Value;
    }
}
