using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Physics;

/// <summary>Only what moved is brought in line at a step, and what moved is always seen.</summary>
public class SyncTests
{
    /// <summary>Three static boxes on the x axis, one of them under a pivot, all in line after one step.</summary>
    private static (World W, Dictionary<string, GameObject> Objects) Row()
    {
        var w = P.NewWorld();
        var objects = new Dictionary<string, GameObject>
        {
            ["A"] = w.Box("A", new Vector3(0, 0, 0), Vector3.One),
            ["B"] = w.Box("B", new Vector3(4, 0, 0), Vector3.One),
            ["Pivot"] = new GameObject("Pivot", w),
        };
        objects["Pivot"].Transform.Position = new Vector3(8, 0, 0);
        var c = w.Box("C", new Vector3(8, 0, 0), Vector3.One);
        c.Transform.SetParent(objects["Pivot"].Transform);
        objects["C"] = c;
        w.Step(P.Dt);
        w.Step(P.Dt);
        return (w, objects);
    }

    /// <summary>The name of the box a ray down onto (x, z) meets first, or null.</summary>
    private static string? Below(World w, float x, float z = 0) =>
        w.Physics().Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20) ? hit.GameObject.Name : null;

    public static TheoryData<string, int, float, string, float> Changes => new()
    {
        // what changes, colliders and bodies looked at, then a place that must now hold a box and one that must not
        { "nothing", 0, 4, "B", 20 },
        { "A moves", 2, 2, "A", 0 },
        { "pivot moves", 2, 13, "C", 8 },
        { "C moves, then the pivot (C not read between)", 2, 16, "C", 13 },
        { "B grows", 2, 5.5f, "B", 20 },
        { "A moves and back within the frame", 2, 0, "A", 20 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_step_looks_only_at_what_changed_and_sees_it(string change, int visits, float now, string expected, float empty)
    {
        var (w, o) = Row();
        switch (change)
        {
            case "A moves": o["A"].Transform.Position = new Vector3(2, 0, 0); break;
            case "pivot moves": o["Pivot"].Transform.Position = new Vector3(13, 0, 0); break;
            case "C moves, then the pivot (C not read between)":
                o["C"].Transform.LocalPosition = new Vector3(3, 0, 0);
                o["Pivot"].Transform.LocalPosition = new Vector3(13, 0, 0);
                break;
            case "B grows": o["B"].Transform.LocalScale = new Vector3(4, 1, 1); break;
            case "A moves and back within the frame":
                o["A"].Transform.Position = new Vector3(2, 0, 0);
                o["A"].Transform.Position = Vector3.Zero;
                break;
        }

        w.Step(P.Dt);

        Assert.Equal(visits, w.Physics().LastSyncVisits);
        Assert.Equal(expected, Below(w, now));
        Assert.Null(Below(w, empty));
        // the next step, with nothing moved, looks at nothing
        w.Step(P.Dt);
        Assert.Equal(0, w.Physics().LastSyncVisits);
    }

    [Fact]
    public void A_collider_taken_out_and_put_back_follows_moves_made_while_it_was_out()
    {
        var (w, o) = Row();
        var box = o["A"].GetComponent<BoxCollider>()!;
        box.Enabled = false;
        w.Step(P.Dt);
        o["A"].Transform.Position = new Vector3(0, 0, 6);
        w.Step(P.Dt);
        Assert.Null(Below(w, 0, 6));

        box.Enabled = true;
        w.Step(P.Dt);
        Assert.Equal("A", Below(w, 0, 6));
        o["A"].Transform.Position = new Vector3(0, 0, -6);
        w.Step(P.Dt);
        Assert.Equal("A", Below(w, 0, -6));
        Assert.Null(Below(w, 0, 6));
    }

    [Fact]
    public void A_collider_moved_under_a_rigid_body_rides_with_it()
    {
        var (w, o) = Row();
        var crate = w.Box("Crate", new Vector3(20, 0, 0), Vector3.One);
        var rb = crate.Body(kinematic: true);
        o["B"].Transform.SetParent(crate.Transform);
        w.Step(P.Dt);
        Assert.Same(rb, o["B"].GetComponent<BoxCollider>()!.AttachedRigidbody);

        crate.Transform.Position = new Vector3(20, 0, 10);
        w.Step(P.Dt);
        Assert.Equal("B", Below(w, 4, 10));
        Assert.Null(Below(w, 4, 0));
    }
}
