/*
 * Builds a complete sample interface in one pass and hands back the parts worth changing later.
 * Build is the way in: it stores the world, then Create makes a canvas object and hangs the whole
 * layout below its transform. Rect places a new object, Image and Label put their component on
 * what Rect returns, and ActionButton stacks three images with a Button on the lowest. Positions,
 * fills and button states are constants and nothing here runs per frame, so later changes are made
 * on the exposed components.
 */
using System.Numerics;
using HollowHouse.Engine;
using EColor = HollowHouse.Engine.Color;
using EImage = HollowHouse.Engine.Image;
using EText = HollowHouse.Engine.Text;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// An in-game interface over the demo scene, built from the engine's UI components: crosshair, objective
/// card, countdown with a radial ring, health bar, action buttons with key captions (one hovered, one
/// pressed, one disabled), a pause button and a name field with its caret.
/// </summary>
public sealed class DemoHud
{
    /// <summary>
    /// Create assigns these properties, so they are null on an instance made with new instead of
    /// Build.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;
    public EImage Health { get; private set; } = null!;
    public EImage TimerRing { get; private set; } = null!;
    public InputField NameField { get; private set; } = null!;
    public Button Door { get; private set; } = null!;

    private World _world = null!;

    public static DemoHud Build(World world)
    {
        // The world has to be stored before Create runs, since Rect passes it to each object it
        // makes.
        var hud = new DemoHud { _world = world };
        hud.Create();
        return hud;
    }

    /// <summary>
    /// One point serves as both anchors, so the size is fixed and does not stretch with the parent.
    /// Without a pivot the anchor is used for that too: a card at anchor (0, 1) and position (40,
    /// -40) has its top left corner 40 in and 40 down from the parent's.
    /// </summary>
    private RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name, _world);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, position, size, pivot ?? anchor);
        return rt;
    }

    private EImage Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite, EColor color, Vector2? pivot = null)
    {
        var img = Rect(name, parent, anchor, position, size, pivot).GameObject.AddComponent<EImage>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    private EText Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string content, int fontSize,
        TextAnchor align, EColor color, bool bold = false)
    {
        var t = Rect(name, parent, anchor, position, size).GameObject.AddComponent<EText>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color;
        t.Bold = bold;
        return t;
    }

    /// <summary>
    /// The pivot is overridden, so position runs from the parent's bottom right corner to the
    /// button's centre: (-120, 130) with size 150 spans 45 to 195 in from the right and 55 to 205
    /// up.
    /// </summary>
    private Button ActionButton(string name, Transform parent, Vector2 position, string icon, KeyCode key)
    {
        var img = Image(name, parent, new Vector2(1, 0), position, new Vector2(150, 150), Sprite.Circle, new EColor(0.08f, 0.08f, 0.09f, 0.78f), new Vector2(0.5f, 0.5f));
        var b = img.GameObject.AddComponent<Button>();
        b.Hotkey = key;
        b.HighlightedColor = new EColor(1.4f, 1.3f, 1.2f);
        b.PressedColor = new EColor(0.6f, 0.6f, 0.6f);
        // Ring and icon lie over the disc, so they are taken out of raycasts; otherwise they could
        // be hit in place of the image that carries the Button.
        Image(name + "Ring", img.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150), Sprite.Ring(0.06f), new EColor(0.85f, 0.8f, 0.7f, 0.8f)).RaycastTarget = false;
        Image(name + "Icon", img.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), Sprite.IconOf(icon), new EColor(0.95f, 0.92f, 0.85f)).RaycastTarget = false;
        return b;
    }

    private void Create()
    {
        var canvasObj = new GameObject("HUD", _world);
        Canvas = canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;

        // Crosshair.
        Image("Crosshair", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), Sprite.Crosshair, new EColor(1, 1, 1, 0.75f));
        Image("Dot", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6), Sprite.Dot, new EColor(1, 1, 1, 0.9f));

        // Objective card, top left.
        var card = Image("Objective", root, new Vector2(0, 1), new Vector2(40, -40), new Vector2(700, 150), Sprite.RoundedBox(0.12f), new EColor(0.03f, 0.03f, 0.04f, 0.72f));
        Image("Accent", card.Transform, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(8, 120), Sprite.RoundedBox(0.5f), new EColor(0.7f, 0.12f, 0.1f), new Vector2(0, 0.5f));
        // Title and goal stack without a gap: 14 + 44 = 58, where the goal starts, and 58 + 84 =
        // 142 still fits the card's 150.
        Label("Title", card.Transform, new Vector2(0, 1), new Vector2(32, -14), new Vector2(640, 44), "OBJECTIVE", 30, TextAnchor.UpperLeft, new EColor(0.85f, 0.25f, 0.2f), bold: true)
            .RectTransform.Pivot = new Vector2(0, 1);
        Label("Goal", card.Transform, new Vector2(0, 1), new Vector2(32, -58), new Vector2(640, 84), "Find the cellar key and get out before the old man wakes up.", 28,
            TextAnchor.UpperLeft, new EColor(0.92f, 0.9f, 0.86f)).RectTransform.Pivot = new Vector2(0, 1);

        // Countdown, top right: a ring that empties clockwise from the top.
        var timerPos = new Vector2(-110, -110);
        Image("TimerBack", root, new Vector2(1, 1), timerPos, new Vector2(150, 150), Sprite.Circle, new EColor(0.03f, 0.03f, 0.04f, 0.7f), new Vector2(0.5f, 0.5f));
        TimerRing = Image("TimerRing", root, new Vector2(1, 1), timerPos, new Vector2(150, 150), Sprite.Ring(0.12f), new EColor(0.85f, 0.2f, 0.15f), new Vector2(0.5f, 0.5f));
        TimerRing.Type = ImageType.Filled;
        TimerRing.FillMethod = FillMethod.Radial360;
        TimerRing.FillOrigin = 2;
        // The fill is not tied to the label: 0.68 and 3:24 agree because 204 seconds is 0.68 of
        // five minutes, so change both together.
        TimerRing.FillAmount = 0.68f;
        // Label takes no pivot and would leave the text's top right corner at timerPos; the
        // centred pivot puts its middle there, matching the disc and ring.
        Label("Time", root, new Vector2(1, 1), timerPos, new Vector2(150, 60), "3:24", 40, TextAnchor.MiddleCenter, EColor.White, bold: true)
            .RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        // Health, bottom left.
        Image("HealthBack", root, new Vector2(0, 0), new Vector2(40, 40), new Vector2(420, 34), Sprite.RoundedBox(0.5f), new EColor(0.22f, 0.2f, 0.2f, 0.6f));
        // Inset by 4 on each side of the back: 40 + 4 = 44 for the position, 420 - 8 = 412 and 34
        // - 8 = 26 for the size. Resize the two together or the border turns uneven.
        Health = Image("Health", root, new Vector2(0, 0), new Vector2(44, 44), new Vector2(412, 26), Sprite.RoundedBox(0.5f), new EColor(0.72f, 0.08f, 0.08f));
        Health.Type = ImageType.Filled;
        Health.FillMethod = FillMethod.Horizontal;
        Health.FillAmount = 0.62f;
        Image("HealthIcon", root, new Vector2(0, 0), new Vector2(476, 34), new Vector2(46, 46), Sprite.IconOf("heart"), new EColor(0.85f, 0.15f, 0.15f));

        // Action buttons, bottom right.
        Door = ActionButton("Open", root, new Vector2(-120, 130), "door", KeyCode.E);
        var grab = ActionButton("Grab", root, new Vector2(-300, 130), "grab", KeyCode.G);
        var torch = ActionButton("Torch", root, new Vector2(-120, 310), "torch", KeyCode.F);
        var water = ActionButton("Water", root, new Vector2(-480, 130), "water", KeyCode.Q);
        // The states are set by hand, so the different looks show without a pointer; torch keeps
        // the untouched one.
        Door.Hovered = true;
        grab.Pressed = true;
        water.Interactable = false;
        _ = torch;

        // Pause, top centre.
        var pause = Image("Pause", root, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(90, 90), Sprite.RoundedBox(0.25f), new EColor(0.05f, 0.05f, 0.06f, 0.7f), new Vector2(0.5f, 0.5f));
        pause.GameObject.AddComponent<Button>().Hotkey = KeyCode.Escape;
        Image("PauseIcon", pause.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), Sprite.IconOf("pause"), EColor.White).RaycastTarget = false;

        // A name field, bottom centre, focused with its caret.
        var fieldBack = Image("NameField", root, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(520, 76), Sprite.RoundedBox(0.2f), new EColor(0.1f, 0.1f, 0.11f, 0.85f), new Vector2(0.5f, 0));
        var fieldText = Label("NameText", fieldBack.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 60), "", 32, TextAnchor.MiddleLeft, EColor.White);
        // Same place, size and alignment as the text label, so the hint sits where the typed name
        // will stand.
        var placeholder = Label("Placeholder", fieldBack.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 60), "Your name...", 32, TextAnchor.MiddleLeft, new EColor(1, 1, 1, 0.4f));
        NameField = fieldBack.GameObject.AddComponent<InputField>();
        NameField.TextComponent = fieldText;
        NameField.Placeholder = placeholder;
        NameField.Text = "Emily";
    }
}
