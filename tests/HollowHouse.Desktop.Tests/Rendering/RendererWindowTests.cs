/*
 * Renders small scenes with RaylibRenderer in a hidden window and checks the pictures, the frame's
 * counters and the error messages. The fixture opens the window and owns the renderer; a test
 * builds its own World, and Render steps it, draws a frame, saves it as a PNG and loads that for
 * measuring. The renderer is shared, so a test that changes Scene.Shaded or KeepFrames puts it
 * back in a finally block. Objects that stand still are merged after some frames, so several tests
 * run 35 to 40 frames before they look again.
 */
using System.Numerics;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Desktop.Tests.Images;
using HollowHouse.Engine;
using Raylib_cs;
using EColor = HollowHouse.Engine.Color;
using Material = HollowHouse.Engine.Material;
using Camera = HollowHouse.Engine.Camera;
using Light = HollowHouse.Engine.Light;
using Image = Raylib_cs.Image;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>One hidden raylib window for every renderer test (raylib allows one window per process).</summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public const int Width = 320, Height = 180;

    public RaylibWindowFixture()
    {
        // A window that does not open is recorded, not thrown; the tests then fail on Opened with
        // this error as their message.
        Opened = GraphicsStartup.TryOpenWindow(Width, Height, "renderer tests", hidden: true, resizable: false, vsync: false, out var error);
        Error = error;
        // Without vignette and grain a pixel keeps the colour the scene gave it, and at scale 1
        // the 3D view has as many pixels as the picture.
        if (Opened)
            Renderer = new RaylibRenderer(new RendererOptions { TextureSize = 64, Vignette = 0, Grain = 0, ShadowMapSize = 512, RenderScale = 1 });
    }

    public bool Opened { get; }
    public string? Error { get; }
    public RaylibRenderer? Renderer { get; }

    public void Dispose()
    {
        // The renderer goes first: its GPU resources can only be released while the window's GL
        // context is there.
        Renderer?.Dispose();
        if (Opened) Raylib.CloseWindow();
    }
}

/// <summary>
/// Tests of this collection share one fixture and run one after another, and not beside other
/// collections, so no two of them draw in the window at once.
/// </summary>
[CollectionDefinition("Raylib window", DisableParallelization = true)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>;

[Collection("Raylib window")]
public class RendererWindowTests(RaylibWindowFixture window)
{
    private RaylibRenderer Renderer
    {
        // Going through this getter makes a missing window fail with its reason and not with a
        // null reference.
        get
        {
            Assert.True(window.Opened, window.Error);
            return window.Renderer!;
        }
    }

    /// <summary>
    /// The camera stands at the origin and looks along +Z. With a black background and no fog, a
    /// pixel that is not black belongs to an object; tests that measure lamps set the ambient light
    /// lower themselves.
    /// </summary>
    private static (World world, Camera camera) EmptyWorld()
    {
        var world = new World();
        var env = RenderSettings.Of(world);
        env.Fog = false;
        env.AmbientLight = new EColor(0.3f, 0.3f, 0.3f);
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        cam.FieldOfView = 60;
        return (world, cam);
    }

    /// <summary>
    /// The material is unlit, so the object stays pure red whatever the lights do, and RedCentre
    /// and RedBounds can find it. Without euler it keeps its rotation.
    /// </summary>
    private static MeshRenderer Red(World world, PrimitiveType type, Vector3 position, Vector3? euler = null)
    {
        var o = new GameObject("Red", world);
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.Primitive = type;
        r.Material = new Material("Red", new EColor(1, 0, 0)) { Unlit = true };
        return r;
    }

    /// <summary>
    /// Each call moves the world on by a sixtieth of a second before drawing, so scripts run and
    /// still objects count one more frame. The folder has a new name each time, so no picture is
    /// overwritten; the calling test gives the file its name.
    /// </summary>
    private PngImage Render(World world, IOverlaySource? overlays = null, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        world.Step(1f / 60);
        Renderer.RenderFrame(world, overlays);
        var path = Path.Combine(Path.GetTempPath(), "hollowhouse-render-tests", Guid.NewGuid().ToString("N"), name + ".png");
        Assert.True(Renderer.SaveScreenshot(path, out var error), error);
        return PngImage.Load(path);
    }

    /// <summary>
    /// Turned 90 degrees about Y the camera looks along +X and has -Z at its right, so the object
    /// at (6, -0.8, -1.5) lies ahead, to the right and a little below.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Placements => new()
    {
        // camera yaw/pitch (degrees), object position
        { Vector3.Zero, new Vector3(1.5f, 0, 6) },
        { Vector3.Zero, new Vector3(-1.5f, 1, 6) },
        { new Vector3(0, 90, 0), new Vector3(6, -0.8f, -1.5f) },
        { new Vector3(-20, -45, 0), new Vector3(-4, 2.5f, 5) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_object_is_drawn_where_the_camera_projects_it(Vector3 cameraEuler, Vector3 position)
    {
        var (world, cam) = EmptyWorld();
        cam.Transform.LocalEulerAngles = cameraEuler;
        // A sphere has nearly the same outline from any side, so the middle of its pixels lies
        // close to its projected centre.
        Red(world, PrimitiveType.Sphere, position).Transform.LocalScale = new Vector3(0.6f);
        var frame = Render(world);
        var expected = cam.WorldToScreenPoint(position);
        var centre = frame.RedCentre();
        Assert.NotNull(centre);
        // Screen points have their origin at the bottom left, images at the top left.
        Assert.Equal(expected.X, centre.Value.X, 3f);
        // Three pixels of leeway. A projected height of 100 in the 180 high picture is row 80.
        Assert.Equal(frame.Height - expected.Y, centre.Value.Y, 3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_camera_holds_is_drawn_over_the_world_even_where_a_wall_is_nearer(bool lit)
    {
        var (world, cam) = EmptyWorld();
        var light = new GameObject("Lamp", world).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 8;
        light.Transform.Position = new Vector3(0, 0.5f, 0.1f);
        // a wall nearer than the held thing, across the whole view, and one far behind it
        foreach (float z in new[] { 0.3f, 5f })
        {
            // The near wall reaches from z = 0.275 to 0.325 and the held cube from 0.44 to 0.56,
            // so the cube is wholly behind it: by depth alone it would be hidden.
            var wall = new GameObject("Wall", world);
            wall.Transform.Position = new Vector3(0, 0, z);
            wall.Transform.LocalScale = new Vector3(20, 20, 0.05f);
            var wr = wall.AddComponent<MeshRenderer>();
            wr.Material = new Material("Wall", new EColor(0.1f, 0.6f, 0.2f)) { Unlit = !lit };
        }
        var held = Red(world, PrimitiveType.Cube, Vector3.Zero);
        // The lit cube glows red by itself, so it can be found however the lamp falls on its
        // faces.
        if (lit) held.Material = new Material("Held", new EColor(1, 0, 0)) { Emission = new EColor(0.6f, 0, 0) };
        // Being a child of the camera is what makes it held; the local position and scale set next
        // are relative to the camera.
        held.Transform.SetParent(cam.Transform, worldPositionStays: false);
        held.Transform.LocalPosition = new Vector3(0.12f, -0.06f, 0.5f);
        held.Transform.LocalScale = new Vector3(0.12f);
        // drawn on its own and still over the world after the world's still walls were merged
        for (int i = 0; i < 40; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var frame = Render(world);
        var bounds = frame.RedBounds();
        Assert.NotNull(bounds);
        var expected = cam.WorldToScreenPoint(held.Transform.Position);
        var centre = (bounds.Value.min + bounds.Value.max) * 0.5f;
        Assert.Equal(expected.X, centre.X, 4f);
        Assert.Equal(frame.Height - expected.Y, centre.Y, 4f);
        // the whole face shows, not a few pixels of it
        Assert.True(bounds.Value.max.X - bounds.Value.min.X > 20, $"held thing only {bounds.Value.max.X - bounds.Value.min.X} pixels wide");
        // The bounds alone would also fit an outline with a hole, so the middle has to be red too.
        Assert.True(frame.IsRed((int)centre.X, (int)centre.Y));
    }

    [Fact]
    public void Objects_merged_after_standing_still_are_drawn_where_they_are_when_they_move_or_hide()
    {
        var (world, cam) = EmptyWorld();
        var crate = Red(world, PrimitiveType.Cube, new Vector3(-1.5f, 0, 6));
        // A neighbour of the same material shares the crate's merged mesh.
        var other = Red(world, PrimitiveType.Cube, new Vector3(-1.5f, 1.2f, 6));
        // The material must be the same object, not an equal one, for the two to be sure of
        // sharing a batch.
        other.Material = crate.Material;
        other.Transform.LocalScale = new Vector3(0.3f);
        for (int i = 0; i < 40; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        Assert.True(Renderer.LastFrame.DrawCalls <= 2, $"{Renderer.LastFrame.DrawCalls} draw calls for two still cubes of one material");
        // This is the picture after merging; both cubes stand at x = -1.5, so all red must lie in
        // the left half.
        var before = Render(world).RedBounds();
        Assert.NotNull(before);
        Assert.True(before.Value.max.X < RaylibWindowFixture.Width / 2f);

        crate.Transform.Position = new Vector3(1.5f, 0, 6);
        var moved = Render(world).RedBounds();
        Assert.NotNull(moved);
        // The neighbour is still red on the left, so just the right edge of the bounds tells where
        // the crate is.
        Assert.True(moved.Value.max.X > RaylibWindowFixture.Width / 2f, "the moved crate shows at its new place");
        var expected = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 6));
        Assert.True(moved.Value.max.X >= expected.X, "and is not left behind");

        // Two ways of hiding are tried at once: the renderer switched off, and the whole object
        // made inactive. Either one left in the merged mesh would still give red bounds.
        crate.Enabled = false;
        other.GameObject.SetActive(false);
        Assert.Null(Render(world).RedBounds());
    }

    /// <summary>
    /// A turned and unevenly stretched lit box looks the same drawn on its own (its matrices given to the
    /// shaders) as merged with the still geometry (its vertices moved and its normals turned beforehand):
    /// the same pixels covered, none missing where its depths were written first, and each face it shows
    /// as bright as before, which only holds when the position, the normals and the depths are all right.
    /// </summary>
    [Fact]
    public void A_turned_stretched_box_is_drawn_alike_on_its_own_and_merged()
    {
        var (world, cam) = EmptyWorld();
        // With little ambient light a face's brightness comes mostly from the lamp, and so depends
        // on its normal.
        RenderSettings.Of(world).AmbientLight = new EColor(0.05f, 0.05f, 0.05f);
        var lamp = new GameObject("Lamp", world);
        lamp.Transform.Position = new Vector3(-2, 2.5f, 1.5f);
        var light = lamp.AddComponent<Light>();
        light.Range = 12;
        light.Intensity = 2.5f;
        var box = new GameObject("Box", world);
        box.Transform.Position = new Vector3(0.3f, -0.2f, 5);
        box.Transform.LocalEulerAngles = new Vector3(25, 40, 15);
        box.Transform.LocalScale = new Vector3(2.2f, 0.8f, 1.3f);
        var r = box.AddComponent<MeshRenderer>();
        r.Material = new Material("Grey", new EColor(0.8f, 0.8f, 0.8f));

        // This has to be the first frame of the box: after standing still for some frames it would
        // be merged already.
        var alone = Render(world);
        Assert.True(Renderer.LastFrame.LooseCalls > 0, "the box is first drawn on its own");
        for (int i = 0; i < 40; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var merged = Render(world);
        Assert.True(Renderer.LastFrame.LooseCalls == 0 && Renderer.LastFrame.BatchCalls > 0, "then as part of a merged batch");

        // The background is black, so each pixel brighter than 4 counts as covered.
        int Covered(PngImage f)
        {
            int n = 0;
            for (int y = 0; y < f.Height; y++)
            for (int x = 0; x < f.Width; x++)
                if (f.Brightness(x, y, x + 1, y + 1) > 4) n++;
            return n;
        }
        int a = Covered(alone), m = Covered(merged);
        Assert.True(a > 3000, $"the box covers only {a} pixels");
        // One percent in whole numbers: with 3456 pixels covered the counts may differ by 34.
        Assert.True(Math.Abs(a - m) <= a / 100, $"{a} pixels covered on its own, {m} merged");
        int faces = 0;
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The box is a cube of side 1 before scaling, so the centre of a face lies half a unit
            // out along its axis.
            var centre = box.Transform.TransformPoint(axis * 0.5f);
            // Under uneven scale normals are divided by the scale. For an axis that changes the
            // length alone, UnitX becoming 1 / 2.2 = 0.45 long, and Normalize takes it out again.
            var normal = Vector3.Normalize(box.Transform.TransformDirection(axis / box.Transform.LocalScale));
            // Zero or less means the face is turned away or seen edge on, so there is nothing of
            // it to compare.
            if (Vector3.Dot(normal, cam.Transform.Position - centre) <= 0) continue;
            var p = cam.WorldToScreenPoint(centre);
            int x = (int)p.X, y = alone.Height - (int)p.Y;
            // A patch of 5 by 5 pixels around the centre evens out single pixels; the end
            // coordinates are not included.
            double before = alone.Brightness(x - 2, y - 2, x + 3, y + 3), after = merged.Brightness(x - 2, y - 2, x + 3, y + 3);
            Assert.True(before > 4, $"the face towards {axis} shows ({before:F1})");
            Assert.True(Math.Abs(before - after) <= 3, $"the face towards {axis}: {before:F1} on its own, {after:F1} merged");
            faces++;
        }
        // Without this the test would pass even if the loop had skipped all six faces.
        Assert.True(faces >= 2, $"{faces} faces towards the camera");
    }

    [Fact]
    public void Degenerate_renderers_draw_nothing_and_do_not_stop_the_others()
    {
        var (world, _) = EmptyWorld();
        // The moon and the lamp bring the degenerate objects before the lighting as well, not just
        // before the camera.
        var moon = new GameObject("Moon", world).AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Transform.Forward = new Vector3(0.2f, -1, 0.3f);
        var lamp = new GameObject("Lamp", world).AddComponent<Light>();
        lamp.Transform.Position = new Vector3(0, 1, 3);
        new GameObject("Empty", world).AddComponent<MeshRenderer>().Mesh = new HollowHouse.Engine.Mesh("Nothing");
        // No size at all gives a matrix without an inverse. The NaN position on the next line
        // makes each comparison with it false, and the 1e-7 scale after it is tiny without being
        // zero, so a test for zero alone would miss it.
        Red(world, PrimitiveType.Cube, new Vector3(0, 0, 4)).Transform.LocalScale = Vector3.Zero;
        Red(world, PrimitiveType.Sphere, new Vector3(float.NaN, 0, 4));
        Red(world, PrimitiveType.Capsule, new Vector3(0, 0, 4)).Transform.LocalScale = new Vector3(1e-7f);
        Red(world, PrimitiveType.Cube, new Vector3(1.5f, 0, 6));
        // The broken objects stand still as well, so these frames also let them meet the merging
        // of still geometry.
        for (int i = 0; i < 35; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var b = Render(world).RedBounds();
        Assert.NotNull(b);
        // The broken cube and capsule stand at x = 0, in the middle of the view, so a pixel of
        // either would pull the left edge to the middle.
        Assert.True(b.Value.min.X > RaylibWindowFixture.Width / 2f, "only the proper cube on the right is drawn");
    }

    [Fact]
    public void Faces_turned_away_from_the_camera_are_culled()
    {
        var (world, _) = EmptyWorld();
        // The two quads mirror each other about the middle of the view; the second is turned by
        // 180 degrees and shows the camera its back.
        Red(world, PrimitiveType.Quad, new Vector3(-1, 0, 4));
        Red(world, PrimitiveType.Quad, new Vector3(1, 0, 4), new Vector3(0, 180, 0));
        var frame = Render(world);
        var centre = frame.RedCentre();
        Assert.NotNull(centre);
        Assert.True(centre.Value.X < frame.Width / 2f, "only the quad facing the camera (on the left) may show");
    }

    [Fact]
    public void A_lit_surface_is_bright_near_a_point_light_and_dark_beyond_its_range()
    {
        var (world, cam) = EmptyWorld();
        // Without ambient light the floor is as bright as the lamp makes it.
        RenderSettings.Of(world).AmbientLight = EColor.Black;
        cam.Transform.Position = new Vector3(0, 3, -4);
        cam.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
        var floor = new GameObject("Floor", world);
        floor.AddComponent<MeshRenderer>().Primitive = PrimitiveType.Plane;
        floor.GetComponent<MeshRenderer>()!.Material = new Material("Grey", new EColor(0.8f, 0.8f, 0.8f));
        var lamp = new GameObject("Lamp", world);
        lamp.Transform.Position = new Vector3(-2.5f, 0.6f, 0);
        var light = lamp.AddComponent<Light>();
        light.Range = 2.5f;
        light.Intensity = 3;
        var frame = Render(world);
        var near = cam.WorldToScreenPoint(new Vector3(-2.5f, 0, 0));
        // This point is 5 to the side of the lamp and 0.6 below it, about twice the range of 2.5
        // away.
        var far = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 0));
        // World points are projected with the origin at the bottom, so the height is flipped; the
        // patch is 8 by 8 pixels.
        double Patch(Vector3 p) => frame.Brightness((int)p.X - 4, frame.Height - (int)p.Y - 4, (int)p.X + 4, frame.Height - (int)p.Y + 4);
        Assert.True(Patch(near) > 60, $"under the lamp {Patch(near):F0}");
        Assert.True(Patch(far) < 8, $"beyond its range {Patch(far):F0}");

        // The lamp is the single light here, so whatever stays bright without it would come from
        // somewhere it should not.
        light.Enabled = false;
        var dark = Render(world);
        Assert.True(dark.Brightness(0, 0, dark.Width, dark.Height) < 3, "with the light off the scene is black");
    }

    /// <summary>
    /// Each light of a draw's list shows, whatever other kinds of light the list holds: a red lamp at the
    /// left of a floor drawn as one piece, a green one at its right, with or without lamp shadows and
    /// the moon.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Every_lamp_of_a_draw_lights_the_floor_whichever_kinds_of_light_it_has(bool redShadows, bool greenShadows, bool moon)
    {
        var (world, cam) = EmptyWorld();
        RenderSettings.Of(world).AmbientLight = EColor.Black;
        // From 9 above and turned 90 degrees the camera looks straight down, so both lamps' spots
        // and the floor between them are in view.
        cam.Transform.Position = new Vector3(0, 9, 0);
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var floor = new GameObject("Floor", world).AddComponent<MeshRenderer>();
        floor.Primitive = PrimitiveType.Plane;
        floor.Material = new Material("White", new EColor(0.9f, 0.9f, 0.9f));
        Light Lamp(float x, EColor colour, bool shadows)
        {
            var lamp = new GameObject("Lamp", world);
            lamp.Transform.Position = new Vector3(x, 0.8f, 0);
            var light = lamp.AddComponent<Light>();
            // The spot under the other lamp is about 5.06 away, out of range, so each spot shows
            // the colour of its own lamp. The middle of the floor, 2.62 away, is reached by both.
            light.Range = 3;
            light.Intensity = 4;
            light.Color = colour;
            // The flag decides which kind of light the draw's list holds, and the test's cases mix
            // the kinds.
            light.Shadows = shadows;
            // a box beside it to cast the shadows (a lamp with nothing near gets no map)
            var box = new GameObject("Box", world);
            box.Transform.Position = new Vector3(x, 0.3f, 1.2f);
            box.Transform.LocalScale = new Vector3(0.6f);
            box.AddComponent<MeshRenderer>().Material = floor.Material;
            return light;
        }
        Lamp(-2.5f, new EColor(1, 0, 0), redShadows);
        Lamp(2.5f, new EColor(0, 1, 0), greenShadows);
        if (moon)
        {
            var light = new GameObject("Moon", world).AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
            // Pure blue, which neither lamp has, so blue on the floor can only be moonlight.
            light.Color = new EColor(0, 0, 1);
            light.Intensity = 0.6f;
            light.Shadows = true;
        }
        // A few frames go by first, so the picture is not taken from the very first one, when the
        // shadow maps are new.
        for (int i = 0; i < 10; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var frame = Render(world);
        (int r, int g, int b) Under(float x)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, 0, 0));
            return frame.At((int)p.X, frame.Height - (int)p.Y);
        }
        var left = Under(-2.5f);
        var right = Under(2.5f);
        // Red must be bright and also lead green by 40: a white or grey spot would be bright
        // enough but would not show whose light it is.
        Assert.True(left.r > 60 && left.r > left.g + 40, $"under the red lamp {left}");
        Assert.True(right.g > 60 && right.g > right.r + 40, $"under the green lamp {right}");
        var middle = Under(0);
        if (moon) Assert.True(middle.b > 20 && middle.b > middle.r && middle.b > middle.g, $"between the lamps, in moonlight {middle}");
        else Assert.True(middle.b < 10, $"between the lamps without the moon {middle}");
    }

    /// <summary>
    /// The benchmark's count of shaded pixels and the lights they pay for: a floor and a box under the
    /// moon, a lamp-shadowed lamp and a plain one that reaches them or, far away, does not, counted by
    /// kind for every pixel the screenshot shows lit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shaded_pixels_are_counted_with_the_lights_of_their_draws_by_kind(bool plainReaches)
    {
        var (world, cam) = EmptyWorld();
        // The ambient light keeps floor and box above black even in shadow, so each shaded pixel
        // can be counted in the picture below.
        RenderSettings.Of(world).AmbientLight = new EColor(0.1f, 0.1f, 0.1f);
        cam.Transform.Position = new Vector3(0, 7, 0);
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var floor = new GameObject("Floor", world).AddComponent<MeshRenderer>();
        floor.Primitive = PrimitiveType.Plane;
        floor.Material = new Material("White", new EColor(0.9f, 0.9f, 0.9f));
        var box = new GameObject("Box", world);
        box.Transform.Position = new Vector3(1, 0.3f, 0.5f);
        box.Transform.LocalScale = new Vector3(0.6f);
        box.AddComponent<MeshRenderer>().Material = floor.Material;
        Light Lamp(Vector3 at, bool shadows)
        {
            var light = new GameObject("Lamp", world).AddComponent<Light>();
            light.Transform.Position = at;
            // Far enough to reach the whole floor in view, so this lamp is in the list of each
            // draw.
            light.Range = 20;
            light.Intensity = 1;
            light.Shadows = shadows;
            return light;
        }
        Lamp(new Vector3(1.5f, 1, 0), shadows: true);
        var plain = Lamp(plainReaches ? new Vector3(-2, 1, 1) : new Vector3(60, 1, 0), shadows: false);
        // Moved to x = 60 and cut to a range of 2, the lamp reaches nothing in view and must not
        // be counted.
        if (!plainReaches) plain.Range = 2;
        var moon = new GameObject("Moon", world).AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        moon.Intensity = 0.4f;
        moon.Shadows = true;
        for (int i = 0; i < 10; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        // Made after the ten frames and attached for one Render, so it counts a single frame.
        using var shaded = new ShadedPixels();
        Renderer.Scene.Shaded = shaded;
        PngImage frame;
        try
        {
            frame = Render(world);
        }
        finally
        {
            // The renderer is shared: a counter left attached would be used after it is disposed
            // of here, and would count the frames of other tests.
            Renderer.Scene.Shaded = null;
        }
        // The picture gives a second count to hold against the counter: pixels brighter than 2 on
        // a black background.
        int lit = 0;
        for (int y = 0; y < frame.Height; y++)
        for (int x = 0; x < frame.Width; x++)
            if (frame.Brightness(x, y, x + 1, y + 1) > 2) lit++;
        Assert.Equal(1, shaded.Frames);
        Assert.True(lit > 10000, $"only {lit} pixels lit");
        // the box's hidden faces and the floor under it are shaded too only where the depth test lets them through
        Assert.True(Math.Abs(shaded.Pixels - lit) <= lit * 0.03, $"{shaded.Pixels} pixels counted, {lit} lit in the picture");
        // Each total divided by the pixels is the number of lights of that kind a pixel pays for;
        // 1 means one on each pixel, to three decimals.
        Assert.Equal(1, shaded.Moon / shaded.Pixels, 3);
        // The moon casts shadows here, so it is counted under Moon and leaves this kind at zero.
        Assert.Equal(0, shaded.Directional / shaded.Pixels, 3);
        Assert.Equal(1, shaded.LampShadowed / shaded.Pixels, 3);
        Assert.Equal(plainReaches ? 1 : 0, shaded.Plain / shaded.Pixels, 3);
        // Three are the moon, the shadowed lamp and the plain lamp; without the plain one there
        // are two.
        Assert.Equal(plainReaches ? 3 : 2, shaded.LightsPerPixel, 3);
    }

    /// <summary>
    /// Still faces turned away from the moon are drawn without its light once merged, and look as they
    /// did when it was still in their draw: a slab overhead seen from below (its underside turned away,
    /// a lamp under it), the same slab two-sided (its back may show the moon, so it keeps it), and the
    /// floor under the moon, which keeps it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Still_faces_turned_away_from_the_moon_are_drawn_without_it_and_look_the_same(bool twoSided, bool floor)
    {
        var (world, cam) = EmptyWorld();
        RenderSettings.Of(world).AmbientLight = new EColor(0.1f, 0.1f, 0.1f);
        cam.Transform.Position = new Vector3(0, floor ? 4 : 0, 0);
        // Turned by 90 degrees the camera looks down at the floor, by -90 up at the slab's
        // underside.
        cam.Transform.LocalEulerAngles = new Vector3(floor ? 90 : -90, 0, 0);
        var slab = new GameObject("Slab", world);
        // The slab is 0.2 thick: as a floor its top lies at height 0, overhead its underside lies
        // at 2.9. The lamp is put on the side the camera sees.
        slab.Transform.Position = new Vector3(0, floor ? -0.1f : 3, 0);
        slab.Transform.LocalScale = new Vector3(12, 0.2f, 12);
        var r = slab.AddComponent<MeshRenderer>();
        r.Material = new Material("Plaster", new EColor(0.8f, 0.8f, 0.8f)) { DoubleSided = twoSided };
        var lamp = new GameObject("Lamp", world).AddComponent<Light>();
        lamp.Transform.Position = new Vector3(0.5f, floor ? 1 : 2, 0.5f);
        lamp.Range = 6;
        lamp.Intensity = 2;
        // Without shadows the lamp is counted under Plain, which the last count below relies on.
        lamp.Shadows = false;
        var moon = new GameObject("Moon", world).AddComponent<Light>();
        moon.Type = LightType.Directional;
        // shining down: the underside is turned away from it, the floor's top towards it
        moon.Transform.LocalEulerAngles = new Vector3(60, 20, 0);
        moon.Color = new EColor(0.4f, 0.5f, 1);
        moon.Intensity = 0.8f;
        moon.Shadows = false;

        (PngImage frame, ShadedPixels counts) Counted()
        {
            var shaded = new ShadedPixels();
            Renderer.Scene.Shaded = shaded;
            try
            {
                return (Render(world), shaded);
            }
            finally
            {
                Renderer.Scene.Shaded = null;
                shaded.Dispose();
            }
        }
        // The first frame of this world, before the slab has stood still long enough to be merged.
        var (alone, aloneCounts) = Counted();
        Assert.True(Renderer.LastFrame.LooseCalls > 0, "the slab is first drawn on its own");
        for (int i = 0; i < 40; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var (merged, mergedCounts) = Counted();
        Assert.True(Renderer.LastFrame.LooseCalls == 0, "then merged");
        Assert.True(aloneCounts.Pixels > 20000, $"the slab covers only {aloneCounts.Pixels} pixels");
        // the moon's kind (shadowed by the moon's map or not) does not matter here
        Assert.Equal(1, (aloneCounts.Moon + aloneCounts.Directional) / aloneCounts.Pixels, 3);
        // The share of pixels whose draw still has the moon in its list: 1 for the floor and the
        // two-sided slab, close to 0 for the one-sided underside.
        double moonShare = (mergedCounts.Moon + mergedCounts.Directional) / mergedCounts.Pixels;
        if (twoSided || floor) Assert.Equal(1, moonShare, 3);
        else Assert.True(moonShare < 0.01, $"the underside still pays for the moon on {moonShare:P1} of its pixels");
        // Leaving out the moon must not take the lamp with it.
        Assert.Equal(1, mergedCounts.Plain / mergedCounts.Pixels, 3);
        var (w, h) = (alone.Width, alone.Height);
        // The middle, one spot up and to the left and one down and to the right: (160, 90), (64,
        // 45) and (256, 135) in a picture of 320 by 180.
        foreach (var (x, y) in new[] { (w / 2, h / 2), (w / 5, h / 4), (w * 4 / 5, h * 3 / 4) })
        {
            double before = alone.Brightness(x - 2, y - 2, x + 3, y + 3), after = merged.Brightness(x - 2, y - 2, x + 3, y + 3);
            Assert.True(before > 8, $"the slab shows lit at {x},{y} ({before:F1})");
            Assert.True(Math.Abs(before - after) <= 1.5, $"at {x},{y}: {before:F1} on its own, {after:F1} merged");
        }
    }

    /// <summary>
    /// A draw with a full list of lights shows every one of them, the first and the last of each kind
    /// among them: seven small lamps in a row over a floor drawn as one piece (those marked with a box
    /// beside them to cast lamp shadows), with and without the moon, each lighting the floor under it.
    /// </summary>
    [Theory]
    [InlineData("-------", false)]
    [InlineData("SSSSSSS", false)]
    [InlineData("S-S-S-S", true)]
    [InlineData("---SSSS", true)]
    [InlineData("SS-----", false)]
    public void Every_lamp_of_a_full_list_lights_the_floor_under_it(string shadowed, bool moon)
    {
        var (world, cam) = EmptyWorld();
        RenderSettings.Of(world).AmbientLight = EColor.Black;
        cam.Transform.Position = new Vector3(0, 9, 0);
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var floor = new GameObject("Floor", world).AddComponent<MeshRenderer>();
        floor.Primitive = PrimitiveType.Plane;
        floor.Material = new Material("White", new EColor(0.9f, 0.9f, 0.9f));
        var at = new float[shadowed.Length];
        for (int i = 0; i < shadowed.Length; i++)
        {
            // Seven lamps stand 1.5 apart from -4.5 to 4.5, so the middle one is at 0.
            at[i] = -4.5f + 1.5f * i;
            var lamp = new GameObject("Lamp", world);
            lamp.Transform.Position = new Vector3(at[i], 0.4f, 0);
            var light = lamp.AddComponent<Light>();
            // The floor under a neighbour is about 1.55 away, beyond 0.9, so a lamp missing from
            // the list leaves its own spot dark and no neighbour makes up for it.
            light.Range = 0.9f;
            light.Intensity = 4;
            light.Shadows = shadowed[i] == 'S';
            // A lamp without shadows needs no caster beside it.
            if (!light.Shadows) continue;
            var box = new GameObject("Box", world);
            // The box stands from z = 0.5 to 0.7, so its shadow falls away from the spot at z = 0
            // that is measured.
            box.Transform.Position = new Vector3(at[i], 0.1f, 0.6f);
            box.Transform.LocalScale = new Vector3(0.2f);
            box.AddComponent<MeshRenderer>().Material = floor.Material;
        }
        if (moon)
        {
            var light = new GameObject("Moon", world).AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
            // The moon is blue alone, so red and green under a lamp can only come from that lamp.
            light.Color = new EColor(0, 0, 1);
            light.Intensity = 0.3f;
            light.Shadows = true;
        }
        for (int i = 0; i < 10; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var frame = Render(world);
        for (int i = 0; i < at.Length; i++)
        {
            // The floor right below the lamp is its brightest spot.
            var p = cam.WorldToScreenPoint(new Vector3(at[i], 0, 0));
            var (r, g, b) = frame.At((int)p.X, frame.Height - (int)p.Y);
            Assert.True(r > 60 && g > 60, $"under lamp {i} of {shadowed} ({(moon ? "with" : "without")} the moon): {(r, g, b)}");
        }
    }

    /// <summary>
    /// A lamp's shadow falls behind its caster along each of the six faces of its map: a box a metre from
    /// the lamp and off to one side, a wall two metres behind it, seen from behind the lamp.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 0, -1)]
    public void A_lamp_shadows_what_is_behind_a_caster_on_every_side_of_it(int x, int y, int z)
    {
        var d = new Vector3(x, y, z);
        // An axis at right angles to d: Z when the lamp looks along X, otherwise X. Box and
        // measured spots are moved along it.
        var side = x != 0 ? Vector3.UnitZ : Vector3.UnitX;
        var (world, cam) = EmptyWorld();
        RenderSettings.Of(world).AmbientLight = EColor.Black;
        var lampAt = new Vector3(0, 3, 0);
        // The plane has one front, which faces the lamp in some of the six cases and turns away in
        // others; two-sided, it shows in all.
        var grey = new Material("Grey", new EColor(0.8f, 0.8f, 0.8f)) { DoubleSided = true };
        var wall = new GameObject("Wall", world);
        // Three from the lamp, with the box one from it, so the wall is two behind the caster.
        wall.Transform.Position = lampAt + d * 3;
        // A plane lies flat with its normal along Y. A quarter turn about Z points the normal
        // along X, one about X points it along Z.
        wall.Transform.LocalEulerAngles = x != 0 ? new Vector3(0, 0, 90) : z != 0 ? new Vector3(90, 0, 0) : Vector3.Zero;
        var plane = wall.AddComponent<MeshRenderer>();
        plane.Primitive = PrimitiveType.Plane;
        plane.Material = grey;
        var box = new GameObject("Box", world);
        box.Transform.Position = lampAt + d + side * 0.5f;
        box.Transform.LocalScale = new Vector3(0.6f);
        box.AddComponent<MeshRenderer>().Material = grey;
        var lamp = new GameObject("Lamp", world);
        lamp.Transform.Position = lampAt;
        var light = lamp.AddComponent<Light>();
        light.Range = 8;
        light.Intensity = 4;
        // The box's outer near edge is 0.8 to the side. Seen from here, 1.7 away, it hides the
        // wall, which is 4 away, up to 0.8 / 1.7 * 4 = 1.9. Seen from the lamp, 0.7 away, it
        // throws its shadow to 0.8 / 0.7 * 3 = 3.4.
        cam.Transform.Position = lampAt - d;
        // Turns the camera to look along d, so lamp, box and wall lie ahead of it.
        cam.Transform.LocalEulerAngles = y > 0 ? new Vector3(-90, 0, 0) : y < 0 ? new Vector3(90, 0, 0)
            : new Vector3(0, x > 0 ? 90 : x < 0 ? -90 : z > 0 ? 0 : 180, 0);
        for (int i = 0; i < 10; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var frame = Render(world);
        double Patch(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return frame.Brightness((int)s.X - 2, frame.Height - (int)s.Y - 2, (int)s.X + 2, frame.Height - (int)s.Y + 2);
        }
        // The box stands off to one side: seen from behind the lamp it hides the wall up to about 1.9 m
        // that way, its shadow reaches to 3.4 m; the other way the wall is lit (a face read mirrored swaps them).
        double shadowed = Patch(wall.Transform.Position + side * 2.4f), lit = Patch(wall.Transform.Position - side * 2.4f);
        Assert.True(lit > 30, $"the wall on the side away from the box {lit:F0}");
        // The limit is a share of the lit side, as the brightness of the wall differs with the
        // direction it is seen in.
        Assert.True(shadowed < lit * 0.25, $"the wall behind the box {shadowed:F0} against {lit:F0} on the other side");
    }

    [Fact]
    public void A_frame_not_kept_is_drawn_in_the_window_and_a_screenshot_of_it_is_refused_with_the_reason()
    {
        var (world, _) = EmptyWorld();
        Red(world, PrimitiveType.Cube, new Vector3(0, 0, 5));
        var kept = Render(world);
        Assert.NotNull(kept.RedCentre());
        // Nothing has made this folder yet, and the refused screenshot must not leave a file in
        // it.
        var path = Path.Combine(Path.GetTempPath(), "hollowhouse-render-tests", Guid.NewGuid().ToString("N"), "direct.png");
        try
        {
            // From here frames are drawn straight to the window, so there is no finished picture
            // to save. Render cannot be used, as it expects its screenshot to work.
            Renderer.KeepFrames = false;
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
            Assert.False(Renderer.SaveScreenshot(path, out var error));
            Assert.Contains("straight to the window", error);
            Assert.False(File.Exists(path));
        }
        finally
        {
            // The other tests save their frames through the same renderer and would all be refused
            // without this.
            Renderer.KeepFrames = true;
        }
        // Keeping frames again must give the same picture as before; the cube has not moved.
        var again = Render(world);
        Assert.Equal(kept.RedCentre(), again.RedCentre());
    }

    /// <summary>
    /// A floor seen from straight above, cut in two by a wall along Z at x = 0. The wall is 3 high
    /// and stands on the floor; the lamp is 1 high at x = -1.5, below the wall's top, so its light
    /// cannot pass over to the floor just behind. Without ambient light, what is lit there came
    /// through the wall.
    /// </summary>
    private (World world, Camera cam, GameObject wall, Light light) LampAndWall(bool shadows)
    {
        var (world, cam) = EmptyWorld();
        RenderSettings.Of(world).AmbientLight = EColor.Black;
        cam.Transform.Position = new Vector3(0, 9, 0);
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var grey = new Material("Grey", new EColor(0.8f, 0.8f, 0.8f));
        var floor = new GameObject("Floor", world).AddComponent<MeshRenderer>();
        floor.Primitive = PrimitiveType.Plane;
        floor.Material = grey;
        var wall = new GameObject("Wall", world);
        wall.Transform.Position = new Vector3(0, 1.5f, 0);
        wall.Transform.LocalScale = new Vector3(0.2f, 3f, 10f);
        wall.AddComponent<MeshRenderer>().Material = grey;
        var lamp = new GameObject("Lamp", world);
        lamp.Transform.Position = new Vector3(-1.5f, 1f, 0);
        var light = lamp.AddComponent<Light>();
        light.Range = 6;
        light.Intensity = 4;
        light.Shadows = shadows;
        return (world, cam, wall, light);
    }

    /// <summary>Brightness of the floor beside the lamp and behind the wall, after frames enough for maps to settle.</summary>
    private (double near, double behind) FloorLight(World world, Camera cam)
    {
        // Forty frames also leave time for still geometry to be merged, so the lamp's map is
        // tested with merged casters.
        for (int i = 0; i < 40; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
        }
        var frame = Render(world);
        double Patch(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return frame.Brightness((int)s.X - 3, frame.Height - (int)s.Y - 3, (int)s.X + 3, frame.Height - (int)s.Y + 3);
        }
        // The first spot is 1.4 from the lamp, the second 2.9; both are well within its range of
        // 6, so only the wall can keep the second one dark.
        return (Patch(new Vector3(-2.5f, 0, 0)), Patch(new Vector3(1.2f, 0, 0)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_lamp_does_not_light_the_floor_behind_a_wall_unless_its_shadows_are_off(bool shadows, bool behindLit)
    {
        var (world, cam, _, _) = LampAndWall(shadows);
        var (near, behind) = FloorLight(world, cam);
        Assert.True(near > 40, $"beside the lamp {near:F0}");
        // With shadows off the same spot must be lit, which shows that the darkness in the other
        // case is the wall's shadow and not the lamp's reach.
        if (behindLit) Assert.True(behind > 15, $"behind the wall without shadows {behind:F0}");
        else Assert.True(behind < 4, $"behind the wall {behind:F0}");
    }

    [Fact]
    public void A_lamp_inside_its_own_small_stand_still_lights_the_room()
    {
        var (world, cam, _, light) = LampAndWall(shadows: true);
        var stand = new GameObject("Stand", world);
        // The stand is a cube of side 0.1 with the lamp at its centre, so it closes the lamp in on
        // all sides: taken as a caster like others it would darken the whole room.
        stand.Transform.Position = light.Transform.Position;
        stand.Transform.LocalScale = new Vector3(0.1f);
        stand.AddComponent<MeshRenderer>().Material = new Material("Brass", new EColor(0.7f, 0.6f, 0.3f));
        // The stand stays still long enough to be merged with the still geometry before the lamp comes on.
        light.Enabled = false;
        // Called for the frames it runs; the brightness is not looked at, since the lamp is off.
        FloorLight(world, cam);
        light.Enabled = true;
        var (near, behind) = FloorLight(world, cam);
        Assert.True(near > 40, $"beside the lamp {near:F0}");
        // The wall must go on casting its shadow: leaving out the stand may not leave out other
        // casters.
        Assert.True(behind < 4, $"behind the wall {behind:F0}");
    }

    [Fact]
    public void A_lamp_shadow_follows_a_wall_that_is_taken_away_put_back_or_moved()
    {
        var (world, cam, wall, _) = LampAndWall(shadows: true);
        Assert.True(FloorLight(world, cam).behind < 4, "the wall shadows the floor");
        // FloorLight draws forty frames after each change before it measures, so what is checked
        // is where the shadow settles, not how many frames it takes.
        wall.SetActive(false);
        Assert.True(FloorLight(world, cam).behind > 15, "without the wall the floor is lit");
        wall.SetActive(true);
        Assert.True(FloorLight(world, cam).behind < 4, "the wall back in place shadows it again");
        // The wall is 10 long, so moved by 20 it spans z = 15 to 25 and no longer stands between
        // the lamp and the spot at z = 0.
        wall.Transform.Position += new Vector3(0, 0, 20);
        Assert.True(FloorLight(world, cam).behind > 15, "the wall moved away no longer shadows it");
    }

    [Fact]
    public void A_wall_that_keeps_moving_shadows_where_it_is_and_the_lamps_map_draws_only_it_again()
    {
        var (world, cam, wall, _) = LampAndWall(shadows: true);
        // The wall slides to and fro along its length a little every frame, so it is never merged.
        var slide = wall.AddComponent<Slide>();
        Assert.True(FloorLight(world, cam).behind < 4, "the sliding wall shadows the floor");
        // LastFrame describes one frame only, so both counters are added up frame by frame.
        int calls = 0, maps = 0;
        for (int i = 0; i < 10; i++)
        {
            world.Step(1f / 60);
            Renderer.RenderFrame(world);
            calls += Renderer.LastFrame.LampShadowCalls;
            maps += Renderer.LastFrame.LampMapsMade;
        }
        // At least every second frame must make a new map, or the shadow would lag behind the
        // wall.
        Assert.True(maps >= 5, $"{maps} maps made for a caster moving every frame");
        // The floor's part is copied back (one call); the wall goes into the faces that see it (+X, +Y, +Z, -Z).
        Assert.Equal(maps * 5, calls);
        // Slide sets the position anew from Origin in each update, so moving the wall itself would
        // be undone at the next step.
        slide.Origin += new Vector3(0, 0, 20);
        Assert.True(FloorLight(world, cam).behind > 15, "where the wall was, the floor is lit again");
    }

    /// <summary>
    /// Keeps an object moving without taking it anywhere, so it is not still enough to be merged.
    /// </summary>
    private sealed class Slide : Behaviour
    {
        public Vector3 Origin = new(0, 1.5f, 0);
        private int _frame;

        /// <summary>
        /// The counter's remainder goes 1, 0, 1, so the offset along Z goes 0.01, 0, 0.01: a new
        /// position each frame, but too small to shift the shadow visibly.
        /// </summary>
        protected override void Update() => Transform.Position = Origin + new Vector3(0, 0, 0.01f * (++_frame % 2));
    }

    [Fact]
    public void The_sky_turns_with_its_rotation_and_a_full_turn_looks_the_same()
    {
        var (world, cam) = EmptyWorld();
        cam.ClearFlags = CameraClearFlags.Skybox;
        // Looking 20 degrees up puts the sky in the larger part of the picture.
        cam.Transform.LocalEulerAngles = new Vector3(-20, 0, 0);
        var sky = RenderSettings.Of(world).Skybox;
        sky.SetFloat("_Rotation", 0);
        var a = Render(world);
        sky.SetFloat("_Rotation", 90);
        var b = Render(world);
        // 360 is not set back to 0 first, so the full turn has to work as a value of its own.
        sky.SetFloat("_Rotation", 360);
        var c = Render(world);
        Assert.True(Difference(a, b) > 2, "a quarter turn must change the view of the sky");
        Assert.True(Difference(a, c) < 0.5, "a full turn must bring the same sky back");
        // Two black pictures would also pass for the same sky, so the upper half has to show some
        // light.
        Assert.True(a.Brightness(0, 0, a.Width, a.Height / 2) > 3, "the sky is not black");
    }

    /// <summary>
    /// The mean, over every second pixel both ways, of the three channel differences added up. At
    /// 320 by 180 that is 160 * 90 = 14400 samples. Both pictures must have the same size.
    /// </summary>
    private static double Difference(PngImage a, PngImage b)
    {
        double sum = 0;
        for (int y = 0; y < a.Height; y += 2)
        for (int x = 0; x < a.Width; x += 2)
        {
            var p = a.At(x, y);
            var q = b.At(x, y);
            sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
        }
        return sum / (a.Width / 2 * (a.Height / 2));
    }

    [Fact]
    public void The_players_gamma_bends_the_finished_picture_and_a_gamma_of_one_leaves_it_as_drawn()
    {
        var (world, _) = EmptyWorld();
        var grey = Red(world, PrimitiveType.Cube, new Vector3(0, 0, 3));
        // Three different values, so the curve is checked at a point of its own for each channel;
        // unlit, so no light changes them.
        grey.Material = new Material("Grey", new EColor(0.3f, 0.25f, 0.2f)) { Unlit = true };
        var picture = PictureSettings.Of(world);
        int cx = RaylibWindowFixture.Width / 2, cy = RaylibWindowFixture.Height / 2;
        var plain = Render(world).At(cx, cy);
        // A channel near 0 or 255 hardly moves under any gamma, so the test first makes sure that
        // it starts between them.
        Assert.True(plain.r is > 20 and < 200, $"the grey cube is not in the middle of the frame: {plain}");
        foreach (var gamma in new[] { 2f, 0.5f })
        {
            picture.Gamma = gamma;
            var bent = Render(world).At(cx, cy);
            foreach (var (was, now) in new[] { (plain.r, bent.r), (plain.g, bent.g), (plain.b, bent.b) })
            {
                // A channel of 64 becomes 255 * (64 / 255)^(1/2) = 128 with gamma 2, and 255 * (64
                // / 255)^2 = 16 with gamma 0.5.
                double expected = 255 * Math.Pow(was / 255.0, 1 / gamma);
                Assert.True(Math.Abs(now - expected) <= 3, $"gamma {gamma}: a channel of {was} became {now}, not about {expected:0}");
            }
        }
        picture.Gamma = 1;
        // Here the colour must be exactly the same: a gamma of one may not even cost a rounding.
        Assert.Equal(plain, Render(world).At(cx, cy));
    }

    [Fact]
    public void Renderer_alpha_fades_an_object_out_and_disabled_renderers_are_not_drawn()
    {
        var (world, _) = EmptyWorld();
        var r = Red(world, PrimitiveType.Cube, new Vector3(0, 0, 4));
        Assert.NotNull(Render(world).RedCentre());
        // Each way of hiding is undone before the next is tried, so each one is tested alone.
        r.Alpha = 0;
        Assert.Null(Render(world).RedCentre());
        r.Alpha = 1;
        r.Enabled = false;
        Assert.Null(Render(world).RedCentre());
        r.Enabled = true;
        // The renderer is enabled again by now, so what hides the cube is its inactive object.
        r.GameObject.SetActive(false);
        Assert.Null(Render(world).RedCentre());
    }

    [Fact]
    public void Without_a_camera_the_frame_is_black_and_the_screen_size_reaches_the_world()
    {
        // EmptyWorld would bring a camera, so the world is made bare; the cube shows that black
        // means not drawn, rather than nothing there.
        var world = new World();
        Red(world, PrimitiveType.Cube, new Vector3(0, 0, 4));
        var frame = Render(world);
        Assert.Equal((RaylibWindowFixture.Width, RaylibWindowFixture.Height), (frame.Width, frame.Height));
        // The test never sets a screen size, so the value in the world must have come from drawing
        // the frame.
        Assert.Equal(RaylibWindowFixture.Width, ScreenInfo.Of(world).Width);
        Assert.True(frame.Brightness(0, 0, frame.Width, frame.Height) < 1);
    }

    /// <summary>
    /// A source with one fixed card, enough for the renderer to draw; the index is not looked at.
    /// </summary>
    private sealed class OneOverlay : IOverlaySource
    {
        public int OverlayCount => 1;
        public OverlayView GetOverlay(int index) => new("Sponsored", "A word from our sponsor.", "Close");
    }

    [Fact]
    public void An_overlay_covers_the_view_with_a_card_and_a_visible_close_control()
    {
        var (world, _) = EmptyWorld();
        // A white wall fills the view, so the picture is bright without the card and a dark card
        // body can only come from the overlay.
        var bright = new GameObject("Wall", world);
        bright.Transform.Position = new Vector3(0, 0, 3);
        bright.Transform.LocalScale = new Vector3(10, 10, 1);
        bright.AddComponent<MeshRenderer>().Material = new Material("White", EColor.White) { Unlit = true };
        var plain = Render(world);
        var covered = Render(world, new OneOverlay());
        // The layout is worked out for the picture's own size and counts from the top left as the
        // picture does, so its values are used without flipping the height.
        var (cp, cs) = OverlayLayout.CloseButton(covered.Width, covered.Height);
        var (cardPos, cardSize) = OverlayLayout.Card(covered.Width, covered.Height);
        Assert.True(plain.Brightness(0, 0, plain.Width, plain.Height) > 150);
        // The card body is dark, the close control stands out against it.
        double body = covered.Brightness((int)(cardPos.X + cardSize.X * 0.3f), (int)(cardPos.Y + cardSize.Y * 0.7f),
            (int)(cardPos.X + cardSize.X * 0.4f), (int)(cardPos.Y + cardSize.Y * 0.8f));
        // The middle part of the button, from 30 to 70 percent each way, stays clear of its edges.
        double close = covered.Brightness((int)(cp.X + cs.X * 0.3f), (int)(cp.Y + cs.Y * 0.3f), (int)(cp.X + cs.X * 0.7f), (int)(cp.Y + cs.Y * 0.7f));
        Assert.True(body < 40, $"card body {body:F0}");
        Assert.True(close > body + 10, $"close control {close:F0} against {body:F0}");
        // A click is judged by the same layout the card is drawn with: the middle of the button
        // closes it, the middle of the card does not.
        Assert.True(OverlayLayout.HitsClose(cp + cs * 0.5f, covered.Width, covered.Height));
        Assert.False(OverlayLayout.HitsClose(cardPos + cardSize * 0.5f, covered.Width, covered.Height));
    }

    [Fact]
    public void A_screenshot_goes_into_a_folder_that_does_not_exist_yet_and_a_bad_path_is_reported()
    {
        var (world, _) = EmptyWorld();
        world.Step(1f / 60);
        Renderer.RenderFrame(world);
        // Two levels below the new folder are missing as well, so the whole path has to be made
        // and not just its last folder.
        var dir = Path.Combine(Path.GetTempPath(), "hollowhouse-render-tests", Guid.NewGuid().ToString("N"), "a", "b");
        var path = Path.Combine(dir, "shot.png");
        Assert.True(Renderer.SaveScreenshot(path, out var error), error);
        Assert.True(new FileInfo(path).Length > 0);

        var blocker = Path.Combine(Path.GetTempPath(), "hollowhouse-render-tests", Guid.NewGuid().ToString("N") + ".file");
        // A plain file stands where a folder would be needed, so the path cannot be made whatever
        // rights the user has. The folder it is written into exists because the screenshot above
        // was saved below it.
        File.WriteAllText(blocker, "not a folder");
        Assert.False(Renderer.SaveScreenshot(Path.Combine(blocker, "shot.png"), out error));
        // The failure comes back as false with a message, not as an exception, so a caller can
        // show it.
        Assert.Contains("could not be written", error);
    }
}
