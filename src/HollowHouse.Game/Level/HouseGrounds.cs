using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The meshes of a house seen from outside: the pitched roof with its gables and chimney, the posts of
/// the garden fence and the trees of the grounds. Each kind is merged into one mesh, so the whole
/// outside costs a handful of draw calls however many posts and branches it has.
/// </summary>
public static class HouseGrounds
{
    /// <summary>Slate of the roof, bark of the trees, needles of the conifers.</summary>
    public const string RoofMaterial = "RoofSlate";
    public const string BarkMaterial = "Bark";
    public const string PineMaterial = "PineNeedles";

    /// <summary>The garden's grass, a little lighter than the plain grass so it reads under the moon.</summary>
    public const string LawnMaterial = "Lawn";

    /// <summary>Registers the outdoor materials once (the library keeps them for every world).</summary>
    public static void RegisterMaterials()
    {
        if (!MaterialLibrary.TryGet(RoofMaterial, out _))
            MaterialLibrary.Register(new Material(RoofMaterial, new Color(0.46f, 0.45f, 0.52f), "brick")
            {
                Tiling = new Vector2(0.9f, 0.9f),
                Mapping = TextureMapping.World,
                Smoothness = 0.25f,
            });
        if (!MaterialLibrary.TryGet(BarkMaterial, out _))
            MaterialLibrary.Register(new Material(BarkMaterial, new Color(0.32f, 0.29f, 0.27f), "darkwood")
            {
                Tiling = new Vector2(1.5f, 1.5f),
                Mapping = TextureMapping.World,
                Smoothness = 0.05f,
            });
        if (!MaterialLibrary.TryGet(LawnMaterial, out _))
            MaterialLibrary.Register(new Material(LawnMaterial, new Color(1.55f, 1.65f, 1.75f), "grass")
            {
                Tiling = new Vector2(0.3f, 0.3f),
                Mapping = TextureMapping.World,
                Smoothness = 0.08f,
            });
        if (!MaterialLibrary.TryGet(PineMaterial, out _))
            MaterialLibrary.Register(new Material(PineMaterial, new Color(0.16f, 0.22f, 0.18f), "grass")
            {
                Tiling = new Vector2(0.6f, 0.6f),
                Mapping = TextureMapping.World,
                Smoothness = 0.02f,
            });
    }

    // ---- roof -----------------------------------------------------------------------------------

    /// <summary>The two slopes (tops and undersides) and the boards along the eaves.</summary>
    public static Mesh RoofMesh(HouseRoof roof)
    {
        var b = new MeshBuilder();
        const float thick = 0.14f;
        float o = roof.Overhang;
        // Work in a frame where the ridge runs along 'a' and the slopes fall along 'w'.
        var (a0, a1, w0, w1) = roof.RidgeAlongX ? (roof.X0 - o, roof.X1 + o, roof.Z0 - o, roof.Z1 + o) : (roof.Z0 - o, roof.Z1 + o, roof.X0 - o, roof.X1 + o);
        float wm = (w0 + w1) / 2;
        float eaveY = roof.EaveY - o * Slope(roof);
        Vector3 P(float a, float w, float y) => roof.RidgeAlongX ? new Vector3(a, y, w) : new Vector3(w, y, a);
        foreach (var side in new[] { -1f, 1f })
        {
            float we = side < 0 ? w0 : w1;
            var ridge0 = P(a0, wm, roof.RidgeY);
            var ridge1 = P(a1, wm, roof.RidgeY);
            var eave0 = P(a0, we, eaveY);
            var eave1 = P(a1, we, eaveY);
            var along = Vector3.Normalize(ridge1 - ridge0);
            var down = eave0 - ridge0;
            var normal = Vector3.Normalize(Vector3.Cross(along, down));
            if (normal.Y < 0) normal = -normal;
            Quad(b, ridge0, ridge1, eave1, eave0, normal);
            var under = new Vector3(0, -thick, 0);
            Quad(b, ridge0 + under, ridge1 + under, eave1 + under, eave0 + under, -normal);
            // The fascia board along the eave.
            var outward = roof.RidgeAlongX ? new Vector3(0, 0, side) : new Vector3(side, 0, 0);
            Quad(b, eave0, eave1, eave1 + under, eave0 + under, outward);
            // The barge boards at the gable ends.
            foreach (var end in new[] { (a0, -1f), (a1, 1f) })
            {
                var endOut = roof.RidgeAlongX ? new Vector3(end.Item2, 0, 0) : new Vector3(0, 0, end.Item2);
                var r = P(end.Item1, wm, roof.RidgeY);
                var e = P(end.Item1, we, eaveY);
                Quad(b, r, e, e + under, r + under, endOut);
            }
        }
        return b.Build("Roof");
    }

    static float Slope(HouseRoof roof)
    {
        float half = (roof.RidgeAlongX ? roof.Z1 - roof.Z0 : roof.X1 - roof.X0) / 2 + roof.Overhang;
        return (roof.RidgeY - roof.EaveY) / half;
    }

    /// <summary>The brick triangles that close the roof at its two ends, and a chimney stack.</summary>
    public static Mesh GableMesh(HouseRoof roof)
    {
        var b = new MeshBuilder();
        var (a0, a1, w0, w1) = roof.RidgeAlongX ? (roof.X0, roof.X1, roof.Z0, roof.Z1) : (roof.Z0, roof.Z1, roof.X0, roof.X1);
        float wm = (w0 + w1) / 2;
        Vector3 P(float a, float w, float y) => roof.RidgeAlongX ? new Vector3(a, y, w) : new Vector3(w, y, a);
        float ridgeY = roof.HeightAt(roof.RidgeAlongX ? 0 : wm, roof.RidgeAlongX ? wm : 0) - 0.05f;
        foreach (var (a, sign) in new[] { (a0, -1f), (a1, 1f) })
        {
            var n = roof.RidgeAlongX ? new Vector3(sign, 0, 0) : new Vector3(0, 0, sign);
            int i0 = b.AddVertex(P(a, w0, roof.EaveY - 0.02f), n, Vector2.Zero);
            int i1 = b.AddVertex(P(a, w1, roof.EaveY - 0.02f), n, Vector2.UnitX);
            int i2 = b.AddVertex(P(a, wm, ridgeY), n, new Vector2(0.5f, 1));
            b.AddTriangle(i0, i1, i2);
            // The inner face, seen from the attic side if a camera ever looks up through a stair well.
            int j0 = b.AddVertex(P(a, w0, roof.EaveY - 0.02f), -n, Vector2.Zero);
            int j1 = b.AddVertex(P(a, w1, roof.EaveY - 0.02f), -n, Vector2.UnitX);
            int j2 = b.AddVertex(P(a, wm, ridgeY), -n, new Vector2(0.5f, 1));
            b.AddTriangle(j0, j1, j2);
        }
        // The chimney: a quarter of the way along the ridge, on the slope behind it.
        float ca = a0 + (a1 - a0) * 0.28f, cw = wm + (w1 - wm) * 0.3f;
        var baseP = P(ca, cw, 0);
        float bottom = roof.HeightAt(baseP.X, baseP.Z) - 0.3f;
        float topY = roof.RidgeY + 0.9f;
        AddBox(b, new Vector3(baseP.X, (bottom + topY) / 2, baseP.Z), new Vector3(0.8f, topY - bottom, 0.6f), Quaternion.Identity);
        AddBox(b, new Vector3(baseP.X, topY + 0.06f, baseP.Z), new Vector3(0.95f, 0.12f, 0.75f), Quaternion.Identity);
        return b.Build("Gables");
    }

    // ---- fence posts ----------------------------------------------------------------------------

    public static Mesh FencePostMesh(IEnumerable<Vector3> posts, float fenceHeight)
    {
        var b = new MeshBuilder();
        foreach (var p in posts)
        {
            float h = fenceHeight + 0.25f;
            AddBox(b, p + new Vector3(0, h / 2, 0), new Vector3(0.3f, h, 0.3f), Quaternion.Identity);
            // A pointed cap.
            AddCone(b, p + new Vector3(0, h, 0), Vector3.UnitY, 0.2f, 0.22f, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        }
        return b.Build("FencePosts");
    }

    // ---- trees ----------------------------------------------------------------------------------

    /// <summary>Trunks and branches of every tree (conifers too: their trunk shows under the boughs).</summary>
    public static Mesh BarkMesh(IEnumerable<HouseTree> trees)
    {
        var b = new MeshBuilder();
        foreach (var t in trees)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t.Turn * MathF.PI / 180f);
            if (t.Pine)
            {
                AddTube(b, t.Position, t.Position + new Vector3(0, t.Height * 0.35f, 0), 0.22f, 0.16f, 6);
                continue;
            }
            // A bare broadleaf: a leaning trunk that forks, and crooked branches reaching out.
            float h = t.Height;
            var lean = Vector3.Transform(new Vector3(0.35f, 0, 0), turn);
            var fork = t.Position + new Vector3(0, h * 0.5f, 0) + lean;
            float r = 0.18f + h * 0.025f;
            AddTube(b, t.Position - new Vector3(0, 0.1f, 0), fork, r * 1.25f, r * 0.8f, 7);
            int limbs = 4;
            for (int i = 0; i < limbs; i++)
            {
                float ang = t.Turn + i * (360f / limbs) + (i % 2 == 0 ? 17f : -11f);
                var dir = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, ang * MathF.PI / 180f));
                float up = i == 0 ? 0.95f : 0.55f + 0.12f * (i % 3);
                float len = h * (i == 0 ? 0.55f : 0.42f);
                var tip = fork + Vector3.Normalize(dir * (1 - up) + new Vector3(0, up, 0)) * len;
                AddTube(b, fork, tip, r * 0.6f, 0.035f, 5);
                // Two twigs from the middle of each limb.
                var mid = Vector3.Lerp(fork, tip, 0.55f);
                foreach (var side in new[] { -1f, 1f })
                {
                    var sideDir = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY) * side + new Vector3(0, 0.8f, 0) + dir * 0.3f);
                    AddTube(b, mid, mid + sideDir * len * 0.45f, r * 0.25f, 0.02f, 4);
                }
            }
        }
        return b.Build("Bark");
    }

    /// <summary>The boughs of the conifers: stacked cones, dark against the sky.</summary>
    public static Mesh PineMesh(IEnumerable<HouseTree> trees)
    {
        var b = new MeshBuilder();
        foreach (var t in trees)
        {
            if (!t.Pine) continue;
            float h = t.Height;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t.Turn * MathF.PI / 180f);
            for (int k = 0; k < 3; k++)
            {
                float baseY = h * (0.22f + k * 0.22f);
                float radius = h * (0.28f - k * 0.065f);
                float height = h * (0.42f - k * 0.04f);
                AddCone(b, t.Position + new Vector3(0, baseY, 0), Vector3.UnitY, radius, height, 9, turn);
            }
        }
        return b.Build("Pines");
    }

    // ---- mesh pieces ----------------------------------------------------------------------------

    static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int i0 = b.AddVertex(p0, normal, new Vector2(0, 0));
        int i1 = b.AddVertex(p1, normal, new Vector2(1, 0));
        int i2 = b.AddVertex(p2, normal, new Vector2(1, 1));
        int i3 = b.AddVertex(p3, normal, new Vector2(0, 1));
        b.AddQuad(i0, i1, i2, i3);
    }

    static void AddBox(MeshBuilder b, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var h = size * 0.5f;
        Vector3 R(Vector3 v) => Vector3.Transform(v, rotation);
        foreach (var (n, u, v) in new[]
        {
            (Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0)),
            (-Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0)),
            (Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z)),
            (-Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z)),
            (Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0)),
            (-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0)),
        })
        {
            var c = centre + R(n * Vector3.Dot(n * n, h));
            var ru = R(u);
            var rv = R(v);
            var rn = R(n);
            Quad(b, c - ru - rv, c + ru - rv, c + ru + rv, c - ru + rv, rn);
        }
    }

    /// <summary>A tapered tube from <paramref name="from"/> to <paramref name="to"/> with a closed tip.</summary>
    static void AddTube(MeshBuilder b, Vector3 from, Vector3 to, float r0, float r1, int segments)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-4f) return;
        var dir = axis / length;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(side, dir);
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var radial = side * MathF.Cos(a) + other * MathF.Sin(a);
            float slopeN = (r0 - r1) / length;
            var n = Vector3.Normalize(radial + dir * slopeN);
            b.AddVertex(from + radial * r0, n, new Vector2(i / (float)segments, 0));
            b.AddVertex(to + radial * r1, n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + 2 * i;
            b.AddQuad(a, a + 2, a + 3, a + 1);
        }
    }

    /// <summary>A cone standing on its base centre, pointing along <paramref name="up"/>, with a base disc.</summary>
    static void AddCone(MeshBuilder b, Vector3 baseCentre, Vector3 up, float radius, float height, int segments, Quaternion turn)
    {
        var apex = baseCentre + up * height;
        float slant = MathF.Sqrt(radius * radius + height * height);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = Vector3.Transform(new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)), turn);
            var d1 = Vector3.Transform(new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)), turn);
            var dm = Vector3.Normalize(d0 + d1);
            var n0 = Vector3.Normalize(d0 * height / slant + up * radius / slant);
            var n1 = Vector3.Normalize(d1 * height / slant + up * radius / slant);
            var nm = Vector3.Normalize(dm * height / slant + up * radius / slant);
            int i0 = b.AddVertex(baseCentre + d0 * radius, n0, new Vector2(0, 0));
            int i1 = b.AddVertex(baseCentre + d1 * radius, n1, new Vector2(1, 0));
            int i2 = b.AddVertex(apex, nm, new Vector2(0.5f, 1));
            b.AddTriangle(i0, i1, i2);
            int j0 = b.AddVertex(baseCentre + d0 * radius, -up, Vector2.Zero);
            int j1 = b.AddVertex(baseCentre + d1 * radius, -up, Vector2.UnitX);
            int j2 = b.AddVertex(baseCentre, -up, new Vector2(0.5f, 0.5f));
            b.AddTriangle(j0, j1, j2);
        }
    }
}
