using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Bench.UI;

/// <summary>
/// The UI's share of a frame: layout of every canvas for the screen, the draw list, pointer hit testing
/// and button keys, on an interface the size of the game's busiest screen many times over: PANELS panels
/// (default 40) of a card, a title, eight buttons with a label and an icon each, and a filled bar:
/// 40 panels give about 1,100 graphics and 320 buttons. The pointer moves across the screen every frame.
/// </summary>
public sealed class UiFrameBench : IBench
{
    public string Name => "ui-frame";
    public string Description => "ui-frame [PANELS]: layout, draw list, hit test and keys for PANELS (40) panels: time per frame, allocation";

    public void Run(string[] args)
    {
        int panels = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 40;
        using var world = new World();
        Screen.SetSize(world, 1280, 720);
        var input = ScriptedInput.Attach(world);
        var ui = UISystem.Of(world);
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        int graphics = 0, buttons = 0;
        for (int p = 0; p < panels; p++)
        {
            var panel = Rect(world, $"Panel{p}", canvas.Transform, new Vector2(-700 + p % 8 * 200, -400 + p / 8 % 5 * 200), new Vector2(180, 180));
            var card = Rect(world, "Card", panel.Transform, Vector2.Zero, new Vector2(180, 180));
            card.GameObject.AddComponent<Image>().Sprite = Sprite.RoundedBox(0.1f);
            var title = Rect(world, "Title", card.Transform, new Vector2(0, 70), new Vector2(160, 30)).GameObject.AddComponent<Text>();
            title.Content = "LEVEL COMPLETE";
            graphics += 2;
            for (int b = 0; b < 8; b++)
            {
                var rt = Rect(world, $"Button{b}", card.Transform, new Vector2(-60 + b % 4 * 40, -20 - b / 4 * 40), new Vector2(36, 36));
                rt.GameObject.AddComponent<Image>().Sprite = Sprite.RoundedBox();
                var button = rt.GameObject.AddComponent<Button>();
                button.Hotkey = KeyCode.Alpha1 + b;
                button.OnClick.AddListener(static () => { });
                Rect(world, "Icon", rt.Transform, Vector2.Zero, new Vector2(20, 20)).GameObject.AddComponent<Image>().Sprite = Sprite.IconOf("play");
                Rect(world, "Label", rt.Transform, new Vector2(0, -14), new Vector2(36, 10)).GameObject.AddComponent<Text>().Content = "Go";
                graphics += 3;
                buttons++;
            }
            var bar = Rect(world, "Bar", card.Transform, new Vector2(0, -80), new Vector2(160, 10)).GameObject.AddComponent<Image>();
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0.5f;
            graphics++;
        }

        const float dt = 1f / 60;
        void Frame(int f)
        {
            input.MoveMouseTo(new Vector2(f * 7 % 1280, f * 3 % 720));
            world.Step(dt);
        }
        for (int f = 0; f < 300; f++) Frame(f);

        // The whole frame has nothing else in it, so it is the UI's cost (plus the world's empty frame).
        const int frames = 2000;
        var times = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            Frame(f);
            sw.Stop();
            times[f] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);

        var hits = 0;
        sw.Restart();
        const int rays = 100_000;
        for (int i = 0; i < rays; i++)
            if (ui.Raycast(new Vector2(i * 13 % 1280, i * 7 % 720)) != null) hits++;
        sw.Stop();

        Console.WriteLine($"panels {panels}: {ui.DrawList.Count} graphics drawn ({graphics} made), {buttons} buttons");
        Console.WriteLine($"frame (layout twice, draw list, pointer, keys): median {times[frames / 2]:0.0} us, p95 {times[frames * 95 / 100]:0.0} us, p99 {times[frames * 99 / 100]:0.0} us");
        Console.WriteLine($"allocated per frame: {allocated / (double)frames:0} bytes (scripted input included)");
        Console.WriteLine($"hit test: {sw.Elapsed.TotalNanoseconds / rays:0} ns per point ({hits * 100.0 / rays:0}% hit)");
    }

    private static RectTransform Rect(World world, string name, Transform parent, Vector2 offset, Vector2 size)
    {
        var o = new GameObject(name, world);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
        return rt;
    }
}
