/*
 * Builds one world with two plain static colliders and four others that each differ in one
 * respect, then checks which come back as world boxes, in what order, and where those boxes lie.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Physics;

public class StaticColliderTests
{
    [Fact]
    public void Navigation_gets_the_enabled_static_colliders_as_world_boxes()
    {
        var w = P.NewWorld();
        var wall = w.Box("Wall", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 4), rotation: MathX.Euler(0, 90, 0));
        wall.Transform.LocalScale = new Vector3(1, 1.5f, 2);
        w.Sphere("Pillar", new Vector3(-2, 0, 0), 0.5f);
        w.Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        w.Box("Crate", new Vector3(0, 5, 0), Vector3.One).Body();
        w.Box("Off", new Vector3(9, 0, 0), Vector3.One).GetComponent<BoxCollider>()!.Enabled = false;
        w.Box("Hidden", new Vector3(9, 0, 0), Vector3.One).SetActive(false);

        var boxes = w.Physics().GetStaticColliders();

        Assert.Equal(new[] { "Wall", "Pillar" }, boxes.Select(b => b.Collider.GameObject.Name));
        var b0 = boxes[0];
        P.Near(new Vector3(3, 1, 0), b0.Center);
        // Size times scale gives (0.2, 3, 8). The half of that is held along the wall's own axes,
        // before the turn.
        P.Near(new Vector3(0.1f, 1.5f, 4), b0.HalfExtents);
        // Turned 90 degrees: 8 long along x, 0.2 thick along z.
        P.Near(new Vector3(8, 3, 0.2f), b0.Bounds.Size);
        // The long side ends at x = 3 + 4 = 7, the thin one at z = 0.1.
        Assert.True(b0.Contains(new Vector3(6.9f, 1, 0)));
        Assert.False(b0.Contains(new Vector3(3, 1, 0.2f)));
        P.Near(new Vector3(0.5f, 0.5f, 0.5f), boxes[1].HalfExtents);

        Assert.Equal(3, w.Physics().GetStaticColliders(includeTriggers: true).Count);
    }
}
