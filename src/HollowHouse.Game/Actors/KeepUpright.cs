using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Keeps this object level under a parent that may pitch or roll: only the parent's heading is kept.
/// The guard dog's root points straight at what it watches (a player above it, a bowl on the floor);
/// its body under this object stays standing on all four feet.
/// </summary>
public sealed class KeepUpright : Behaviour
{
    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var forward = parent.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f)
        {
            // Looking straight up or down: the heading comes from the parent's up axis instead.
            forward = -parent.Up * MathF.Sign(parent.Forward.Y);
            forward.Y = 0f;
            if (forward.LengthSquared() < 1e-8f) return;
        }
        Transform.Rotation = MathX.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }
}
