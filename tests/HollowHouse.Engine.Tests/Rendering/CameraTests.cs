/*
 * Checks which camera a world draws with and how that camera maps between world and screen.
 * AddCamera gives a world a named camera at a given depth. The selection tests then switch,
 * deactivate or destroy cameras and ask Camera.ActiveIn again after a change, so the order of
 * statements is part of what is tested. The remaining tests cover projection and the screen size,
 * which Screen exposes without a world argument although SetSize takes one.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera AddCamera(World world, string name, float depth)
    {
        var o = new GameObject(name, world);
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    [Fact]
    public void The_drawn_camera_is_the_enabled_active_one_with_the_highest_depth()
    {
        var world = new World();
        var low = AddCamera(world, "Low", -1);
        var high = AddCamera(world, "High", 5);
        var mid = AddCamera(world, "Mid", 2);
        Assert.Same(high, Camera.ActiveIn(world));
        Assert.Same(high, Camera.Main);

        high.Enabled = false;
        Assert.Same(mid, Camera.ActiveIn(world));

        mid.GameObject.SetActive(false);
        Assert.Same(low, Camera.ActiveIn(world));

        high.Enabled = true;
        Assert.Same(high, Camera.ActiveIn(world));

        // High now has an inactive object, Low is disabled and Mid is still inactive from above,
        // so both ways of dropping out count and the answer is null.
        high.GameObject.SetActive(false);
        low.Enabled = false;
        Assert.Null(Camera.ActiveIn(world));
    }

    [Fact]
    public void Among_equal_depths_the_camera_enabled_last_is_drawn()
    {
        var world = new World();
        var player = AddCamera(world, "Player", 0);
        var intro = AddCamera(world, "Intro", 0);
        Assert.Same(intro, Camera.ActiveIn(world));
        // Turning Player off and on makes it the latest to be enabled, which beats Intro although
        // Intro was created later.
        player.Enabled = false;
        player.Enabled = true;
        Assert.Same(player, Camera.ActiveIn(world));
    }

    [Fact]
    public void A_destroyed_camera_is_not_drawn()
    {
        var world = new World();
        var a = AddCamera(world, "A", 0);
        var b = AddCamera(world, "B", 1);
        world.Destroy(b.GameObject);
        // Asked before the step as well as after it: B has the higher depth, yet it must lose as
        // soon as Destroy is called.
        Assert.Same(a, Camera.ActiveIn(world));
        world.Step(1f / 60);
        Assert.Same(a, Camera.ActiveIn(world));
    }

    [Fact]
    public void An_inactive_camera_object_at_creation_is_not_drawn_until_activated()
    {
        var world = new World();
        var o = new GameObject("Cam", world);
        // Deactivated before the camera is added, so the component starts life on an inactive
        // object.
        o.SetActive(false);
        var c = o.AddComponent<Camera>();
        Assert.Null(Camera.ActiveIn(world));
        o.SetActive(true);
        Assert.Same(c, Camera.ActiveIn(world));
    }

    [Fact]
    public void World_to_screen_uses_the_camera_transform_and_the_world_screen_size()
    {
        var world = new World();
        Screen.SetSize(world, 1280, 720);
        var cam = AddCamera(world, "Cam", 0);
        cam.FieldOfView = 90;
        cam.Transform.Position = new Vector3(0, 1.6f, 0);
        cam.Transform.Rotation = MathX.Euler(new Vector3(0, 90, 0));
        Assert.Equal(1280, Screen.Width);

        // A yaw of 90 degrees turns the view from +Z to +X, so a point 4 m along X lands
        // mid-screen, with the distance ahead in Z.
        var centre = cam.WorldToScreenPoint(new Vector3(4, 1.6f, 0));
        Assert.Equal(new Vector3(640, 360, 4), centre, new Vec3Comparer(0.01f));
        // 45 degrees up at 90 degrees of vertical view is the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(4, 5.6f, 0));
        Assert.Equal(720, top.Y, 0.1f);
        var behind = cam.WorldToScreenPoint(new Vector3(-4, 1.6f, 0));
        // A point behind the camera still gets a result, and the negative Z is how callers tell.
        Assert.True(behind.Z < 0);

        var ray = cam.ScreenToWorldRay(new Vector2(640, 360));
        Assert.Equal(Vector3.UnitX, ray.Direction, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void The_headless_screen_is_1920_by_1080_and_rejects_impossible_sizes()
    {
        var world = new World();
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(world, 0, 720));
        // The refused call must leave the old size in place.
        Assert.Equal(1920, Screen.Width);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so one constant keeps the rule that
        /// equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
