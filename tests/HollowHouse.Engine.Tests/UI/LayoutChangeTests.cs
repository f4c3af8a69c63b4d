using System.Globalization;
using System.Numerics;
using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

/// <summary>
/// A canvas is laid out again only when something in it changed. What it keeps must always be what a
/// layout from scratch gives: each change below is made to a small two-canvas UI, and the kept result is
/// compared with the one laid out anew (and with the one before, so a change the layout missed fails).
/// </summary>
public class LayoutChangeTests
{
    /// <summary>Two root canvases: a menu (panel, group, buttons, a nested canvas, a filled image, a text)
    /// and a HUD drawn over it, with a button of the menu tinting an image of the HUD.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UiScene Ui = new(1280, 720);
        public readonly RectTransform Panel;
        public readonly CanvasGroup Group;
        public readonly Button Play, Quit, Cross;
        public readonly Image Bar, Marker;
        public readonly Text Title;
        public readonly Canvas Nested, Hud;

        public Fixture()
        {
            Panel = Ui.Rect("Panel", size: new Vector2(800, 600));
            Group = Panel.GameObject.AddComponent<CanvasGroup>();
            Panel.GameObject.AddComponent<FocusScope>();
            Play = Ui.Button("Play", Panel.Transform, new Vector2(0, 100));
            Quit = Ui.Button("Quit", Panel.Transform, new Vector2(0, -100));
            Title = Ui.Rect("Title", Panel.Transform, new Vector2(0, 250)).GameObject.AddComponent<Text>();
            Title.Content = "Hollow";
            var nested = Ui.Rect("Nested", Panel.Transform, new Vector2(300, 0), new Vector2(100, 100));
            Nested = nested.GameObject.AddComponent<Canvas>();
            Ui.Image("Badge", nested.Transform);
            Bar = Ui.Image("Bar", Panel.Transform, new Vector2(0, -250), new Vector2(400, 20));
            Bar.Type = ImageType.Filled;
            Bar.FillAmount = 0.5f;

            Hud = new GameObject("Hud", Ui.World).AddComponent<Canvas>();
            Hud.SortOrder = 1;
            Hud.ReferenceResolution = new Vector2(1280, 720);
            var marker = Ui.Rect("Marker", Hud.Transform, new Vector2(500, 300), new Vector2(40, 40));
            Marker = marker.GameObject.AddComponent<Image>();
            Cross = Ui.Button("Cross", Panel.Transform, new Vector2(-300, 0), new Vector2(100, 50));
            Cross.TargetGraphic = Marker;
            Ui.Frames(2);
        }

        /// <summary>Everything a layout hands on: the draw list with its corners, colours, scales and hit
        /// flags, the shown buttons and controls, the focus scopes and what can be focused.</summary>
        public string Snapshot()
        {
            var s = new StringBuilder();
            var ui = Ui.Ui;
            foreach (var d in ui.DrawList)
                s.Append(CultureInfo.InvariantCulture,
                    $"{d.Graphic.Name} [{d.BottomLeft} {d.TopLeft} {d.TopRight} {d.BottomRight}] {d.Color} x{d.Scale:0.####} {d.RotationDegrees:0.##}deg " +
                    $"tint:{d.Button?.Name} hit:{d.HitEnabled} text:{(d.Graphic as Text)?.Content}\n");
            s.Append("buttons:").AppendJoin(',', Names(ui.RootCanvases.SelectMany(c => c.LaidOut.Buttons))).Append('\n');
            s.Append("roots:").AppendJoin(',', ui.RootCanvases.Select(c => c.Name)).Append('\n');
            s.Append("scope:").Append(ui.ActiveScope?.Name).Append(" focusable:").AppendJoin(',', ui.RootCanvases
                .SelectMany(c => c.LaidOut.Navigables).Select(n => $"{((Component)n.Control).Name}@{n.Rect}"));
            return s.ToString();
        }

        private static IEnumerable<string> Names(IEnumerable<Component> cs) => cs.Select(c => c.Name);

        public void Dispose() => Ui.Dispose();
    }

    public static TheoryData<string> Changes => new()
    {
        "move a child", "scale the panel", "turn the panel", "size a rectangle", "anchor a rectangle", "pivot a rectangle",
        "anchored position", "hide the panel", "disable an image", "disable the nested canvas", "fade the group",
        "group stops blocking", "group not interactable", "recolour an image", "image not a raycast target",
        "empty the filled bar", "button not interactable", "hover a button", "press a button", "button colours",
        "hover the button that tints the HUD", "add an image", "destroy a button", "destroy an image component",
        "move a button to the HUD", "reorder siblings", "HUD under the menu", "HUD scale", "screen size", "text",
        "disable the HUD canvas", "destroy the HUD",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_a_canvas_keeps_follows_every_change_as_a_layout_from_scratch_would(string change)
    {
        using var f = new Fixture();
        var ui = f.Ui;
        ui.Layout();
        var before = f.Snapshot();
        switch (change)
        {
            case "move a child": f.Play.Transform.LocalPosition += new Vector3(30, 0, 0); break;
            case "scale the panel": f.Panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); break;
            case "turn the panel": f.Panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "size a rectangle": f.Quit.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300, 80); break;
            case "anchor a rectangle": f.Quit.GetComponent<RectTransform>()!.AnchorMin = new Vector2(0, 0.5f); break;
            case "pivot a rectangle": f.Quit.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0); break;
            case "anchored position": f.Quit.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(10, -150); break;
            case "hide the panel": f.Panel.GameObject.SetActive(false); break;
            case "disable an image": f.Quit.GetComponent<Image>()!.Enabled = false; break;
            case "disable the nested canvas": f.Nested.Enabled = false; break;
            case "fade the group": f.Group.Alpha = 0.25f; break;
            case "group stops blocking": f.Group.BlocksRaycasts = false; break;
            case "group not interactable": f.Group.Interactable = false; break;
            case "recolour an image": f.Bar.Color = new Color(1, 0, 0); break;
            case "image not a raycast target": f.Bar.RaycastTarget = false; break;
            case "empty the filled bar": f.Bar.FillAmount = 0; break;
            case "button not interactable": f.Quit.Interactable = false; break;
            case "hover a button": f.Play.Hovered = true; break;
            case "press a button": f.Play.Pressed = true; break;
            case "button colours": f.Play.NormalColor = new Color(0, 1, 0); break;
            case "hover the button that tints the HUD": f.Cross.Hovered = true; break;
            case "add an image": ui.Image("Extra", f.Panel.Transform, new Vector2(-200, -200)); break;
            case "destroy a button": ui.World.Destroy(f.Quit.GameObject); break;
            case "destroy an image component": ui.World.Destroy(f.Play.GetComponent<Image>()); break;
            case "move a button to the HUD": f.Quit.Transform.SetParent(f.Hud.Transform, false); break;
            case "reorder siblings": f.Play.Transform.SetAsLastSibling(); break;
            case "HUD under the menu": f.Hud.SortOrder = -1; break;
            case "HUD scale": f.Hud.ReferenceResolution = new Vector2(1920, 1080); break;
            case "screen size": Screen.SetSize(ui.World, 1920, 1080); break;
            case "text": f.Title.Content = "House"; break;
            case "disable the HUD canvas": f.Hud.Enabled = false; break;
            case "destroy the HUD": ui.World.Destroy(f.Hud.GameObject); break;
            default: throw new ArgumentException(change);
        }
        // a destroyed object leaves at the end of the frame; until then the layout already skips it
        ui.Layout();
        var kept = f.Snapshot();
        ui.Ui.RefreshAll();
        Assert.Equal(f.Snapshot(), kept);
        Assert.NotEqual(before, kept);
    }

    [Fact]
    public void Frames_where_nothing_changes_lay_nothing_out_and_a_change_lays_out_only_its_canvas_once()
    {
        using var f = new Fixture();
        var ui = f.Ui;
        // (a tint across canvases lays them out together: see the table above)
        f.Cross.TargetGraphic = null;
        // the pointer resting over a button, hovering it already: no change from frame to frame
        ui.Input.MoveMouseTo(ui.ScreenPoint(new Vector2(0, 100)));
        ui.Frames(3);
        Assert.Same(f.Play, ui.Ui.HoveredButton);
        long count = ui.Ui.LayoutCount;
        var before = f.Snapshot();
        ui.Frames(10);
        Assert.Equal(count, ui.Ui.LayoutCount);
        Assert.Equal(before, f.Snapshot());

        // something of the HUD moving every frame: the HUD alone, once a frame
        var mover = f.Marker.GameObject.AddComponent<Mover>();
        ui.Frames(1);
        count = ui.Ui.LayoutCount;
        ui.Frames(10);
        Assert.Equal(count + 10, ui.Ui.LayoutCount);
        var kept = f.Snapshot();
        ui.Ui.RefreshAll();
        Assert.Equal(f.Snapshot(), kept);

        mover.Enabled = false;
        ui.Frames(1);
        count = ui.Ui.LayoutCount;
        ui.Frames(5);
        Assert.Equal(count, ui.Ui.LayoutCount);
    }

    private sealed class Mover : Behaviour
    {
        protected internal override void Update() => Transform.LocalPosition += new Vector3(1, 0, 0);
    }
}
