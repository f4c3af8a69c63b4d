using System.Globalization;
using System.Numerics;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;
using EColor = HollowHouse.Engine.Color;
using EImage = HollowHouse.Engine.Image;
using EText = HollowHouse.Engine.Text;
using Material = HollowHouse.Engine.Material;
using Camera = HollowHouse.Engine.Camera;
using Light = HollowHouse.Engine.Light;

namespace HollowHouse.Desktop.Tests.Rendering;

[Collection("Raylib window")]
public class SteadyDrawingTests(RaylibWindowFixture window)
{
    private RaylibRenderer Renderer
    {
        get
        {
            Assert.True(window.Opened, window.Error);
            return window.Renderer!;
        }
    }

    private static MeshRenderer Solid(World world, string name, PrimitiveType type, Vector3 position, Vector3 scale, EColor colour)
    {
        var o = new GameObject(name, world);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Primitive = type;
        r.Material = new Material(name, colour);
        return r;
    }

    private static T Ui<T>(World world, Transform canvas, string name, Vector2 at, Vector2 size) where T : Component, new()
    {
        var o = new GameObject(name, world);
        o.Transform.SetParent(canvas, false);
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, at, size, Vector2.Zero);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// A room as play shows one: the sky, the moon and a shadowed lamp, still walls that get merged, a box
    /// that keeps turning (a loose caster of both shadows), a see-through ball, smoke, the torch, and a
    /// HUD whose countdown reads something new in every frame.
    /// </summary>
    [Fact]
    public void A_frame_of_steady_play_is_drawn_without_allocating()
    {
        var world = new World();
        var env = RenderSettings.Of(world);
        env.AmbientLight = new EColor(0.2f, 0.2f, 0.25f);
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.Transform.Position = new Vector3(0, 1.6f, -4);
        cam.Transform.LocalEulerAngles = new Vector3(-5, 0, 0);
        var moon = new GameObject("Moon", world).AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Transform.Forward = new Vector3(0.3f, -1, 0.4f);
        var lamp = new GameObject("Lamp", world).AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 9;
        lamp.Halo = 0.4f;
        lamp.Transform.Position = new Vector3(-1, 2.6f, 2);
        var torch = new GameObject("Torch", world).AddComponent<Light>();
        torch.Type = LightType.Spot;
        torch.Range = 12;
        torch.SpotAngle = 40;
        torch.Transform.SetParent(cam.Transform, false);

        Solid(world, "Floor", PrimitiveType.Cube, new Vector3(0, -0.05f, 3), new Vector3(10, 0.1f, 10), new EColor(0.5f, 0.4f, 0.3f));
        // the back wall stops short of the ceiling's height, so the sky shows above it
        Solid(world, "Wall", PrimitiveType.Cube, new Vector3(0, 1, 7), new Vector3(10, 2, 0.2f), new EColor(0.6f, 0.6f, 0.55f));
        Solid(world, "Cupboard", PrimitiveType.Cube, new Vector3(2, 0.8f, 4), new Vector3(1, 1.6f, 0.6f), new EColor(0.4f, 0.25f, 0.15f));
        var turning = Solid(world, "Turning", PrimitiveType.Cube, new Vector3(-1.2f, 0.7f, 3), new Vector3(0.8f), new EColor(0.7f, 0.1f, 0.1f));
        Solid(world, "Glass", PrimitiveType.Sphere, new Vector3(0.5f, 1, 2), new Vector3(0.6f), new EColor(0.6f, 0.8f, 1f)).Alpha = 0.4f;
        var smoke = new GameObject("Smoke", world);
        smoke.Transform.Position = new Vector3(1, 0.2f, 3);
        smoke.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var particles = smoke.AddComponent<ParticleSystem>();
        particles.EmissionRate = 30;
        particles.StartSpeed = 0.6f;
        particles.StartLifetime = 1.5f;
        particles.MaxParticles = 64;

        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>().Transform;
        Ui<EImage>(world, canvas, "Card", new Vector2(40, 900), new Vector2(700, 140)).Sprite = Sprite.RoundedBox(0.3f);
        var objective = Ui<EText>(world, canvas, "Objective", new Vector2(60, 910), new Vector2(660, 120));
        objective.Content = "Take the flat screen from the living room. Everything in this house is awake now.";
        objective.FontSize = 40;
        objective.Alignment = TextAnchor.UpperLeft;
        var countdown = Ui<EText>(world, canvas, "Countdown", new Vector2(860, 960), new Vector2(200, 80));
        countdown.FontSize = 56;
        countdown.Bold = true;
        var health = Ui<EImage>(world, canvas, "Health", new Vector2(60, 860), new Vector2(400, 20));
        health.Type = ImageType.Filled;
        health.FillMethod = FillMethod.Horizontal;
        health.FillAmount = 0.7f;
        var dial = Ui<EImage>(world, canvas, "Dial", new Vector2(1650, 100), new Vector2(180, 180));
        dial.Sprite = Sprite.Circle;
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.6f;
        var pause = Ui<EImage>(world, canvas, "Pause", new Vector2(1750, 940), new Vector2(120, 120));
        pause.Sprite = Sprite.IconOf("pause");
        var button = pause.GameObject.AddComponent<Button>();
        button.Hotkey = KeyCode.Escape;
        Ui<Slider>(world, canvas, "Slider", new Vector2(700, 60), new Vector2(500, 60));

        // Every frame's countdown is a text the drawing has not met before, made before the frames are timed.
        var readings = Enumerable.Range(0, 600)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{(600 - i) / 60:00}:{(600 - i) % 60:00}")).ToArray();
        int frame = 0;
        // what drawing the next frame allocated (the step's own is the engine's to keep at nothing)
        long Frame()
        {
            countdown.Content = readings[frame++];
            turning.Transform.LocalEulerAngles = new Vector3(0, frame * 3f, 0);
            world.Step(1f / 60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Renderer.RenderFrame(world);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // the first frames merge the still walls, make the shadow maps and fill the lists a frame reuses
        for (int i = 0; i < 120; i++) Frame();
        // A one-off from outside the frames (another thread's first use of something shared) gets two
        // more stretches; a frame's own allocation fails all three.
        long allocated = 0;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            allocated = 0;
            for (int i = 0; i < 60; i++) allocated += Frame();
            if (allocated == 0) break;
        }
        Assert.Equal(0, allocated);

        // and the frames drew what they are for
        var last = Renderer.LastFrame;
        Assert.True(last.BatchCalls > 0, "the still walls are drawn merged");
        Assert.True(last.LooseMoving > 0, "the turning box is drawn on its own");
        Assert.True(last.SkyCalls > 0, "the sky is drawn");
        Assert.True(last.Particles > 0, "the smoke is drawn");
        Assert.True(last.UiElements >= 7, $"{last.UiElements} UI elements drawn");
        Assert.True(last.Shadows, "the moon's shadows are on");
    }
}
