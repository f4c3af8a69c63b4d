using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Builds a <see cref="Mesh"/> vertex by vertex. Triangles are wound from the vertex normals, so
/// callers only say which corners make a face; the front side is the side the normals point to.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle, wound so that its front faces the way its vertex normals point.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var normal = _normals[a] + _normals[b] + _normals[c];
        // Front faces have the cross product pointing away from the viewer, i.e. against the normal.
        if (Vector3.Dot(cross, normal) > 0)
            (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad of four vertices given in order around its edge.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds a flat rectangle with its own four vertices: centre, two half-extent axes, uv 0..1.</summary>
    public void AddFace(Vector3 centre, Vector3 halfU, Vector3 halfV, Vector3 normal)
    {
        int a = AddVertex(centre - halfU - halfV, normal, new Vector2(0, 1));
        int b = AddVertex(centre + halfU - halfV, normal, new Vector2(1, 1));
        int c = AddVertex(centre + halfU + halfV, normal, new Vector2(1, 0));
        int d = AddVertex(centre - halfU + halfV, normal, new Vector2(0, 0));
        AddQuad(a, b, c, d);
    }

    public Mesh Build(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetGeometry(_positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _uvs.ToArray());
        return mesh;
    }

    /// <summary>A box of the given size centred on the origin, with one uv square per face.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        b.AddFace(new(h.X, 0, 0), new(0, 0, h.Z), new(0, h.Y, 0), Vector3.UnitX);
        b.AddFace(new(-h.X, 0, 0), new(0, 0, -h.Z), new(0, h.Y, 0), -Vector3.UnitX);
        b.AddFace(new(0, h.Y, 0), new(h.X, 0, 0), new(0, 0, h.Z), Vector3.UnitY);
        b.AddFace(new(0, -h.Y, 0), new(h.X, 0, 0), new(0, 0, -h.Z), -Vector3.UnitY);
        b.AddFace(new(0, 0, h.Z), new(-h.X, 0, 0), new(0, h.Y, 0), Vector3.UnitZ);
        b.AddFace(new(0, 0, -h.Z), new(h.X, 0, 0), new(0, h.Y, 0), -Vector3.UnitZ);
        return b.Build(name);
    }

    /// <summary>A UV sphere; <paramref name="segments"/> around Y, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        if (segments < 3 || rings < 2) throw new ArgumentException("A sphere needs at least 3 segments and 2 rings.");
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float theta = 2 * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.AddVertex(n * radius, n, new Vector2(u, v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, c = a + stride;
                if (r > 0) b.AddTriangle(a, a + 1, c);
                if (r < rings - 1) b.AddTriangle(a + 1, c + 1, c);
            }
        }
        return b.Build(name);
    }

    /// <summary>A closed cylinder along Y centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        if (segments < 3) throw new ArgumentException("A cylinder needs at least 3 segments.");
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float u = (float)s / segments;
            float t = 2 * MathF.PI * u;
            var n = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            b.AddVertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(u, 1));
            b.AddVertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(u, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = s * 2;
            b.AddQuad(i, i + 2, i + 3, i + 1);
        }
        AddDisc(b, new Vector3(0, hy, 0), radius, segments, Vector3.UnitY);
        AddDisc(b, new Vector3(0, -hy, 0), radius, segments, -Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>A cone along Y from a base disc at -height/2 to the tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, string name = "Cone")
    {
        if (segments < 3) throw new ArgumentException("A cone needs at least 3 segments.");
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        float slope = radius / height;
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2 * MathF.PI * s / segments, t1 = 2 * MathF.PI * (s + 1) / segments, tm = (t0 + t1) * 0.5f;
            var d0 = new Vector3(MathF.Sin(t0), 0, MathF.Cos(t0));
            var d1 = new Vector3(MathF.Sin(t1), 0, MathF.Cos(t1));
            var dm = new Vector3(MathF.Sin(tm), 0, MathF.Cos(tm));
            int a = b.AddVertex(d0 * radius - new Vector3(0, hy, 0), d0 + new Vector3(0, slope, 0), new Vector2((float)s / segments, 1));
            int c = b.AddVertex(d1 * radius - new Vector3(0, hy, 0), d1 + new Vector3(0, slope, 0), new Vector2((float)(s + 1) / segments, 1));
            int tip = b.AddVertex(new Vector3(0, hy, 0), dm + new Vector3(0, slope, 0), new Vector2((s + 0.5f) / segments, 0));
            b.AddTriangle(a, c, tip);
        }
        AddDisc(b, new Vector3(0, -hy, 0), radius, segments, -Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>
    /// An open tube along Y whose radius goes from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>
    /// (lamp shades, buckets, funnels); draw it with a double-sided material to see its inside.
    /// </summary>
    public static Mesh Tube(float bottomRadius, float topRadius, float height, int segments = 24, string name = "Tube")
    {
        if (segments < 3) throw new ArgumentException("A tube needs at least 3 segments.");
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s <= segments; s++)
        {
            float u = (float)s / segments;
            float t = 2 * MathF.PI * u;
            var d = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            var n = d + new Vector3(0, slope, 0);
            b.AddVertex(d * bottomRadius - new Vector3(0, hy, 0), n, new Vector2(u, 1));
            b.AddVertex(d * topRadius + new Vector3(0, hy, 0), n, new Vector2(u, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = s * 2;
            b.AddQuad(i, i + 2, i + 3, i + 1);
        }
        return b.Build(name);
    }

    /// <summary>A capsule along Y: a cylinder of the given total height with hemispherical ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8, string name = "Capsule")
    {
        if (segments < 3 || capRings < 1) throw new ArgumentException("A capsule needs at least 3 segments and 1 cap ring.");
        height = MathF.Max(height, radius * 2);
        float half = height * 0.5f - radius;
        var b = new MeshBuilder();
        // Rows from the top pole down to the bottom pole; the two equator rows are split by the straight part.
        var rows = new List<(float y, float ringRadius, float ny)>();
        for (int r = 0; r <= capRings; r++)
        {
            float phi = MathF.PI * 0.5f * r / capRings;
            rows.Add((half + radius * MathF.Cos(phi), radius * MathF.Sin(phi), MathF.Cos(phi)));
        }
        for (int r = 0; r <= capRings; r++)
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * r / capRings;
            rows.Add((-half + radius * MathF.Cos(phi), radius * MathF.Sin(phi), MathF.Cos(phi)));
        }
        int stride = segments + 1;
        for (int r = 0; r < rows.Count; r++)
        {
            var (y, rr, ny) = rows[r];
            float horizontal = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float t = 2 * MathF.PI * u;
                var dir = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
                b.AddVertex(dir * rr + new Vector3(0, y, 0), dir * horizontal + new Vector3(0, ny, 0),
                    new Vector2(u, 0.5f - y / height));
            }
        }
        for (int r = 0; r < rows.Count - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, c = a + stride;
                if (r > 0) b.AddTriangle(a, a + 1, c);
                if (r < rows.Count - 2) b.AddTriangle(a + 1, c + 1, c);
            }
        }
        return b.Build(name);
    }

    /// <summary>A flat plane in XZ facing +Y, subdivided so per-pixel lights and fog stay smooth.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int divisions = 10, string name = "Plane")
    {
        if (divisions < 1) throw new ArgumentException("A plane needs at least one division.");
        var b = new MeshBuilder();
        int stride = divisions + 1;
        for (int z = 0; z <= divisions; z++)
        {
            for (int x = 0; x <= divisions; x++)
            {
                float u = (float)x / divisions, v = (float)z / divisions;
                b.AddVertex(new Vector3((u - 0.5f) * sizeX, 0, (v - 0.5f) * sizeZ), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        }
        for (int z = 0; z < divisions; z++)
        {
            for (int x = 0; x < divisions; x++)
            {
                int a = z * stride + x;
                b.AddQuad(a, a + 1, a + 1 + stride, a + stride);
            }
        }
        return b.Build(name);
    }

    /// <summary>A rectangle in XY facing -Z, so a camera looking along +Z sees its front.</summary>
    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, height * 0.5f, 0), -Vector3.UnitZ);
        return b.Build(name);
    }

    private static void AddDisc(MeshBuilder b, Vector3 centre, float radius, int segments, Vector3 normal)
    {
        int c = b.AddVertex(centre, normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            b.AddVertex(centre + d * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (int s = 0; s < segments; s++)
            b.AddTriangle(c, first + s, first + s + 1);
    }
}
