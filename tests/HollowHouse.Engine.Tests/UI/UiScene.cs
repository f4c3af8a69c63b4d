using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

/// <summary>A world with a screen of a given size, scripted input and one 1920 x 1080 reference canvas.</summary>
internal sealed class UiScene : IDisposable
{
    public const float Dt = 1f / 60;

    public UiScene(int width = 1920, int height = 1080)
    {
        World = new World();
        Screen.SetSize(World, width, height);
        Input = ScriptedInput.Attach(World);
        Ui = UISystem.Of(World);
        Canvas = new GameObject("Canvas", World).AddComponent<Canvas>();
    }

    public World World { get; }
    public ScriptedInput Input { get; }
    public UISystem Ui { get; }
    public Canvas Canvas { get; }
    public List<string> Clicks { get; } = new();

    /// <summary>An object with a rectangle, centred at <paramref name="offset"/> from its parent's centre.</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2 offset = default, Vector2? size = null)
    {
        var o = new GameObject(name, World);
        o.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size ?? new Vector2(200, 100);
        return rt;
    }

    public Image Image(string name, Transform? parent = null, Vector2 offset = default, Vector2? size = null) =>
        Rect(name, parent, offset, size).GameObject.AddComponent<Image>();

    /// <summary>A button with an image; its clicks are written to <see cref="Clicks"/> under its name.</summary>
    public Button Button(string name, Transform? parent = null, Vector2 offset = default, Vector2? size = null)
    {
        var image = Image(name, parent, offset, size);
        var b = image.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => Clicks.Add(name));
        return b;
    }

    /// <summary>Lays the UI out now (as the frame would).</summary>
    public void Layout() => Ui.Refresh();

    /// <summary>Screen point of a canvas-centre offset at the current scale.</summary>
    public Vector2 ScreenPoint(Vector2 canvasOffsetFromCentre)
    {
        var s = ScreenInfo.Of(World);
        return new Vector2(s.Width, s.Height) / 2 + canvasOffsetFromCentre * Canvas.CurrentScale;
    }

    /// <summary>Clicks a screen point: press in one frame, release in the next.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        World.Step(Dt);
        Input.Click(screenPoint);
        World.Step(Dt);
        World.Step(Dt);
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(Dt);
    }

    public void Dispose() => World.Dispose();
}
