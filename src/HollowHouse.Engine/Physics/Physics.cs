/*
 * Static shorthand that forwards each call to whichever physics world is current at that moment
 * and keeps no state of its own.
 */
using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>Physics queries on the physics world of <see cref="World.Current"/>.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast": the default of ray casts.</summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastMask;

    /// <summary>
    /// Default of the overlap and check queries, which therefore include the layer that the casts
    /// leave out by default.
    /// </summary>
    public const int AllLayers = Layers.AllMask;

    /// <summary>
    /// Looked up again on each use. Inside this class the name World means this property, not the
    /// engine's World class.
    /// </summary>
    public static PhysicsWorld World => PhysicsWorld.Current;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        // Sets the current world only. CharacterController.SimpleMove reads gravity from its own
        // registered world on each call, so a change there acts from the next call.
        set => World.Gravity = value;
    }

    /// <summary>
    /// The third argument is the distance, not the mask: Raycast(o, d, 8) converts 8 to a
    /// maxDistance of 8 units. Pass a mask by name, as layerMask: 8.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// With no distance parameter, a third int here is the layer mask, unlike in the ray casts.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>The overlap query into a list of the caller's (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// Takes the ray casts' default mask, so an object that OverlapSphere finds can be missed here
    /// unless the same layerMask is passed to both.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static void SyncTransforms() => World.SyncTransforms();
}
