using System.Numerics;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;
using Raylib_cs;
using EColor = HollowHouse.Engine.Color;
using Material = HollowHouse.Engine.Material;
using Camera = HollowHouse.Engine.Camera;

namespace HollowHouse.Desktop.Tests.Rendering;

[Collection("Raylib window")]
public class DepthCellTests(RaylibWindowFixture window)
{
    private RaylibRenderer Renderer
    {
        get
        {
            Assert.True(window.Opened, window.Error);
            return window.Renderer!;
        }
    }

    private static MeshRenderer Box(World world, string name, Vector3 position, Material material, float size = 0.5f)
    {
        var o = new GameObject(name, world);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    /// <summary>One cell of still boxes: two of wood, brick, an unlit bulb, a two-sided curtain and a glass.</summary>
    private static (World world, Dictionary<string, MeshRenderer> boxes) OneCell()
    {
        var world = new World();
        var wood = new Material("Wood", new EColor(0.5f, 0.3f, 0.1f));
        var boxes = new Dictionary<string, MeshRenderer>
        {
            ["wood"] = Box(world, "wood", new Vector3(1, 0.5f, 1), wood),
            ["wood2"] = Box(world, "wood2", new Vector3(2, 0.5f, 1), wood),
            ["brick"] = Box(world, "brick", new Vector3(3, 0.5f, 1), new Material("Brick", new EColor(0.6f, 0.2f, 0.2f))),
            ["bulb"] = Box(world, "bulb", new Vector3(2, 1.5f, 2), new Material("Bulb", EColor.White) { Unlit = true }),
            ["curtain"] = Box(world, "curtain", new Vector3(1, 0.5f, 3), new Material("Curtain", new EColor(0.4f, 0.1f, 0.1f)) { DoubleSided = true }),
            ["glass"] = Box(world, "glass", new Vector3(3, 1, 3), new Material("Glass", new EColor(0.6f, 0.7f, 0.8f, 0.3f)) { Transparent = true }),
        };
        return (world, boxes);
    }

    private static void Step(StaticBatches batches, World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60);
            batches.Update(RenderRegistry.Of(world).Renderers);
        }
    }

    private static StaticBatches.Batch BatchOf(StaticBatches batches, MeshRenderer r) => batches.Valid.Single(b => b.Members.Contains(r));

    public static TheoryData<string, string[], int, int, int> Frames => new()
    {
        // what happens first, the boxes whose batches the camera draws, then the triangles of the depth draws:
        // merged one-sided, merged two-sided, drawn on their own. A box is 12 triangles.
        { "", ["wood", "brick", "bulb", "curtain", "glass"], 48, 12, 0 },
        // culled batches are left out of the cell's index list; the glass never writes depth
        { "", ["wood", "curtain"], 24, 12, 0 },
        { "", ["brick", "glass"], 12, 0, 0 },
        { "", [], 0, 0, 0 },
        // what moved or fades left its batch: only the rest of it is merged
        { "move wood2", ["wood", "brick"], 24, 0, 0 },
        { "fade wood2", ["wood", "bulb"], 24, 0, 0 },
        // a batch merged again since its cell was is drawn on its own, as it is now
        { "merge wood again", ["wood", "brick"], 12, 0, 24 },
        // a material that stops showing both faces is drawn on its own, one-sided
        { "curtain one-sided", ["curtain", "bulb"], 12, 0, 12 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_depth_pre_pass_merges_across_materials_only_what_the_camera_draws_as_merged(string first, string[] drawn,
        int oneSided, int twoSided, int alone)
    {
        Assert.True(window.Opened, window.Error);
        var (world, boxes) = OneCell();
        using var batches = new StaticBatches();
        Step(batches, world, StaticBatches.SettleFrames + 2);
        Assert.Equal(2, batches.DepthCells.Count);

        if (first == "move wood2") boxes["wood2"].Transform.Position += new Vector3(0, 0, 0.5f);
        if (first == "fade wood2") boxes["wood2"].Alpha = 0.5f;
        if (first == "curtain one-sided") boxes["curtain"].Material.DoubleSided = false;
        Step(batches, world, 1);
        if (first == "merge wood again") BatchOf(batches, boxes["wood"]).Generation++;
        foreach (var name in drawn) batches.MarkDrawn(BatchOf(batches, boxes[name]), 1f);

        var draws = new List<StaticBatches.DepthDraw>();
        batches.AddDepthDraws(draws);
        int Triangles(Func<StaticBatches.DepthDraw, bool> which) => draws.Where(which).Sum(d => d.Mesh.TriangleCount);
        Assert.Equal(oneSided, Triangles(d => d.Merged && !d.DoubleSided));
        Assert.Equal(twoSided, Triangles(d => d.Merged && d.DoubleSided));
        Assert.Equal(alone, Triangles(d => !d.Merged));
        Assert.True(draws.Count(d => d.Merged) <= 2, "one merged draw per cell and sidedness");
    }

    /// <summary>The pixels <paramref name="draws"/> cover, seen from above the cell.</summary>
    private static bool[] Coverage(List<StaticBatches.DepthDraw> draws)
    {
        const int size = 64;
        var target = Raylib.LoadRenderTexture(size, size);
        var material = Raylib.LoadMaterialDefault();
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var eye = new Camera3D(new Vector3(2, 9, 2), new Vector3(2, 0, 2), new Vector3(0, 0, 1), 50, CameraProjection.Perspective);
            Raylib.BeginMode3D(eye);
            Rlgl.DisableBackfaceCulling();
            foreach (var d in draws) Raylib.DrawMesh(d.Mesh, material, Matrix4x4.Transpose(d.Model));
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            var covered = new bool[size * size];
            unsafe
            {
                var px = (byte*)img.Data;
                for (int i = 0; i < covered.Length; i++) covered[i] = px[i * 4] > 128;
            }
            Raylib.UnloadImage(img);
            return covered;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    [Fact]
    public void A_cell_drawn_in_part_and_then_whole_again_draws_exactly_the_triangles_of_the_batches_drawn()
    {
        Assert.True(window.Opened, window.Error);
        var (world, boxes) = OneCell();
        using var batches = new StaticBatches();
        Step(batches, world, StaticBatches.SettleFrames + 2);
        bool[] Frame(params string[] drawn)
        {
            Step(batches, world, 1);
            foreach (var name in drawn) batches.MarkDrawn(BatchOf(batches, boxes[name]), 1f);
            var draws = new List<StaticBatches.DepthDraw>();
            batches.AddDepthDraws(draws);
            Assert.All(draws, d => Assert.True(d.Merged));
            return Coverage(draws);
        }

        var whole = Frame("wood", "brick", "bulb");
        var brick = Frame("brick");
        var wood = Frame("wood");
        var again = Frame("wood", "brick", "bulb");
        int Count(bool[] c) => c.Count(x => x);
        Assert.True(Count(brick) > 8 && Count(wood) > 2 * 8, $"{Count(brick)} and {Count(wood)} pixels");
        for (int i = 0; i < whole.Length; i++)
        {
            Assert.False(brick[i] && wood[i], "the brick and the wood are apart");
            Assert.False((brick[i] || wood[i]) && !whole[i], "nothing is drawn that the whole cell does not hold");
        }
        Assert.Equal(whole, again);
        Assert.True(Count(whole) > Count(brick) + Count(wood), "the bulb shows in the whole cell");
    }

    /// <summary>A closed room of several materials, one of them two-sided, with furniture: the camera sees no background.</summary>
    private static (World world, Camera camera, MeshRenderer chair) Room()
    {
        var world = new World();
        var env = RenderSettings.Of(world);
        env.Fog = false;
        env.AmbientLight = new EColor(0.5f, 0.5f, 0.5f);
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        cam.FieldOfView = 70;
        // Kept clear of the cell boundaries at 0: the room is two cells, one of each sidedness.
        var at = new Vector3(1.5f, 0.2f, 1.5f);
        cam.Transform.Position = at + new Vector3(2, 1.5f, 0.5f);
        var plaster = new Material("Plaster", new EColor(0.8f, 0.8f, 0.7f)) { Unlit = true };
        var boards = new Material("Boards", new EColor(0.5f, 0.3f, 0.1f)) { Unlit = true };
        var paper = new Material("Paper", new EColor(0.3f, 0.5f, 0.3f)) { Unlit = true, DoubleSided = true };
        var oak = new Material("Oak", new EColor(0.6f, 0.4f, 0.2f)) { Unlit = true };
        void Slab(Material m, Vector3 centre, Vector3 size)
        {
            var r = Box(world, m.Name, at + centre, m);
            r.Transform.LocalScale = size;
        }
        Slab(boards, new Vector3(2, -0.05f, 2.5f), new Vector3(6, 0.1f, 7)); // floor
        Slab(plaster, new Vector3(2, 3.05f, 2.5f), new Vector3(6, 0.1f, 7)); // ceiling
        Slab(paper, new Vector3(-1.05f, 1.5f, 2.5f), new Vector3(0.1f, 3.2f, 7)); // left wall
        Slab(plaster, new Vector3(5.05f, 1.5f, 2.5f), new Vector3(0.1f, 3.2f, 7)); // right wall
        Slab(paper, new Vector3(2, 1.5f, 6.05f), new Vector3(6.2f, 3.2f, 0.1f)); // far wall
        Slab(plaster, new Vector3(2, 1.5f, -1.05f), new Vector3(6.2f, 3.2f, 0.1f)); // behind the camera, culled
        Slab(oak, new Vector3(1, 0.4f, 4), new Vector3(1.2f, 0.8f, 0.8f)); // a table
        var chair = Box(world, "Chair", at + new Vector3(3, 0.5f, 4), oak, 0.6f);
        return (world, cam, chair);
    }

    private byte[] Frame(World world, out int width)
    {
        world.Step(1f / 60);
        Renderer.RenderFrame(world);
        return Renderer.ReadFrame(out width, out _);
    }

    private static int Background(byte[] rgba)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] < 8 && rgba[i + 1] < 8 && rgba[i + 2] < 8) n++;
        return n;
    }

    [Fact]
    public void The_lit_pass_finds_the_merged_depths_everywhere_and_a_chair_that_moves_leaves_no_hole()
    {
        var (world, camera, chair) = Room();
        var loose = Frame(world, out _);
        Assert.Equal(0, Background(loose));
        for (int i = 0; i < StaticBatches.SettleFrames + 2; i++) Frame(world, out _);
        var merged = Frame(world, out int width);
        var stats = Renderer.LastFrame;
        Assert.True(stats.DepthCalls <= 2, $"{stats.DepthCalls} depth draws for one cell of still geometry");
        // Any depth off by a bit from the lit pass's would leave a pixel unlit: the black it was cleared to.
        Assert.Equal(0, Background(merged));
        int differ = 0;
        for (int i = 0; i < merged.Length; i += 4)
            if (Math.Abs(merged[i] - loose[i]) > 24 || Math.Abs(merged[i + 1] - loose[i + 1]) > 24) differ++;
        Assert.True(differ < merged.Length / 4 / 200, $"{differ} pixels differ from the frame drawn one by one");

        // The chair moves: the wall and floor behind where it stood show at once, its new place too.
        var before = camera.WorldToScreenPoint(chair.Transform.Position);
        chair.Transform.Position += new Vector3(0.8f, 0, 0);
        var moved = Frame(world, out _);
        Assert.Equal(0, Background(moved));
        int x = (int)before.X, y = RaylibWindowFixture.Height - (int)before.Y;
        int at = (y * width + x) * 4;
        Assert.NotEqual((merged[at], merged[at + 1], merged[at + 2]), (moved[at], moved[at + 1], moved[at + 2]));
        Assert.Equal(0, Background(Frame(world, out _)));
    }

    [Theory]
    // a chair across the room earns its depth draw; a key on the far side saves less than its draw costs
    [InlineData(0.8f, 3f, 1)]
    [InlineData(0.05f, 6f, 0)]
    public void A_thing_drawn_on_its_own_writes_its_depth_first_only_when_big_on_screen_and_shows_either_way(float size, float distance, int depthCalls)
    {
        var world = new World();
        RenderSettings.Of(world).Fog = false;
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        Box(world, "Thing", new Vector3(0, 0, distance), new Material("Red", new EColor(1, 0, 0)) { Unlit = true }, size);
        var frame = Frame(world, out _);
        Assert.Equal(depthCalls, Renderer.LastFrame.DepthCalls);
        int red = 0;
        for (int i = 0; i < frame.Length; i += 4)
            if (frame[i] > 200 && frame[i + 1] < 60) red++;
        Assert.True(red > 0, "the thing shows");
    }
    /// <summary>
    /// A box that keeps walking off and stopping again is merged over and over: once the first round has
    /// grown what merging keeps, later rounds (its batch emptied and made again, the cells merged again,
    /// the depth draws of some batches only) allocate nothing.
    /// </summary>
    [Fact]
    public void Merging_again_after_a_box_walks_off_and_stops_allocates_nothing_once_warm()
    {
        Assert.True(window.Opened, window.Error);
        var (world, boxes) = OneCell();
        using var batches = new StaticBatches();
        var renderers = RenderRegistry.Of(world).Renderers;
        var draws = new List<StaticBatches.DepthDraw>(64);
        var brick = boxes["brick"];
        var bulb = boxes["bulb"];
        int rebuilds = 0;
        long Round(float offset)
        {
            // The step runs outside the count: only the drawing's side is measured.
            brick.Transform.Position = new Vector3(3, 0.5f, 1 + offset);
            long bytes = 0;
            for (int f = 0; f < StaticBatches.SettleFrames + 3; f++)
            {
                world.Step(1f / 60);
                long before = GC.GetAllocatedBytesForCurrentThread();
                batches.Update(renderers);
                rebuilds += batches.Rebuilt.Count;
                var valid = batches.Valid;
                for (int i = 0; i < valid.Count; i++)
                    if (!valid[i].Members.Contains(bulb)) batches.MarkDrawn(valid[i], 1f);
                draws.Clear();
                batches.AddDepthDraws(draws);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return bytes;
        }

        Round(0);
        Round(0.25f);
        Round(0);
        int warm = rebuilds;
        Assert.Equal(0, Round(0.25f) + Round(0));
        Assert.True(rebuilds - warm >= 4, $"the brick's batch was merged again {rebuilds - warm} times, expected each round");
        Assert.Contains(draws, d => d.Merged && !d.DoubleSided);
    }
}
