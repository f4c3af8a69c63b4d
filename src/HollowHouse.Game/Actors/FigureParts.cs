using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Turns the cylinder of this object's renderer into a closed, tapered one: a chest wider at the
/// shoulders than at the waist, a coat that flares toward its hem, a thigh that narrows to the knee. It
/// keeps the cylinder's measures (height 2 along Y, centred), so the object's scale sizes it the same;
/// <see cref="Top"/> and <see cref="Bottom"/> are the diameters at its ends, 1 being the cylinder's.
/// </summary>
public sealed class TaperedPart : Behaviour
{
    public float Top = 1f;
    public float Bottom = 1f;

    private static readonly Dictionary<(int, int), Mesh> s_meshes = new();

    protected override void Awake()
    {
        ActorMaterials.Ensure();
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.Mesh = MeshOf(Top, Bottom);
    }

    /// <summary>The shared mesh for these end diameters (to the nearest hundredth).</summary>
    public static Mesh MeshOf(float top, float bottom)
    {
        var key = ((int)MathF.Round(Math.Clamp(top, 0f, 4f) * 100f), (int)MathF.Round(Math.Clamp(bottom, 0f, 4f) * 100f));
        lock (s_meshes)
        {
            if (!s_meshes.TryGetValue(key, out var mesh))
                s_meshes[key] = mesh = Build(key.Item1 / 200f, key.Item2 / 200f);
            return mesh;
        }
    }

    private static Mesh Build(float topRadius, float bottomRadius)
    {
        const int segments = 20;
        var b = new MeshBuilder();
        float slope = (bottomRadius - topRadius) / 2f;
        for (int s = 0; s <= segments; s++)
        {
            float u = (float)s / segments;
            float t = 2 * MathF.PI * u;
            var d = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            var n = Vector3.Normalize(d + new Vector3(0, slope, 0));
            b.AddVertex(d * bottomRadius - Vector3.UnitY, n, new Vector2(u, 1));
            b.AddVertex(d * topRadius + Vector3.UnitY, n, new Vector2(u, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = s * 2;
            b.AddQuad(i, i + 2, i + 3, i + 1);
        }
        Cap(b, topRadius, 1f, Vector3.UnitY, segments);
        Cap(b, bottomRadius, -1f, -Vector3.UnitY, segments);
        return b.Build("TaperedPart");
    }

    private static void Cap(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        if (radius <= 0f) return;
        int centre = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            b.AddVertex(d * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + 0.5f * d.X, 0.5f + 0.5f * d.Z));
        }
        for (int s = 0; s < segments; s++) b.AddTriangle(centre, first + s, first + s + 1);
    }
}

/// <summary>
/// Dresses this part in the material of another part, so a placement that changes the clothes of the
/// main piece (a brown jacket over the chest) changes the pieces that belong to it (shoulders, back).
/// </summary>
public sealed class SameMaterialAs : Behaviour
{
    public MeshRenderer? Source;

    protected override void Start()
    {
        if (Source != null && GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.MaterialName = Source.MaterialName;
            renderer.Material = Source.Material;
        }
    }
}
