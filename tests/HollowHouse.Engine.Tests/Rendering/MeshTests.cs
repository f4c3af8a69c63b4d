/*
 * Checks the built-in primitive meshes and the rules Mesh.SetGeometry enforces. The primitive
 * tests go over vertices, indices and normals to confirm winding, normal direction and size. The
 * geometry tests feed SetGeometry bad input, which must leave the mesh as it was, and a triangle
 * without normals, which must receive them from its winding. One convention runs through it: a
 * front face has its negated cross product pointing outwards.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<PrimitiveType> Primitives => new()
    {
        PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder,
        PrimitiveType.Capsule, PrimitiveType.Plane, PrimitiveType.Quad,
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_primitive_triangle_is_wound_to_face_along_its_normals(PrimitiveType type)
    {
        var m = Mesh.Primitive(type);
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            // Negated because front faces are wound the other way from the right-hand rule. For a
            // = (0,0,0), b = (1,0,0), c = (0,0,1) the cross product is -Y, so the face points up.
            var outward = -Vector3.Cross(b - a, c - a);
            // Summing the three corner normals gives the general facing on curved shapes, where a
            // single corner may lean away from the flat triangle.
            var n = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(outward, n) > 0, $"{type} triangle {i / 3} faces inward");
        }
    }

    /// <summary>
    /// Works because these shapes surround the origin, so a vertex position also points outwards.
    /// Plane and Quad are not listed: they pass through the origin, and the product would be
    /// exactly 0.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    public void Closed_primitives_have_outward_normals(PrimitiveType type)
    {
        var m = Mesh.Primitive(type);
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > 0, $"{type} vertex {i} normal points inward");
    }

    /// <summary>
    /// The one-argument vectors set x, y and z alike. Cylinder and capsule are 2 high and 1 across,
    /// and the plane is 10 by 10.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, Vector3> Bounds => new()
    {
        { PrimitiveType.Cube, new(-0.5f), new(0.5f) },
        { PrimitiveType.Sphere, new(-0.5f), new(0.5f) },
        { PrimitiveType.Cylinder, new(-0.5f, -1, -0.5f), new(0.5f, 1, 0.5f) },
        { PrimitiveType.Capsule, new(-0.5f, -1, -0.5f), new(0.5f, 1, 0.5f) },
        { PrimitiveType.Plane, new(-5, 0, -5), new(5, 0, 5) },
        { PrimitiveType.Quad, new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Primitives_have_their_standard_sizes(PrimitiveType type, Vector3 min, Vector3 max)
    {
        var m = Mesh.Primitive(type);
        Assert.True(Vector3.Distance(min, m.BoundsMin) < 1e-3f, $"{type} min {m.BoundsMin}");
        Assert.True(Vector3.Distance(max, m.BoundsMax) < 1e-3f, $"{type} max {m.BoundsMax}");
    }

    [Fact]
    public void The_quad_faces_a_camera_looking_along_plus_z_and_the_plane_faces_up()
    {
        Assert.All(Mesh.Primitive(PrimitiveType.Quad).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(Mesh.Primitive(PrimitiveType.Plane).Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    /// <summary>
    /// The rows break one rule apiece and give the part of the message that names it. Index 3 is
    /// the first past the end of three vertices. The oversized case has an empty index list, so the
    /// vertex limit is what it trips.
    /// </summary>
    public static TheoryData<Vector3[], int[], Vector3[]?, Vector2[]?, string> BadGeometry => new()
    {
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null, null, "whole number of triangles" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null, null, "outside the 3 vertices" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, -1], null, null, "outside the 3 vertices" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitY], null, "1 normals for 3 vertices" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], null, [Vector2.Zero], "1 uvs for 3 vertices" },
        { new Vector3[Mesh.MaxVertices + 1], [], null, null, "at most 65535" },
    };

    [Theory]
    [MemberData(nameof(BadGeometry))]
    public void Inconsistent_geometry_is_refused_and_the_old_geometry_is_kept(Vector3[] v, int[] idx, Vector3[]? n, Vector2[]? uv, string message)
    {
        var mesh = MeshBuilder.Box(Vector3.One, "Crate");
        // Noted before the bad call, because a changed version would signal new geometry although
        // nothing was replaced.
        int version = mesh.Version;
        var e = Assert.Throws<ArgumentException>(() => mesh.SetGeometry(v, idx, n, uv));
        Assert.Contains(message, e.Message);
        Assert.Contains("Crate", e.Message);
        // A box has 24 vertices, four for each of six faces, so a count of 3 would reveal that the
        // rejected arrays had been stored.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void A_generated_mesh_without_normals_gets_them_from_its_winding()
    {
        // One triangle in the XZ plane, wound to face up (its cross product points down).
        var mesh = new Mesh("Tri");
        // The index order 0, 2, 1 takes the corners as origin, +X, +Z, and the omitted normals
        // must come out as +Y at all three vertices.
        mesh.SetGeometry([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 2, 1]);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(1, mesh.Version);
    }
}
