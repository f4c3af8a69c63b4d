/*
 * Checks the start marker of levels 1 to 10 in a world booted with the shipped assets: one test
 * probes the floor, the body space and the view ahead, the other watches the same spot while the
 * surveillance cameras sweep. xunit builds a new instance for each level, so every case begins
 * with cleared statics and a fresh world, and Dispose clears them again. Both tests start the
 * level, step the world, read the marker from the level flow and then query the physics scene
 * around it.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>
/// Where each shipped level drops the player: on walkable floor, clear of walls and furniture, with room
/// to step forward and a view into the room rather than a wall at arm's length.
/// </summary>
public sealed class StartPositionTests : IDisposable
{
    const float Frame = 1f / 60;

    /// <summary>Free walking room straight ahead at the start, metres.</summary>
    const float WalkRoom = 1.5f;

    /// <summary>Nearest wall or furniture the eye may meet straight ahead, metres.</summary>
    const float ViewRoom = 3f;

    /// <summary>Clearance around the body: nothing solid within this of its axis.</summary>
    const float BodyRadius = 0.4f;

    static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    readonly World _world;

    public StartPositionTests()
    {
        // The statics are cleared before the world exists, so that nothing published by an earlier
        // test is in place when the game installs itself.
        LevelFixture.ResetStatics();
        _world = new World();
        _world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(_world, AssetsRoot);
    }

    public void Dispose()
    {
        _world.Dispose();
        LevelFixture.ResetStatics();
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    static string Names(IEnumerable<Collider> colliders) => string.Join(", ", colliders.Select(c => c.GameObject.Name));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_player_starts_on_open_floor_facing_into_the_room(int level)
    {
        GameBoot.StartLevel(_world, level);
        _world.Step(Frame);
        _world.Step(Frame);
        var handler = LevelContext.Of(_world).Flow!;
        var marker = handler.GameLevel[level - 1].PlayerPos!;
        var at = marker.Position;
        // Dropping Y from a unit vector leaves the cosine of its pitch as the length, so the 0.99
        // limit lets the marker lean about 8 degrees.
        var forward = Vector3.Transform(Vector3.UnitZ, marker.Rotation) with { Y = 0 };
        Assert.True(forward.Length() > 0.99f, $"level {level}: the start marker is tilted ({MathX.ToEuler(marker.Rotation)})");
        forward = Vector3.Normalize(forward);
        Physics.SyncTransforms();

        // The ray begins 1.5 m above the marker and reaches 3 m, so it finds a floor down to 1.5 m
        // below it.
        Assert.True(Physics.Raycast(at + new Vector3(0, 1.5f, 0), -Vector3.UnitY, out var floor, 3f, triggers: QueryTriggerInteraction.Ignore),
            $"level {level}: no floor under {at}");
        Assert.True(MathF.Abs(floor.Point.Y - at.Y) < 0.05f && floor.Normal.Y > 0.95f,
            $"level {level}: the start {at} stands on {floor.Collider.GameObject.Name} at y {floor.Point.Y}");

        foreach (var height in new[] { 0.45f, 1.2f })
        {
            // The lower sphere spans 0.05 to 0.85 m above the marker and the upper one 0.8 to 1.6
            // m, so a level floor at the marker's height is not a hit.
            var inside = Physics.OverlapSphere(at + new Vector3(0, height, 0), BodyRadius, triggers: QueryTriggerInteraction.Ignore);
            Assert.True(inside.Length == 0, $"level {level}: the start {at} is inside {Names(inside)}");
        }

        bool blocked = Physics.SphereCast(at + new Vector3(0, 0.6f, 0), 0.3f, forward, out var step, WalkRoom, triggers: QueryTriggerInteraction.Ignore);
        // The message is built before the assertion runs, so the hit is read only when there is
        // one.
        Assert.False(blocked, blocked ? $"level {level}: {step.Collider.GameObject.Name} stands {step.Distance:0.00} m in front of the start" : "");

        bool near = Physics.Raycast(at + new Vector3(0, 1.6f, 0), forward, out var view, ViewRoom, triggers: QueryTriggerInteraction.Ignore);
        Assert.False(near, near ? $"level {level}: the player starts facing {view.Collider.GameObject.Name} {view.Distance:0.00} m away" : "");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_surveillance_camera_sweeps_over_the_start(int level)
    {
        GameBoot.StartLevel(_world, level);
        _world.Step(Frame);
        var at = LevelContext.Of(_world).Flow!.GameLevel[level - 1].PlayerPos!.Position;
        // Two full sweeps there and back, looked at every tenth of a second.
        for (float t = 0; t < 4 * CCTVCameraHandling.SweepSeconds; t += 0.1f)
        {
            _world.Advance(0.1f, Frame);
            Physics.SyncTransforms();
            foreach (var height in new[] { 0.4f, 1.3f, 2.2f })
            {
                // Triggers count here, unlike in the test above, but a collider matters only if it
                // or an ancestor carries the camera component.
                var watched = Physics.OverlapSphere(at + new Vector3(0, height, 0), BodyRadius, triggers: QueryTriggerInteraction.Collide)
                    .Where(c => c.GameObject.GetComponentInParent<CCTVCameraHandling>() != null)
                    .ToList();
                Assert.True(watched.Count == 0, $"level {level}: {watched.FirstOrDefault()?.GameObject.Transform.Parent?.Parent?.Name} watches the start {at} {t:0.0} s in");
            }
        }
    }
}
