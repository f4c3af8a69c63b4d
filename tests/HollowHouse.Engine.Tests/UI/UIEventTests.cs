/*
 * Checks how a button's event finds and calls the methods that scene data binds to it by name, and
 * what happens when a binding is wrong or a handler throws. The event tests build a
 * ButtonClickedEvent by hand against a PanelHandler, invoke it with the world, and read the
 * handler's Calls or the world's log. The later tests go through whole objects, either copied or
 * loaded from YAML scene text. PanelHandler's class and method names are therefore used as strings
 * and must be changed together with them.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Engine.Tests.Scenes;

namespace HollowHouse.Engine.Tests.UI;

/// <summary>A component with the kinds of operations scenes bind to buttons.</summary>
public sealed class PanelHandler : Behaviour
{
    /// <summary>
    /// Records the calls in order with their arguments as text, so a test can check method,
    /// overload, value and count in one comparison.
    /// </summary>
    public readonly List<string> Calls = new();

    public void OnGamePausePannelShow() => Calls.Add("pause");
    public void OnMainMenuButtonClick(string sceneName) => Calls.Add("menu " + sceneName);
    public void LevelButtonPressed(int level) => Calls.Add("level " + level);
    /// <summary>
    /// The invariant culture keeps the text at "0.25" on machines that write a decimal comma.
    /// </summary>
    public void SetVolume(float v) => Calls.Add("volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Shares its name with the overload below, so a binding must be resolved by whether it carries
    /// an argument.
    /// </summary>
    public void Show(GameObject panel) => Calls.Add("show " + panel.Name);
    public void Show() => Calls.Add("show");
    public void Fail() => throw new InvalidOperationException("broken handler");
}

public class UIEventTests
{
    /// <summary>
    /// The caller owns the returned world and disposes it. Exceptions are not rethrown, so a
    /// failing handler or a bad binding ends up in the log, where the tests look for it.
    /// </summary>
    private static (World w, PanelHandler h, GameObject target) Fixture()
    {
        var w = new World { RethrowExceptions = false };
        var target = new GameObject("UIManager", w);
        var h = target.AddComponent<PanelHandler>();
        return (w, h, target);
    }

    /// <summary>
    /// Columns are component, method, argument text and expected record. The component may be left
    /// empty, given by itself, or written before the method name with a dot, and the text is
    /// converted to the parameter's type: "7" to an int, "0.25" to a float.
    /// </summary>
    public static TheoryData<string, string, string?, string> Bindings => new()
    {
        { "", "OnGamePausePannelShow", null, "pause" },
        { "", "OnMainMenuButtonClick", "MainMenu", "menu MainMenu" },
        { "PanelHandler", "LevelButtonPressed", "7", "level 7" },
        { "", "PanelHandler.SetVolume", "0.25", "volume 0.25" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Scene_bindings_call_the_named_method_with_the_argument_read_as_its_type(string component, string method, string? argument, string expected)
    {
        var (w, h, target) = Fixture();
        using var _ = w;
        var e = new ButtonClickedEvent();
        e.Calls.Add(new PersistentCall { Target = target, Component = component, Method = method, Argument = argument });
        // Validate lists the problems without calling anything; an empty result means that the
        // binding can be resolved.
        Assert.Empty(e.Validate());
        e.Invoke(w);
        Assert.Equal([expected], h.Calls);
    }

    [Fact]
    public void Object_arguments_and_the_objects_own_SetActive_can_be_bound()
    {
        var (w, h, target) = Fixture();
        using var _ = w;
        var panel = new GameObject("SettingPannel", w);
        var e = new ButtonClickedEvent();
        e.Calls.Add(new PersistentCall { Target = target, Method = "Show", ObjectArgument = panel });
        e.Calls.Add(new PersistentCall { Target = target, Method = "Show" });          // the overload without a parameter
        // SetActive belongs to the game object and not to a component on it, so the lookup has to
        // cover the target itself; "false" is read as a bool.
        e.Calls.Add(new PersistentCall { Target = panel, Method = "SetActive", Argument = "false" });
        e.Invoke(w);
        Assert.Equal(["show SettingPannel", "show"], h.Calls);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// The last column is a fragment of the expected message. Type names appear as .NET spells
    /// them, so an int parameter is reported as Int32.
    /// </summary>
    public static TheoryData<string, string?, string> BadBindings => new()
    {
        { "OnGamePausePannelShw", null, "has a public method OnGamePausePannelShw" },
        { "LevelButtonPressed", "seven", "\"seven\" is not a Int32" },
        { "LevelButtonPressed", null, "needs a Int32 argument" },
        { "OnGamePausePannelShow", "extra", "takes no argument" },
        { "Ghost.Run", null, "has no component Ghost" },
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void A_bad_binding_is_reported_once_in_the_log_and_calls_nothing(string method, string? argument, string message)
    {
        var (w, h, target) = Fixture();
        using var _ = w;
        var e = new ButtonClickedEvent();
        e.Calls.Add(new PersistentCall { Target = target, Method = method, Argument = argument });
        Assert.Contains(message, Assert.Single(e.Validate()));
        e.Invoke(w);
        // A second click on the same bad binding must not add another error, or a player's
        // repeated clicks would fill the log.
        e.Invoke(w);
        Assert.Empty(h.Calls);
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(message));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_run()
    {
        var (w, h, target) = Fixture();
        using var _ = w;
        var e = new ButtonClickedEvent();
        // The throwing call comes first, so the two after it prove that the event carries on.
        e.Calls.Add(new PersistentCall(target, "Fail"));
        e.Calls.Add(new PersistentCall(target, "OnGamePausePannelShow"));
        var ran = 0;
        // A code listener runs alongside the bound calls and must survive the same failure.
        e.AddListener(() => ran++);
        e.Invoke(w);
        Assert.Equal(["pause"], h.Calls);
        Assert.Equal(1, ran);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken handler"));
    }

    [Fact]
    public void An_instantiated_button_calls_the_copy_of_its_target_and_keeps_no_code_listeners()
    {
        using var ui = new UiScene();
        var panel = ui.Rect("Panel");
        var handler = panel.GameObject.AddComponent<PanelHandler>();
        var button = ui.Button("Pause", panel.Transform);
        // The target lies inside the tree that is copied below, which is what allows the copy to
        // be pointed at its own panel.
        button.OnClick.Calls.Add(new PersistentCall(panel.GameObject, "OnGamePausePannelShow"));

        var copy = ui.World.Instantiate(panel.GameObject, ui.Canvas.Transform);
        var copiedButton = copy.GetComponentInChildren<Button>()!;
        Assert.True(copiedButton.Click());
        Assert.Equal(["pause"], copy.GetComponent<PanelHandler>()!.Calls);
        // If the copied binding still pointed at the source panel, the call would be recorded here
        // and not on the copy.
        Assert.Empty(handler.Calls);
        Assert.Empty(ui.Clicks);                       // the code listener belongs to the original only
    }

    [Fact]
    public void A_ui_scene_file_builds_a_clickable_button_bound_to_its_handler()
    {
        using var ui = new UiScene(1280, 720);
        using var tree = new AssetsTree();
        var files = tree.Files(ui.World);
        files.RegisterYaml("Menu", """
            objects:
              - id: canvas
                name: MenuCanvas
                components:
                  - Canvas: {SortOrder: 5}
                  - RectTransform
                  - PanelHandler
                children:
                  - id: play
                    name: PlayButton
                    components:
                      - RectTransform: {AnchorMin: [1, 0], AnchorMax: [1, 0], Pivot: [1, 0], AnchoredPosition: [-40, 40], SizeDelta: [300, 120]}
                      - Image: {Sprite: "rounded:0.3", Color: "#802020", Type: Filled, FillAmount: 1}
                      - Button:
                          Hotkey: Return
                          OnClick:
                            Calls:
                              - {Target: "@canvas", Method: OnMainMenuButtonClick, Argument: LevelSelection}
            """);
        var roots = files.LoadAdditive(ui.World, "Menu");
        var handler = roots[0].GetComponent<PanelHandler>()!;
        var image = roots[0].Transform.Find("PlayButton")!.GameObject.GetComponent<Image>()!;
        Assert.Equal("rounded:0.3", image.Sprite!.Name);

        // The screen rectangle is read after a frame, once the loaded objects have been laid out.
        ui.Frames();
        var r = image.RectTransform.ScreenRect;
        // The right edge is 40 units from the screen's and the button 300 wide, so the left edge
        // is 1280 - 226.67 = 1053.33.
        Assert.Equal(1280 - 340 * 2f / 3, r.X, 2);
        ui.ClickAt(r.Center);
        ui.Input.Press(KeyCode.Return);
        ui.Frames(2);
        // One call comes from the mouse click and one from the Return hotkey, both through the
        // same binding.
        Assert.Equal(["menu LevelSelection", "menu LevelSelection"], handler.Calls);
    }

    [Fact]
    public void A_bad_sprite_name_in_a_scene_file_fails_with_the_line()
    {
        using var ui = new UiScene();
        using var tree = new AssetsTree();
        var files = tree.Files(ui.World);
        // The sprite stands on the third line of this text, which is the ":3" expected in the
        // message.
        files.RegisterYaml("Bad", "objects:\n  - components:\n      - Image: {Sprite: \"icon:unicorn\"}\n");
        // Accepts derived exception types too; what counts is that the message names the sprite
        // and the line.
        var e = Assert.ThrowsAny<Exception>(() => files.LoadAdditive(ui.World, "Bad"));
        Assert.Contains("icon:unicorn", e.Message);
        Assert.Contains(":3", e.Message);
    }
}
