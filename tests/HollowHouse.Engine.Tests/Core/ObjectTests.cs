/*
 * Tests the object model from the rotation maths upwards: Euler angles, parented transforms,
 * lookups by tag and path, copying with Instantiate, and scene changes. Most tests build a small
 * hierarchy in a fresh World and compare positions or references with values worked out by hand.
 * Holder supplies the different kinds of field a copy has to deal with. The scene tests register
 * builders by name in a CodeSceneProvider and step the world, since a requested load completes
 * only as frames run.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Core;

public class Holder : Behaviour
{
    /// <summary>
    /// The test points this at an object outside the copied tree, so the copy must keep the same
    /// reference. Peer, Part and Items point inside the tree and must lead to the copied
    /// counterparts.
    /// </summary>
    public GameObject? Other;
    public Holder? Peer;
    public Transform? Part;
    public List<GameObject> Items = new();
    public float Speed = 1;
    /// <summary>
    /// Must not be carried over: the source holds 99 and the copy is expected to have 0.
    /// </summary>
    [RuntimeOnly] public int Cache { get; set; }
    /// <summary>
    /// The source has already counted 1 when it is copied, so a carried-over count would make the
    /// copy show 2 after its own Awake.
    /// </summary>
    [NonSerialized] public int Awakes;

    protected internal override void Awake() => Awakes++;
}

public class ObjectTests
{
    /// <summary>
    /// Compares by distance, since rotated positions and directions pick up rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 15)]
    [InlineData(300, 10, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Angles come back in the range from 0 up to 360, so 300 must not return as -60. The
        // pitches used lie within a quarter turn of level, where a rotation has a single such set
        // of angles.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Yaw_turns_forward_to_the_right_and_pitch_looks_down()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
    }

    [Fact]
    public void World_values_follow_a_rotated_scaled_parent_and_reparenting_keeps_them()
    {
        using var world = new World();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is doubled by the scale, turned to (2, 0, 0) by the yaw, then moved
        // by 10 along X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // Without the second argument SetParent keeps the world pose, so the child takes on the
        // parent's scale of 2 and its yaw as its own local values.
        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Near(Vector3.UnitX, child.Transform.Forward);

        parent.Transform.Position = Vector3.Zero;
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // The way back: undoing the yaw takes (12, 0, 0) to (0, 0, 12), and undoing the scale
        // halves it.
        Near(new Vector3(0, 0, 6), child.Transform.LocalPosition);
    }

    [Fact]
    public void A_local_pose_set_in_one_go_moves_the_children_as_the_two_setters_do_and_a_repeated_one_marks_nothing()
    {
        using var world = new World();
        var a = new GameObject("a");
        var b = new GameObject("b");
        foreach (var o in new[] { a, b })
        {
            var child = new GameObject("child");
            child.Transform.SetParent(o.Transform, false);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
        }
        var rotation = new Quaternion(0, 2, 0, 2); // not unit length: both ways normalise it
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalRotation = rotation;
        b.Transform.SetLocalPose(new Vector3(1, 2, 3), rotation);
        Assert.Equal(a.Transform.LocalRotation, b.Transform.LocalRotation);
        Assert.Equal(a.Transform.GetChild(0).LocalToWorldMatrix, b.Transform.GetChild(0).LocalToWorldMatrix);

        var below = b.Transform.GetChild(0);
        // Watched on the child, because a change to the parent's pose has to mark everything below
        // it as well.
        int version = below.Version;
        // The rotation passed again is still not unit length, so the repeat has to be recognised
        // even though the pose is kept normalised.
        b.Transform.SetLocalPose(new Vector3(1, 2, 3), rotation);
        Assert.Equal(version, below.Version);
        b.Transform.SetLocalPose(new Vector3(1, 2, 4), rotation);
        Assert.NotEqual(version, below.Version);
        Near(new Vector3(2, 2, 4), below.Position); // a quarter turn about Y takes the child's +Z to +X
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept()
    {
        using var world = new World();
        var o = new GameObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        // The target lies straight behind, which makes this a half turn about Y: forward becomes
        // -Z and right becomes -X.
        o.Transform.LookAt(new Vector3(1, 1, -5));
        Near(new Vector3(0, 0, -1), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Near(new Vector3(-1, 0, 0), o.Transform.Right);
    }

    [Fact]
    public void Tag_queries_return_active_objects_in_scene_order()
    {
        using var world = new World();
        var a = new GameObject("a") { Tag = "Way" };
        var b = new GameObject("b");
        var b1 = new GameObject("b1") { Tag = "Way" };
        b1.Transform.SetParent(b.Transform);
        var c = new GameObject("c") { Tag = "Way" };
        var hidden = new GameObject("hidden") { Tag = "Way" };
        hidden.SetActive(false);
        // Scene order includes nested objects, so b1 is found under the untagged b and comes
        // before c. The inactive object is left out although it has the tag.
        Assert.Equal(new[] { a, b1, c }, world.FindGameObjectsWithTag("Way"));
        Assert.Same(b1, world.Find("b/b1"));
        Assert.Null(world.Find("hidden"));
        Assert.Same(hidden, world.FindIncludingInactive("hidden"));
    }

    [Fact]
    public void Instantiate_copies_values_redirects_inner_references_and_awakes_each_copy_once()
    {
        using var world = new World();
        var outside = new GameObject("outside");
        var root = new GameObject("enemy");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform);
        var h = root.AddComponent<Holder>();
        h.Other = outside;
        h.Peer = h;
        h.Part = arm.Transform;
        h.Items.Add(arm);
        h.Speed = 7;
        h.Cache = 99;

        // Copies the whole tree, arm included, and the position given here replaces that of the
        // source root.
        var copy = world.Instantiate(root, new Vector3(3, 0, 0), Quaternion.Identity);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        Assert.Same(outside, hc.Other);
        Assert.Same(hc, hc.Peer);
        Assert.Same(copy.Transform.GetChild(0), hc.Part);
        Assert.Same(copy.Transform.GetChild(0).GameObject, hc.Items[0]);
        // The list itself must be a new one, or adding an item to the copy would change the source
        // too.
        Assert.NotSame(h.Items, hc.Items);
        Assert.Equal(7, hc.Speed);
        Assert.Equal(0, hc.Cache);
        Assert.Equal(1, hc.Awakes);
        Assert.Equal(new Vector3(3, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void Scene_change_happens_at_frame_end_and_surviving_objects_stay()
    {
        using var world = new World();
        var built = 0;
        world.SceneProvider = new CodeSceneProvider()
            .Add("MainMenu", w => { built++; new GameObject("menu"); })
            .Add("GamePlay", w => new GameObject("level"));
        // Takes effect at once: the menu is found below before any step has run.
        world.ReplaceScene("MainMenu");
        var keeper = new GameObject("keeper");
        world.DontDestroyOnLoad(keeper);

        // Only requests the change; the old scene stays in place until the end of the next step.
        world.LoadScene("GamePlay");
        Assert.NotNull(world.Find("menu"));
        world.Step(1f / 60);
        Assert.Null(world.Find("menu"));
        Assert.NotNull(world.Find("level"));
        Assert.Same(keeper, world.Find("keeper"));
        Assert.Equal("GamePlay", world.ActiveScene.Name);
        // Build indices follow the order of the Add calls from zero, so MainMenu is 0 and GamePlay
        // is 1.
        Assert.Equal(1, world.ActiveScene.BuildIndex);
        // An unknown name is refused at the call itself, not when the frame ends.
        Assert.Throws<ArgumentException>(() => world.LoadScene("Nowhere"));
    }

    [Fact]
    public void Background_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        using var world = new World();
        world.SceneProvider = new CodeSceneProvider()
            .Add("MainMenu", _ => { })
            .Add("Loading", _ => { })
            .Add("GamePlay", _ => new GameObject("level"));
        // Index 2 is the third scene added, GamePlay.
        var op = world.LoadSceneAsync(2);
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Twenty steps are enough for the load to reach its hold, and each step's progress is kept
        // to check the climb.
        for (int i = 0; i < 20; i++) { world.Step(1f / 60); seen.Add(op.Progress); }
        // Pairs each value with the next one to show that progress never falls.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(seen[0] < 0.9f);
        Assert.Equal(0.9f, seen[^1], 4);
        Assert.False(op.IsDone);
        // The held load needs just one more step to build the scene and report itself done.
        op.AllowSceneActivation = true;
        world.Step(1f / 60);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(world.Find("level"));
    }
}
