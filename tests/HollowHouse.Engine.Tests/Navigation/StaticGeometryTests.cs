/*
 * Checks which scene colliders end up in the navigation grid and when the bake happens. Scenes are
 * built from real game objects through Box rather than handed over as a list. Reading
 * NavigationSystem's Grid triggers a bake if none is current, so objects must be in place before
 * the first read.
 */
using System.Numerics;

namespace HollowHouse.Engine.Tests.Navigation;

public class StaticGeometryTests
{
    private static GameObject Box(string name, Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var o = new GameObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        // Set after parenting and in world space, so centre means the same with or without a
        // parent.
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void Bake_takes_static_colliders_but_not_triggers_agents_ignored_or_moving_bodies()
    {
        using var world = new World();
        Box("floor", new Vector3(5, -0.1f, 5), new Vector3(10, 0.2f, 10));
        // A wall across the room at z = 5 with a gap at the east end.
        Box("wall", new Vector3(4.25f, 1.3f, 5), new Vector3(8.5f, 2.6f, 0.15f));
        // None of these may block the way: a trigger volume, a door marked to be ignored, a crate with a
        // rigid body, an enemy's own collider, and a collider on an inactive object.
        Box("story volume", new Vector3(9.2f, 1, 5), new Vector3(1.5f, 2, 1)).GetComponent<BoxCollider>()!.IsTrigger = true;
        var door = new GameObject("door");
        door.AddComponent<NavIgnore>();
        Box("door leaf", new Vector3(9.2f, 1, 5.1f), new Vector3(1.5f, 2, 0.05f), door.Transform);
        Box("crate", new Vector3(9.2f, 0.3f, 4.5f), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<Rigidbody>();
        var enemy = Box("enemy", new Vector3(2, 0.9f, 2), new Vector3(0.6f, 1.8f, 0.6f));
        var agent = enemy.AddComponent<NavMeshAgent>();
        Box("hidden", new Vector3(9.2f, 1, 6), new Vector3(1.5f, 2, 0.2f)).SetActive(false);

        var grid = NavigationSystem.Of(world).Grid;
        int south = grid.NodeAt(new Vector3(2, 0, 2)), north = grid.NodeAt(new Vector3(2, 0, 8));
        Assert.True(grid.IsWalkable(south), "the enemy's own collider carved its standing place");
        // The gap is the only link between the two halves. Had any of the objects standing in it
        // been baked as an obstacle, the halves would fall into different regions.
        Assert.Equal(grid.RegionOf(south), grid.RegionOf(north));
        Assert.False(grid.IsWalkable(grid.NodeAt(new Vector3(4, 0, 5))), "the wall is missing from the bake");

        agent.SetDestination(new Vector3(2, 0, 8));
        world.Step(1f / 60);
        Assert.True(agent.Path.Corners.Count > 2, "the path goes round the wall");
        Assert.All(agent.Path.Corners, c => Assert.True(c.X < 9.8f));
        // The wall ends at x = 8.5, so a corner beyond that shows the path using the gap.
        Assert.Contains(agent.Path.Corners, c => c.X > 8.5f);
    }

    [Fact]
    public void A_new_scene_is_baked_afresh_at_the_first_query()
    {
        using var world = new World();
        Box("floor", new Vector3(5, -0.1f, 5), new Vector3(10, 0.2f, 10));
        var nav = NavigationSystem.Of(world);
        int before = nav.Grid.WalkableCount;
        // Read after Grid, whose first use bakes, so that bake is already included in the number.
        int version = nav.Version;
        Assert.True(before > 1000);

        world.ReplaceScene("empty");
        // Staleness has to be checked before the next line, because reading Grid bakes again and
        // raises the version by one.
        Assert.True(nav.IsStale);
        Assert.Equal(0, nav.Grid.WalkableCount);
        Assert.Equal(version + 1, nav.Version);
    }
}
