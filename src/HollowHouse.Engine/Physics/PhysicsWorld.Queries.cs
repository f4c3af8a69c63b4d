using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace HollowHouse.Engine;

public sealed partial class PhysicsWorld
{
    // The filters read the current query's settings from these fields, so the delegates are made once.
    private int _queryMask;
    private bool _queryTriggers;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private readonly List<IDynamicTreeProxy> _candidates = new();

    private void InitQueries()
    {
        _rayPre = proxy => Accepts(proxy);
        // A ray that starts inside a collider does not hit it (the camera inside the player's body, say).
        _rayPost = result => !(result.Lambda == 0 && result.Normal == JVector.Zero);
        _sweepPre = proxy => Accepts(proxy);
        _sweepPost = result => !(result.Lambda == 0 && result.Normal == JVector.Zero);
    }

    private bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && Accepts(s.Collider, s.IsTrigger, _queryMask, _queryTriggers);

    private static bool Accepts(Collider c, bool isTrigger, int mask, bool triggers) =>
        c.Body != null && !c.IsDestroyed && (!isTrigger || triggers) && Layers.Contains(mask, c.GameObject.Layer);

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    private static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        if (!JitterMath.Finite(origin)) throw new ArgumentException($"ray origin must be finite, got {origin}", nameof(origin));
        if (!JitterMath.Finite(direction)) throw new ArgumentException($"ray direction must be finite, got {direction}", nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("ray length must be a number", nameof(maxDistance));
        float len = direction.Length();
        unit = len > 1e-12f ? direction / len : Vector3.Zero;
        return len > 1e-12f && maxDistance > 0;
    }

    private static float Limit(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;

    /// <summary>
    /// The first collider along a ray of at most <paramref name="maxDistance"/> units whose object's layer
    /// is in <paramref name="layerMask"/>. Triggers are skipped unless asked for; colliders that contain the
    /// origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, out var dir)) return false;
        EnsureSynced();
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(triggers);
        // The tree excludes hits at exactly maxLambda; a hit at the full length still counts.
        float limit = Limit(maxDistance);
        if (limit < float.MaxValue) limit = MathF.BitIncrement(limit);
        if (!_jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), limit, _rayPre, _rayPost,
                out var proxy, out var normal, out var lambda)) return false;
        hit = new RaycastHit(((ColliderShape)proxy!).Collider, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray (each once, at its first crossing), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, direction, maxDistance, out var dir)) return Array.Empty<RaycastHit>();
        EnsureSynced();
        bool hitTriggers = HitsTriggers(triggers);
        var o = origin.ToJ();
        var d = dir.ToJ();
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, o, d);
        var hits = new List<RaycastHit>();
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape s || !Accepts(s.Collider, s.IsTrigger, layerMask, hitTriggers)) continue;
            if (!s.RayCast(in o, in d, out var normal, out var lambda)) continue;
            if (lambda == 0 && normal == JVector.Zero) continue;
            if (lambda > maxDistance) continue;
            hits.Add(new RaycastHit(s.Collider, origin + dir * lambda, normal.ToV(), lambda));
        }
        _candidates.Clear();
        hits.Sort(static (a, b) =>
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.PhysicsId.CompareTo(b.Collider.PhysicsId);
        });
        return hits.ToArray();
    }

    /// <summary>
    /// The colliders whose shapes touch or lie inside the sphere, on the layers of <paramref name="layerMask"/>,
    /// in the order they joined the world. Triggers are left out unless asked for.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>
    /// <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/> into a list of the
    /// caller's (cleared first), so a query made every frame allocates nothing. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!JitterMath.Finite(center)) throw new ArgumentException($"sphere centre must be finite, got {center}", nameof(center));
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "sphere radius must be a finite number >= 0");
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        EnsureSynced();
        CollectSphere(center, radius, layerMask, HitsTriggers(triggers), results);
        results.Sort(static (a, b) => a.PhysicsId.CompareTo(b.PhysicsId));
        return results.Count;
    }

    private readonly List<Collider> _sphereScratch = new();

    /// <summary>True when any collider on the mask touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        bool any = OverlapSphere(center, radius, _sphereScratch, layerMask, triggers) > 0;
        _sphereScratch.Clear();
        return any;
    }

    private void CollectSphere(Vector3 center, float radius, int mask, bool hitTriggers, List<Collider> into)
    {
        var c = center.ToJ();
        var r = new JVector(radius);
        var box = new JBoundingBox(c - r, c + r);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        if (SearchFewLayersAlone && FewOnLayers(mask))
        {
            // the tree gives the shapes whose boxes meet the query's: the same test, over the mask's
            // layers alone
            for (int layer = 0; layer < 32; layer++)
            {
                if ((mask & (1 << layer)) == 0 || _layerShapes[layer] is not { } shapes) continue;
                foreach (var s in shapes)
                    if (!JBoundingBox.Disjoint(s.WorldBoundingBox, in box)) TestSphere(s, in sphere, in c, mask, hitTriggers, into);
            }
            return;
        }
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, box);
        foreach (var proxy in _candidates)
            if (proxy is ColliderShape s) TestSphere(s, in sphere, in c, mask, hitTriggers, into);
        _candidates.Clear();
    }

    private static void TestSphere(ColliderShape s, in SupportPrimitives.Sphere sphere, in JVector c, int mask, bool hitTriggers, List<Collider> into)
    {
        if (!Accepts(s.Collider, s.IsTrigger, mask, hitTriggers)) return;
        var body = s.RigidBody;
        var ori = body.Orientation;
        var pos = body.Position;
        var identity = JQuaternion.Identity;
        if (NarrowPhase.Overlap(in sphere, in s, in identity, in ori, in c, in pos)) into.Add(s.Collider);
    }

    // The shapes of each layer: an enemy looking about for the player asks for the one or two shapes
    // of the player's layer, and searching the tree for them meets half the house's walls on the way.
    private readonly List<ColliderShape>?[] _layerShapes = new List<ColliderShape>?[32];
    private const int FewShapes = 16;

    /// <summary>Whether a query for a few shapes' layers looks at those alone (true but in the tests that
    /// compare it with a search of the tree).</summary>
    internal bool SearchFewLayersAlone { get; set; } = true;

    private bool FewOnLayers(int mask)
    {
        int count = 0;
        for (int layer = 0; layer < 32; layer++)
            if ((mask & (1 << layer)) != 0 && _layerShapes[layer] is { } shapes && (count += shapes.Count) > FewShapes) return false;
        return true;
    }

    private void JoinLayer(ColliderShape shape, int layer)
    {
        var shapes = _layerShapes[layer] ??= new List<ColliderShape>();
        shape.Layer = layer;
        shape.LayerSlot = shapes.Count;
        shapes.Add(shape);
    }

    private void LeaveLayer(ColliderShape shape)
    {
        if (shape.LayerSlot < 0) return;
        var shapes = _layerShapes[shape.Layer]!;
        var last = shapes[^1];
        shapes[shape.LayerSlot] = last;
        last.LayerSlot = shape.LayerSlot;
        shapes.RemoveAt(shapes.Count - 1);
        shape.LayerSlot = -1;
    }

    /// <summary>Moves a collider's shape to the list of its object's new layer.</summary>
    internal void LayerChanged(Collider c)
    {
        if (c.Shape is not { } shape || shape.Layer == c.GameObject.Layer) return;
        LeaveLayer(shape);
        JoinLayer(shape, c.GameObject.Layer);
    }

    /// <summary>Sweeps a sphere along a direction and reports the first collider it would meet (colliders it starts inside are skipped).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "sphere radius must be a positive finite number");
        if (!CheckRay(origin, direction, maxDistance, out var dir)) return false;
        EnsureSynced();
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(triggers);
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!_jitter.DynamicTree.SweepCastSphere(radius, in o, in d, Limit(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        hit = new RaycastHit(((ColliderShape)proxy!).Collider, pointB.ToV(), -normal.ToV(), lambda);
        return true;
    }
}
