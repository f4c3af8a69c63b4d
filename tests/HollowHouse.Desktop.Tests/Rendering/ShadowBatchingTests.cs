using System.Numerics;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;
using EColor = HollowHouse.Engine.Color;
using Material = HollowHouse.Engine.Material;
using Camera = HollowHouse.Engine.Camera;
using Light = HollowHouse.Engine.Light;

namespace HollowHouse.Desktop.Tests.Rendering;

public class ShadowAtlasTests
{
    [Theory]
    [InlineData(0.03f)]
    [InlineData(0.1f)]
    [InlineData(0.48f)]
    [InlineData(40f)]
    [InlineData(500f)]
    public void Held_things_are_drawn_in_the_front_sliver_of_the_depth_range_in_the_same_order(float distance)
    {
        var camera = new Projection(Vector3.Zero, Quaternion.Identity, 62, 1280, 720, 0.03f, 500f);
        var p = camera.GlProjection();
        var held = ScenePass.HeldProjection(p);
        float Depth(Matrix4x4 m, float d)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, -d, 1), m);
            return clip.Z / clip.W;
        }
        // The picture on screen is the same: x and y are untouched.
        Assert.Equal(p.M11, held.M11);
        Assert.Equal(p.M22, held.M22);
        float z = Depth(held, distance);
        Assert.InRange(z, -1f - 1e-4f, -1f + 2 * ScenePass.HeldDepth + 1e-4f);
        // Nearer stays nearer, and nothing of the world beyond the near plane is in front of a held thing.
        Assert.True(Depth(held, distance * 0.9f) < z);
        Assert.True(Depth(p, 0.031f) > Depth(held, 500f));
    }

    [Fact]
    public void Strips_are_taken_first_fit_and_a_strip_given_back_joins_the_space_around_it()
    {
        var strips = new AtlasStrips(100);
        Assert.True(strips.TryTake(40, out int a));
        Assert.True(strips.TryTake(30, out int b));
        Assert.True(strips.TryTake(30, out int c));
        Assert.Equal((0, 40, 70), (a, b, c));
        Assert.False(strips.TryTake(1, out _));

        strips.Release(b);
        Assert.False(strips.TryTake(31, out _));
        Assert.True(strips.TryTake(20, out int d));
        Assert.Equal(40, d);
        // 10 rows stay free between d and c; with a given back they are not next to each other.
        strips.Release(a);
        Assert.False(strips.TryTake(41, out _));
        strips.Release(d);
        Assert.True(strips.TryTake(70, out int e));
        Assert.Equal(0, e);
        Assert.Equal(0, strips.FreeRows);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(101)]
    public void A_strip_of_no_rows_or_taller_than_the_atlas_is_refused(int rows)
    {
        var strips = new AtlasStrips(100);
        Assert.False(strips.TryTake(rows, out _));
        Assert.Equal(100, strips.FreeRows);
    }

    [Fact]
    public void Giving_back_a_strip_that_was_never_taken_is_an_error()
    {
        var strips = new AtlasStrips(100);
        strips.TryTake(10, out _);
        Assert.Throws<InvalidOperationException>(() => strips.Release(5));
    }

    [Theory]
    [InlineData(8f, 256, 256)]
    [InlineData(20f, 256, 256)]
    [InlineData(6.5f, 256, 208)]
    [InlineData(4f, 256, 128)]
    [InlineData(1.1f, 256, 48)]
    [InlineData(0.2f, 256, 32)]
    [InlineData(0f, 256, 32)]
    [InlineData(3f, 16, 16)]
    public void A_lamps_faces_are_sized_to_its_reach(float range, int maxTile, int expected) =>
        Assert.Equal(expected, PointShadows.TileFor(range, maxTile));

    public static TheoryData<Vector3, Vector3, int[]> Boxes => new()
    {
        // a small box straight ahead along +Z is seen by that face alone
        { new Vector3(-0.2f, -0.2f, 2f), new Vector3(0.2f, 0.2f, 2.4f), [4] },
        // along -X, a little above the lamp
        { new Vector3(-3f, 0.1f, -0.3f), new Vector3(-2.5f, 0.5f, 0.3f), [1] },
        // off to the side at 45 degrees between +X and +Y: both
        { new Vector3(2f, 2f, -0.1f), new Vector3(2.2f, 2.2f, 0.1f), [0, 2] },
        // around the lamp: every face
        { new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f), [0, 1, 2, 3, 4, 5] },
        // a floor under the lamp, wide as the room: the faces looking down and sideways, not up
        { new Vector3(-5f, -1.2f, -5f), new Vector3(5f, -1f, 5f), [0, 1, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_lamp_face_sees_the_boxes_in_its_quarter_of_space(Vector3 min, Vector3 max, int[] faces)
    {
        var seen = Enumerable.Range(0, PointShadows.Faces).Where(f => PointShadows.FaceSees(f, min, max)).ToArray();
        Assert.Equal(faces, seen);
    }
}

[Collection("Raylib window")]
public class ShadowBatchingTests(RaylibWindowFixture window)
{
    private RaylibRenderer Renderer
    {
        get
        {
            Assert.True(window.Opened, window.Error);
            return window.Renderer!;
        }
    }

    private static MeshRenderer Box(World world, Vector3 position, Material material, float size = 0.5f)
    {
        var o = new GameObject("Box", world);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    private static void Settle(StaticBatches batches, World world, int frames = StaticBatches.SettleFrames + 2)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60);
            batches.Update(RenderRegistry.Of(world).Renderers);
        }
    }

    [Fact]
    public void Still_geometry_of_several_materials_casts_its_shadows_as_one_mesh_per_cell()
    {
        Assert.True(window.Opened, window.Error);
        var world = new World();
        var wood = new Material("Wood", new EColor(0.5f, 0.3f, 0.1f));
        var brick = new Material("Brick", new EColor(0.6f, 0.2f, 0.2f));
        var bulb = new Material("Bulb", EColor.White) { Unlit = true };
        Box(world, new Vector3(1, 0.5f, 1), wood);
        Box(world, new Vector3(3, 0.5f, 1), brick);
        Box(world, new Vector3(2, 1.5f, 2), bulb);
        Box(world, new Vector3(5, 0.5f, 5), brick).CastShadows = false;
        Box(world, new Vector3(20, 0.5f, 1), wood);
        using var batches = new StaticBatches();
        Settle(batches, world);

        Assert.Equal(5, batches.Valid.Count);
        Assert.Equal(2, batches.ShadowCells.Count);
        var near = batches.ShadowCells.Single(c => c.Min.X < 8);
        Assert.True(near.IsValid);
        // wood and brick, not the unlit bulb nor the box that casts no shadow
        Assert.Equal(2, near.Parts.Count);
        var meshes = new List<(Raylib_cs.Mesh, Matrix4x4)>();
        Assert.Equal(1, near.AddMeshes(meshes));
        Assert.Equal(24 * 2, meshes[0].Item1.VertexCount);
        Assert.Equal(new Vector3(0.75f, 0.25f, 0.75f), near.Min);
        Assert.Equal(new Vector3(3.25f, 0.75f, 1.25f), near.Max);
    }

    [Fact]
    public void A_member_that_moves_leaves_its_batch_and_its_shadow_cell_until_it_settles_again()
    {
        Assert.True(window.Opened, window.Error);
        var world = new World();
        var wood = new Material("Wood", new EColor(0.5f, 0.3f, 0.1f));
        var door = Box(world, new Vector3(1, 0.5f, 1), wood);
        var chest = Box(world, new Vector3(3, 0.5f, 1), wood);
        using var batches = new StaticBatches();
        Settle(batches, world);
        Assert.True(batches.Covers(door) && batches.Covers(chest));
        var cell = Assert.Single(batches.ShadowCells);
        Assert.Equal(0.75f, cell.Min.X, 3);

        int version = batches.ShadowVersion;
        Settle(batches, world, 3);
        Assert.Equal(version, batches.ShadowVersion);

        door.Transform.Position = new Vector3(1, 0.5f, 2);
        Settle(batches, world, 1);
        Assert.True(batches.ShadowVersion > version, "a kept shadow map must be drawn again: the door left the still geometry");
        Assert.False(batches.Covers(door), "the moving door is drawn on its own");
        Assert.True(batches.Covers(chest));
        Assert.True(cell.IsValid);
        Assert.Equal(2.75f, cell.Min.X, 3);
        Assert.Equal(1.25f, cell.Max.Z, 3);

        Settle(batches, world);
        Assert.True(batches.Covers(door), "still again, it is merged again");
        Assert.Equal(0.75f, cell.Min.X, 3);
        Assert.Equal(2.25f, cell.Max.Z, 3);

        door.Enabled = false;
        chest.GameObject.SetActive(false);
        Settle(batches, world, 1);
        Assert.Empty(batches.Valid);
        Assert.Empty(batches.ShadowCells);
    }

    [Fact]
    public void What_the_camera_carries_is_never_merged_even_when_it_stands_still()
    {
        Assert.True(window.Opened, window.Error);
        var world = new World();
        var metal = new Material("Metal", new EColor(0.4f, 0.4f, 0.45f));
        var eyes = new GameObject("PlayerCam", world);
        eyes.AddComponent<Camera>();
        var torch = Box(world, new Vector3(0.26f, -0.24f, 0.36f), metal, 0.05f);
        torch.Transform.SetParent(eyes.Transform);
        var crate = Box(world, new Vector3(2, 0.5f, 2), metal);
        using var batches = new StaticBatches();
        for (int i = 0; i < StaticBatches.SettleFrames + 2; i++)
        {
            world.Step(1f / 60);
            batches.Update(RenderRegistry.Of(world).Renderers, eyes.Transform);
        }
        Assert.True(batches.Covers(crate));
        Assert.False(batches.Covers(torch), "the torch in the player's hand is drawn on its own, over the world");
    }

    [Fact]
    public void Still_glass_is_merged_apart_from_opaque_geometry_casts_no_shadow_and_leaves_when_it_fades()
    {
        Assert.True(window.Opened, window.Error);
        var world = new World();
        var glass = new Material("Glass", new EColor(0.6f, 0.7f, 0.8f, 0.3f)) { Transparent = true };
        var wood = new Material("Wood", new EColor(0.5f, 0.3f, 0.1f));
        var bottles = Enumerable.Range(0, 3).Select(i => Box(world, new Vector3(1 + i * 0.5f, 1, 1), glass, 0.2f)).ToList();
        Box(world, new Vector3(2, 0.5f, 1), wood);
        using var batches = new StaticBatches();
        Settle(batches, world);
        Assert.All(bottles, b => Assert.True(batches.Covers(b)));
        var merged = Assert.Single(batches.Valid, b => b.Blended);
        Assert.Equal(3, merged.Members.Count);
        var cell = Assert.Single(batches.ShadowCells);
        Assert.DoesNotContain(merged, cell.Parts);

        bottles[0].Alpha = 0.5f;
        Settle(batches, world, 1);
        Assert.False(batches.Covers(bottles[0]), "a fading bottle is drawn on its own, with its alpha");
        Assert.Equal(2, merged.Members.Count);
    }

    /// <summary>A lamp on its own, with a crate in front of it along +Z and others far out of its reach.</summary>
    private static (World world, Light light) LampAndCrates(int farCrates)
    {
        var world = new World();
        RenderSettings.Of(world).Fog = false;
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.Position = new Vector3(0, 1, -3);
        var wood = new Material("Wood", new EColor(0.5f, 0.3f, 0.1f));
        var lamp = new GameObject("Lamp", world);
        lamp.Transform.Position = new Vector3(0, 1, 0);
        var light = lamp.AddComponent<Light>();
        light.Range = 4;
        light.Shadows = true;
        Box(world, new Vector3(0, 1, 2), wood, 0.6f);
        for (int i = 0; i < farCrates; i++) Box(world, new Vector3(-30 + i * 3, 1, 30), wood, 0.6f);
        return (world, light);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void A_lamps_map_draws_only_the_casters_in_its_reach_and_only_into_the_faces_that_see_them(int farCrates)
    {
        var (world, _) = LampAndCrates(farCrates);
        int lastCalls = -1, maps = 0;
        for (int i = 0; i < 80; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
            if (Renderer.LastFrame.LampMapsMade == 0) continue;
            maps += Renderer.LastFrame.LampMapsMade;
            lastCalls = Renderer.LastFrame.LampShadowCalls;
        }
        Assert.True(maps > 0, "the lamp's map was made");
        // Once the crates are merged: the one crate in reach, in front, is one mesh in the +Z face, whatever stands far away.
        Assert.Equal(1, lastCalls);
    }

    /// <summary>
    /// A lamp or a spot light at (0, 1, 0) of reach 6 with, when <paramref name="wallAt"/> is given, a still
    /// wall at least 2.4 m square standing across the way to that point, and a loose crate (big enough to
    /// cast lamp shadows) at <paramref name="crateAt"/>, both relative to the light.
    /// </summary>
    private static (World world, Light light, MeshRenderer crate) LampWallAndCrate(LightType type, Vector3? wallAt, Vector3 crateAt)
    {
        var world = new World();
        RenderSettings.Of(world).Fog = false;
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.Position = new Vector3(0, 1, -8);
        var wood = new Material("Wood", new EColor(0.5f, 0.3f, 0.1f));
        var lamp = new GameObject("Lamp", world);
        lamp.Transform.Position = new Vector3(0, 1, 0);
        var light = lamp.AddComponent<Light>();
        light.Type = type;
        light.Range = 6;
        light.SpotAngle = 60;
        light.Shadows = true;
        if (wallAt is { } w)
        {
            var across = Vector3.Abs(Vector3.Normalize(w));
            var size = Vector3.One * 2.4f - across * 2.2f;
            var centre = new Vector3(0, 1, 0) + w;
            // A crate well off to one side peeks past the wall's edge there; the wall reaches far out on
            // the other side, so that a map read the wrong way round would find the crate hidden.
            var aside = crateAt - across * Vector3.Dot(crateAt, across);
            if (aside.Length() > 1)
            {
                var side = Vector3.Normalize(aside);
                size += Vector3.Abs(side) * 1.8f;
                centre -= side * 0.9f;
            }
            var wall = Box(world, centre, wood);
            wall.Transform.LocalScale = size;
        }
        var crate = Box(world, new Vector3(0, 1, 0) + crateAt, wood, 0.8f);
        return (world, light, crate);
    }

    private static readonly Vector3[] Axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];

    private static string Way(Vector3 axis) => (axis.X + axis.Y + axis.Z > 0 ? "+" : "-") + (axis.X != 0 ? "X" : axis.Y != 0 ? "Y" : "Z");

    public static TheoryData<string, LightType, Vector3?, Vector3, bool> CratesByLamps
    {
        get
        {
            var cases = new TheoryData<string, LightType, Vector3?, Vector3, bool>
            {
                // behind the wall on a side of the lamp: the wall hides it from every face that sees it
                { "behind the wall along +X", LightType.Point, new Vector3(2, 0, 0), new Vector3(3.5f, 0, 0), false },
                { "behind the wall along -Y", LightType.Point, new Vector3(0, -2, 0), new Vector3(0, -3.5f, 0.3f), false },
                { "behind the wall along -Z", LightType.Point, new Vector3(0, 0, -2), new Vector3(-0.2f, 0.2f, -3.5f), false },
                // a spot lights along +Z: behind it nothing it lights can be shadowed; in its cone the crate shadows
                { "behind a spot", LightType.Spot, null, new Vector3(0, 0, -2.5f), false },
                { "beside a spot, outside its cone", LightType.Spot, null, new Vector3(2.5f, 0, 0.4f), false },
                { "in a spot's cone", LightType.Spot, null, new Vector3(0.8f, 0, 3f), true },
            };
            // past an edge of a wall on each side of the lamp, along each of the face's two ways across
            // and both ways round: only a part of the crate is hidden
            for (int face = 0; face < 6; face++)
            {
                var along = Axes[face >> 1] * ((face & 1) == 0 ? 1 : -1);
                for (int k = 1; k <= 2; k++)
                {
                    float sign = ((face + k) & 1) == 0 ? 1 : -1;
                    var aside = Axes[((face >> 1) + k) % 3] * sign;
                    cases.Add($"past {Way(aside)} of a wall along {Way(along)}", LightType.Point, along * 2, along * 3.5f + aside * 2.1f, true);
                }
            }
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(CratesByLamps))]
    public void A_lamps_map_is_made_again_only_for_a_loose_caster_that_can_change_it_and_holds_what_it_would_with_the_caster_merged(
        string place, LightType type, Vector3? wallAt, Vector3 crateAt, bool remade)
    {
        var (world, light, crate) = LampWallAndCrate(type, wallAt, crateAt);
        var home = crate.Transform.Position;
        int made = 0;
        // the crate rocks on the spot, so it stays loose while the wall settles and the lamp's map is made
        for (int i = 0; i < 100; i++)
        {
            crate.Transform.Position = home + new Vector3(0.04f, 0.03f, 0.05f) * (i & 1);
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
            if (i >= 80) made += Renderer.LastFrame.LampMapsMade;
        }
        Assert.True(remade ? made > 0 : made == 0, $"{place}: {made} maps made while the crate rocked");
        // a step to where it never was, so that the map must hold it there
        crate.Transform.Position = home + new Vector3(0.1f, 0.07f, 0.12f);
        world.Step(1f / 60);
        Renderer.RenderFrame(world);
        var lamps = Renderer.Scene.LampShadows!;
        var kept = lamps.ReadMaps(light);
        Assert.NotNull(kept);
        // standing still, the crate is merged with the wall and the map made whole with both
        for (int i = 0; i < StaticBatches.SettleFrames + 5; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        lamps.Invalidate();
        Renderer.RenderFrame(world);
        Assert.True(Renderer.LastFrame.LampMapsMade > 0);
        var merged = lamps.ReadMaps(light)!;
        Assert.Contains(merged, d => d < 1f);
        int differ = kept.Where((d, i) => d != merged[i]).Count();
        Assert.True(differ == 0, $"{place}: {differ} texels of the kept map differ from the one made with the crate merged");
    }

    [Fact]
    public void A_loose_caster_that_walks_into_a_lamps_reach_is_drawn_into_its_map()
    {
        var (world, light, crate) = LampWallAndCrate(LightType.Point, new Vector3(-2, 0, 0), new Vector3(3, 0, 9));
        for (int i = 0; i < 100; i++)
        {
            // out of reach at first, then walking up to 2.5 m in front of the lamp
            if (i >= 60) crate.Transform.Position = new Vector3(3, 1, 9 - (i - 59) * 0.25f);
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var lamps = Renderer.Scene.LampShadows!;
        var kept = lamps.ReadMaps(light)!;
        lamps.Invalidate();
        Renderer.RenderFrame(world);
        var whole = lamps.ReadMaps(light)!;
        int differ = kept.Where((d, i) => d != whole[i]).Count();
        Assert.True(differ == 0, $"{differ} texels of the kept map differ from the one made whole");
    }

    [Fact]
    public void The_moons_kept_map_is_drawn_again_only_where_a_caster_moved_and_holds_what_a_whole_map_would()
    {
        var world = new World();
        RenderSettings.Of(world).Fog = false;
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.Position = new Vector3(0, 1.6f, -4);
        var moon = new GameObject("Moon", world).AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f)));
        var stone = new Material("Stone", new EColor(0.5f, 0.5f, 0.5f));
        var floor = Box(world, new Vector3(0, -0.5f, 6), stone);
        floor.Transform.LocalScale = new Vector3(20, 1, 20);
        for (int i = 0; i < 6; i++) Box(world, new Vector3(-5 + 2 * i, 1, 6 + (i % 3)), stone, 0.8f);
        var walker = Box(world, new Vector3(-3, 0.8f, 3), stone, 0.7f);
        var map = Renderer.MoonShadows;
        Assert.NotNull(map);

        void Frame(bool walk)
        {
            if (walk) walker.Transform.Position += new Vector3(0.08f, 0, 0.03f);
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        // the still boxes settle into their batch (the map is drawn whole as they join it)
        for (int i = 0; i < StaticBatches.SettleFrames + 5; i++) Frame(walk: true);

        var before = map.ReadDepth();
        Frame(walk: true);
        Assert.Equal(0, Renderer.LastFrame.MoonMapsRedrawn);
        Assert.InRange(Renderer.LastFrame.MoonShadowCalls, 1, 8);
        var kept = map.ReadDepth();
        Assert.NotEqual(before, kept);
        map.Invalidate();
        Renderer.RenderFrame(world);
        Assert.Equal(1, Renderer.LastFrame.MoonMapsRedrawn);
        var whole = map.ReadDepth();
        int differ = kept.Where((d, i) => d != whole[i]).Count();
        Assert.True(differ == 0, $"{differ} texels of the kept map differ from the map drawn whole");
        Assert.Contains(whole, d => d < 1f);

        Frame(walk: false);
        Assert.Equal(0, Renderer.LastFrame.MoonShadowCalls);
        Assert.Equal(whole, map.ReadDepth());
    }

    /// <summary>A floor lit by a low moon, seen by a camera that stands still (so the map keeps its layout).</summary>
    private static (World world, Material stone) MoonlitFloor()
    {
        var world = new World();
        RenderSettings.Of(world).Fog = false;
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.Position = new Vector3(0, 1.6f, -4);
        var moon = new GameObject("Moon", world).AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f)));
        var stone = new Material("Stone", new EColor(0.5f, 0.5f, 0.5f));
        var floor = Box(world, new Vector3(0, -0.5f, 6), stone);
        floor.Transform.LocalScale = new Vector3(20, 1, 20);
        return (world, stone);
    }

    /// <summary>The texels of the moon's map as kept that differ from the same frame's map drawn whole.</summary>
    private int KeptAgainstWhole(World world)
    {
        var map = Renderer.MoonShadows!;
        var kept = map.ReadDepth();
        map.Invalidate();
        Renderer.RenderFrame(world);
        Assert.Equal(1, Renderer.LastFrame.MoonMapsRedrawn);
        var whole = map.ReadDepth();
        return kept.Where((d, i) => d != whole[i]).Count();
    }

    [Fact]
    public void The_moons_still_copy_is_made_only_once_a_caster_moves_under_the_moon_and_the_kept_map_then_holds_what_a_whole_one_would()
    {
        var map = Renderer.MoonShadows!;
        // as after a change of scene
        map.ReleaseStillCopy();
        var (world, stone) = MoonlitFloor();
        for (int i = 0; i < 4; i++) Box(world, new Vector3(-4 + 2.5f * i, 1, 7), stone, 0.8f);
        var walker = Box(world, new Vector3(-3, 0.8f, 3), stone, 0.7f);
        void Frame(bool walk)
        {
            if (walk) walker.Transform.Position += new Vector3(0.08f, 0, 0.02f);
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        for (int i = 0; i < StaticBatches.SettleFrames + 5; i++) Frame(walk: false);
        Assert.False(map.KeepsStillCopy, "nothing moved under the moon, yet its still copy was made");
        Assert.Contains(map.ReadDepth(), d => d < 1f);

        for (int i = 0; i < StaticBatches.SettleFrames + 5; i++) Frame(walk: true);
        Assert.True(map.KeepsStillCopy);
        Assert.Equal(0, Renderer.LastFrame.MoonMapsRedrawn);
        Assert.True(Renderer.LastFrame.MoonShadowCalls > 0, "the walker's rectangles were drawn again");
        Assert.Equal(0, KeptAgainstWhole(world));
    }

    [Fact]
    public void The_moons_kept_map_gets_back_only_the_still_geometry_it_has_now_where_a_caster_walks()
    {
        var (world, stone) = MoonlitFloor();
        for (int i = 0; i < 4; i++) Box(world, new Vector3(-4 + 2.5f * i, 1, 7), stone, 0.8f);
        // a crate in the walker's way, taken away while the walker is on the way to it
        var crate = Box(world, new Vector3(1.5f, 0.8f, 3), stone, 0.8f);
        var walker = Box(world, new Vector3(-3, 0.8f, 3), stone, 0.7f);
        walker.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.1f);
        void Frame()
        {
            walker.Transform.Position += new Vector3(0.08f, 0, 0);
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        for (int i = 0; i < StaticBatches.SettleFrames + 5; i++) Frame();

        // the frame after a whole one: the walker's old place must not keep its shadow
        Renderer.MoonShadows!.Invalidate();
        Frame();
        Assert.Equal(1, Renderer.LastFrame.MoonMapsRedrawn);
        Frame();
        Assert.Equal(0, Renderer.LastFrame.MoonMapsRedrawn);
        Assert.Equal(0, KeptAgainstWhole(world));

        crate.Enabled = false;
        for (int i = 0; i < 25; i++) Frame();
        Assert.Equal(0, Renderer.LastFrame.MoonMapsRedrawn);
        Assert.True(Renderer.LastFrame.MoonShadowCalls > 0, "the walker's rectangles were drawn again");
        Assert.Equal(0, KeptAgainstWhole(world));
    }

    [Fact]
    public void The_figures_spheres_shadow_the_moons_map_as_their_own_mesh_does_within_a_texel_of_their_outlines()
    {
        var (world, stone) = MoonlitFloor();
        // the spheres alone: what the map covers is their outlines' insides
        RenderRegistry.Of(world).Renderers.Single().Enabled = false;
        // joints and heads of all sizes, some squashed: the built-in sphere, and the same spheres of a mesh of their own
        var rng = new Random(5);
        var own = MeshBuilder.Sphere(0.5f, 24, 16, "OwnSphere");
        var spheres = new List<MeshRenderer>();
        for (int i = 0; i < 120; i++)
        {
            float size = 0.05f + (float)rng.NextDouble() * 0.5f;
            var joint = Box(world, new Vector3(-6 + 12 * (float)rng.NextDouble(), 0.5f + 1.5f * (float)rng.NextDouble(), 1 + 10 * (float)rng.NextDouble()), stone, size);
            joint.Transform.LocalScale = new Vector3(size, size * (0.6f + (float)rng.NextDouble()), size);
            joint.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(3 * (float)rng.NextDouble(), 3 * (float)rng.NextDouble(), 0);
            joint.Primitive = PrimitiveType.Sphere;
            spheres.Add(joint);
        }
        var map = Renderer.MoonShadows!;
        world.Step(1f / 60);
        map.Invalidate();
        Renderer.RenderFrame(world);
        var builtIn = map.ReadDepth();
        foreach (var s in spheres) s.Mesh = own;
        map.Invalidate();
        Renderer.RenderFrame(world);
        var fine = map.ReadDepth();
        int covered = fine.Count(d => d < 1f);
        int flipped = fine.Where((d, i) => (d < 1f) != (builtIn[i] < 1f)).Count();
        Assert.True(covered > 1000, $"{covered} texels covered");
        Assert.True(flipped <= covered / 50, $"{flipped} of {covered} texels covered by one sphere mesh and not by the other");
    }

    [Theory]
    // turned so that the moon sees some of its faces and not the others
    [InlineData("crate", 0.9f, 1f)]
    // mirrored: its winding turns over
    [InlineData("crate", 0.9f, -1f)]
    // small and finely made, as a figure's joints are: most of its triangles fall between texel centres
    [InlineData("knuckles", 0.06f, 1f)]
    [InlineData("knuckles", 0.03f, -1f)]
    public void A_loose_caster_writes_the_same_moon_depths_as_when_it_stands_merged(string kind, float size, float mirror)
    {
        var (world, stone) = MoonlitFloor();
        var crate = Box(world, new Vector3(0.5f, 1.2f, 3), stone, size);
        crate.Transform.LocalScale = new Vector3(size * mirror, size, size);
        crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.5f, 0.2f);
        if (kind == "knuckles")
        {
            crate.Mesh = MeshBuilder.Sphere(1f, 48, 32);
            // a row of them, so that they fall on the texel grid every which way
            for (int i = 1; i < 12; i++)
            {
                var other = Box(world, new Vector3(0.5f + 0.137f * i, 1.2f - 0.031f * i, 3 + 0.071f * i), stone, size);
                other.Mesh = crate.Mesh;
                other.Transform.LocalScale = crate.Transform.LocalScale;
                other.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.5f, 0.2f);
            }
        }
        var map = Renderer.MoonShadows!;
        world.Step(1f / 60);
        map.Invalidate();
        Renderer.RenderFrame(world);
        var loose = map.ReadDepth();
        for (int i = 0; i < StaticBatches.SettleFrames + 5; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        map.Invalidate();
        Renderer.RenderFrame(world);
        var merged = map.ReadDepth();
        Assert.Contains(merged, d => d < 1f);
        int differ = loose.Where((d, i) => d != merged[i]).Count();
        Assert.True(differ == 0, $"{differ} texels differ between the {kind} drawn loose and merged");
    }
}

