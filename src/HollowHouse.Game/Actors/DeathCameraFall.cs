using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The victim's view in a death scene. When the death camera is switched on, its lens (first child)
/// sinks toward the floor in game time, so the slow motion of the scene slows the fall too. With a
/// <see cref="Face"/> the lens keeps the attacker's face in the middle of the picture as the rig turns
/// and topples (the rig's own turn, given by the actor that owns the scene, rolls the view), never
/// further from the face than a wall allows, so an attacker that lunges into a corner or runs on to
/// where the victim stood stays seen; <see cref="FaceLight"/> follows, between the lens and the face.
/// </summary>
public sealed class DeathCameraFall : Behaviour
{
    /// <summary>Metres the lens sinks.</summary>
    public float Drop = 1.1f;

    /// <summary>Game seconds of the fall.</summary>
    public float Seconds = 3.2f;

    /// <summary>The attacker's head; null: the lens keeps the turn it has in the rig.</summary>
    public Transform? Face;

    /// <summary>The middle of the face in the head's frame.</summary>
    public Vector3 FaceOffset = new(0, 0.14f, 0.08f);

    /// <summary>Layers that stand between the face and the lens (walls, doors, furniture).</summary>
    public int Walls;

    /// <summary>Room kept between the lens and a wall behind it, metres.</summary>
    public float Clearance = 0.3f;

    /// <summary>How far round the lens the rays that look for walls reach, metres.</summary>
    public float BeamRadius = 0.4f;

    /// <summary>The least room ever left between the lens and a wall, metres.</summary>
    public float WallMargin = 0.08f;

    /// <summary>The lens comes no closer to the face than this while a wall leaves room, metres.</summary>
    public float NearestToFace = 0.45f;

    /// <summary>Nearer than this the lens would be inside the head, metres.</summary>
    public float InsideHead = 0.22f;

    /// <summary>The cold light on the face: set each frame a little to the side, partway to the face.</summary>
    public Transform? FaceLight;

    [NonSerialized] private Vector3 _rest;
    [NonSerialized] private bool _hasRest;
    [NonSerialized] private float _elapsed;
    [NonSerialized] private Vector3 _start;

    protected override void OnEnable()
    {
        if (Transform.ChildCount == 0) return;
        var lens = Transform.GetChild(0);
        if (!_hasRest) { _rest = lens.LocalPosition; _hasRest = true; }
        lens.LocalPosition = _rest;
        _elapsed = 0f;
        // Where the lens stands at the catch lies between the attacker and the victim, in the room; as
        // the attacker runs on, the lens never goes past that spot (out through a doorway or a window).
        _start = lens.Position;
        Frame();
    }

    protected override void LateUpdate()
    {
        if (!_hasRest || Transform.ChildCount == 0) return;
        _elapsed += Clock.DeltaTime;
        Frame();
    }

    private void Frame()
    {
        var lens = Transform.GetChild(0);
        float k = Seconds > 0f ? MathX.Clamp01(_elapsed / Seconds) : 1f;
        float eased = k < 0.5f ? 2f * k * k : 1f - (2f - 2f * k) * (2f - 2f * k) / 2f;
        lens.LocalPosition = _rest - new Vector3(0, Drop * eased, 0);
        if (Face == null || Face.GameObject.IsDestroyed) return;

        var face = Face.TransformPoint(FaceOffset);
        var away = lens.Position - face;
        float dist = away.Length();
        if (dist < 1e-4f) return;
        var dir = away / dist;
        float allowed = dist, free = dist;
        if (Walls != 0)
        {
            // A fan of rays from the face to the lens and round it, so a doorway or a gap beside a door
            // does not let the lens out of the room; each hit counts by how far along the view it lies.
            var side = Vector3.Cross(Vector3.UnitY, dir);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
            var up = Vector3.Cross(dir, side);
            float nearest = float.PositiveInfinity;
            foreach (var offset in (ReadOnlySpan<Vector3>)[Vector3.Zero, side * BeamRadius, -side * BeamRadius, up * BeamRadius, -up * BeamRadius])
            {
                var ray = away + offset;
                float length = ray.Length();
                var rayDir = ray / length;
                if (Physics.Raycast(face, rayDir, out var hit, length + Clearance, Walls, QueryTriggerInteraction.Ignore))
                    nearest = MathF.Min(nearest, hit.Distance * Vector3.Dot(rayDir, dir));
            }
            if (nearest < float.PositiveInfinity)
            {
                allowed = MathF.Min(dist, nearest - Clearance);
                free = MathF.Min(dist, nearest - WallMargin);
            }
        }
        float past = Vector3.Dot(_start - face, dir);
        if (past > 0f) allowed = MathF.Min(allowed, past);
        else allowed = 0f;
        // Not too close to the face, unless the wall leaves no more room; never inside the head.
        allowed = MathF.Max(allowed, MathF.Max(MathF.Min(NearestToFace, free), MathF.Min(InsideHead, dist)));
        if (allowed < dist) lens.Position = face + dir * allowed;
        // Aimed at the face; the rig's up gives the roll of the toppling view.
        lens.Rotation = MathX.LookRotation(-dir, Transform.Up);
        if (FaceLight != null)
            FaceLight.Position = Vector3.Lerp(lens.Position, face, 0.45f) + lens.Right * 0.3f + lens.Up * 0.15f;
    }
}
