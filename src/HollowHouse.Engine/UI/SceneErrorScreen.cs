/*
 * Builds a complete canvas under one root object and returns that root; nothing is kept in static
 * state, so each call makes a new screen. Build lays down a full-size backdrop, two lines of text
 * and one or two buttons, each made through Child and then given its rectangle and graphics. The
 * buttons act only later, through the callbacks handed to ButtonAt, which hold on to the world.
 * Positions are offsets from the centre of the parent, with +Y up.
 */
using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// What stands in for a scene that could not be loaded: the reason in one sentence, a button back to the
/// first scene of the build list (unless that is the one that failed) and a button to quit. Built in code
/// so it needs no file of its own.
/// </summary>
public static class SceneErrorScreen
{
    public const string RootName = "SceneError";
    public const string MenuButtonName = "ErrorMainMenu";
    public const string QuitButtonName = "ErrorQuit";

    public static GameObject Build(World world, string sentence)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new GameObject(RootName, world);
        var canvas = root.AddComponent<Canvas>();
        // Below PlayerNotices.SortOrder (30000), so a notice still shows over this screen.
        canvas.SortOrder = 1000;

        var back = Child(world, "ErrorBack", root.Transform);
        back.AddComponent<RectTransform>().Stretch();
        var backImage = back.AddComponent<Image>();
        backImage.Color = new Color(0.02f, 0.02f, 0.025f);

        Label(world, "ErrorTitle", root.Transform, new Vector2(0, 150), new Vector2(1500, 100), "Something is wrong with the game's files", 56, bold: true,
            new Color(0.85f, 0.25f, 0.2f));
        Label(world, "ErrorText", root.Transform, new Vector2(0, 10), new Vector2(1500, 180), sentence, 32, bold: false, new Color(0.92f, 0.9f, 0.86f));

        var first = world.BuildList.Count > 0 ? world.BuildList[0] : null;
        // Relies on the active scene already bearing the failed scene's name when Build runs. An
        // empty build list gives null, and so no menu button.
        bool canGoBack = first != null && world.ActiveScene.Name != first;
        if (canGoBack)
            ButtonAt(world, MenuButtonName, root.Transform, new Vector2(-220, -170), "Main menu", KeyCode.Return, () => world.LoadScene(first!));
        // With both buttons, centres at -220 and 220 and widths of 360 leave a gap of 80 (-40 to
        // 40); alone, Quit sits in the middle.
        ButtonAt(world, QuitButtonName, root.Transform, new Vector2(canGoBack ? 220 : 0, -170), "Quit", KeyCode.Escape, () => AppServices.Of(world).Quit());
        return root;
    }

    static GameObject Child(World world, string name, Transform parent)
    {
        var go = new GameObject(name, world);
        // False keeps the local position instead of the world one; RectTransform.Layout would take
        // a stray non-zero local position for the anchored position where that is zero.
        go.Transform.SetParent(parent, false);
        return go;
    }

    static void Label(World world, string name, Transform parent, Vector2 position, Vector2 size, string content, int fontSize, bool bold, Color color)
    {
        var go = Child(world, name, parent);
        go.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Color = color;
    }

    static void ButtonAt(World world, string name, Transform parent, Vector2 position, string label, KeyCode key, Action onClick)
    {
        var go = Child(world, name, parent);
        go.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(360, 100));
        var image = go.AddComponent<Image>();
        image.Sprite = Sprite.RoundedBox(0.2f);
        image.Color = new Color(0.35f, 0.07f, 0.06f);
        var button = go.AddComponent<Button>();
        button.Hotkey = key;
        button.OnClick.AddListener(onClick);
        var text = Child(world, "Label", go.Transform);
        text.AddComponent<RectTransform>().Stretch();
        var t = text.AddComponent<Text>();
        t.Content = label;
        t.FontSize = 40;
        t.Color = new Color(0.95f, 0.92f, 0.85f);
        // The caption covers the whole button, so it must not take pointer hits meant for the
        // button beneath.
        t.RaycastTarget = false;
    }
}
