/*
 * Spoils a scene file after the game has started and checks what the player is left with. Game
 * builds a world with two working scenes and a SceneLoadFailed handler that records the message
 * and builds the error screen, and the tests then delete or overwrite a file, ask for that scene
 * and step one frame. The buttons on the error screen are clicked to see where they lead. The last
 * test leaves the handler out, and there the failure reaches the caller as an exception.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Scenes;

/// <summary>A scene change whose file has gone or broken during play shows an error screen, never an empty scene.</summary>
public class SceneLoadFailureTests
{
    /// <summary>
    /// The caller must dispose both the tree and the world. Menu is already the active scene on
    /// return, and the list fills as failures are reported.
    /// </summary>
    private static (AssetsTree Tree, World World, List<string> Failures) Game()
    {
        var tree = new AssetsTree();
        tree.Write("scenes/Menu.yaml", "objects:\n  - name: MenuThing\n");
        tree.Write("scenes/Level.yaml", "objects:\n  - name: LevelThing\n");
        var world = new World();
        // The order matters: Menu is first in the build list, and that is the scene the error
        // screen leads back to.
        tree.Files(world, ["Menu", "Level"]);
        var failures = new List<string>();
        world.SceneLoadFailed = (scene, e) =>
        {
            failures.Add(e.Message);
            SceneErrorScreen.Build(world, e.Message);
        };
        world.ReplaceScene("Menu");
        return (tree, world, failures);
    }

    /// <summary>
    /// Each row holds a label, the new file content and the start of the expected message. Null
    /// content means the file is deleted, while an empty string leaves an empty file.
    /// </summary>
    public static TheoryData<string, string?, string> Spoilt => new()
    {
        { "deleted", null, "assets/scenes/Level.yaml: scene \"Level\" has no file (looked for assets/scenes/Level.yaml)" },
        { "emptied", "", "assets/scenes/Level.yaml:1: the scene file is empty" },
        { "broken", "objects:\n  - components: [NoSuchThing]\n", "assets/scenes/Level.yaml:2: unknown component \"NoSuchThing\"" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void The_error_screen_takes_the_scene_s_place_and_leads_back_to_the_first_scene(string how, string? content, string expected)
    {
        var (tree, world, failures) = Game();
        // Using declarations are disposed in reverse order, so the world goes before the folder
        // its scenes came from.
        using var t = tree;
        using var w = world;
        var level = Path.Combine(tree.Root, "scenes/Level.yaml");
        if (content == null) File.Delete(level);
        else
        {
            File.WriteAllText(level, content);
            // Moves the write time clearly forward, so the file counts as changed even if both
            // writes fall within one tick of the file system's clock.
            File.SetLastWriteTimeUtc(level, DateTime.UtcNow.AddMinutes(1));
        }

        world.LoadScene("Level"); // a button's scene change: it must not be refused silently
        world.Step(1f / 60);

        Assert.Equal("Level", world.ActiveScene.Name);
        // Single also proves that the failure was reported once, not again on a later attempt.
        Assert.StartsWith(expected, Assert.Single(failures));
        Assert.Null(world.Find("LevelThing"));
        var text = world.Find("ErrorText")!.GetComponent<Text>()!;
        Assert.StartsWith(expected, text.Content);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(expected));

        Assert.True(world.Find(SceneErrorScreen.MenuButtonName)!.GetComponent<Button>()!.Click());
        world.Step(1f / 60);
        Assert.Equal("Menu", world.ActiveScene.Name);
        Assert.NotNull(world.Find("MenuThing"));
        // The label only names the row in the test output, and the discard marks it as used.
        _ = how;
    }

    [Fact]
    public void A_failing_first_scene_offers_only_quit()
    {
        var (tree, world, _) = Game();
        using var _t = tree;
        using var _w = world;
        File.Delete(Path.Combine(tree.Root, "scenes/Menu.yaml"));
        world.LoadScene("Menu");
        world.Step(1f / 60);
        // The first scene is the broken one, so a button leading back to it would only fail again.
        Assert.Null(world.Find(SceneErrorScreen.MenuButtonName));
        Assert.True(world.Find(SceneErrorScreen.QuitButtonName)!.GetComponent<Button>()!.Click());
        // Quitting is a flag on the world's services, so the click does not end the test process.
        Assert.True(AppServices.Of(world).QuitRequested);
    }

    [Fact]
    public void Without_an_error_screen_the_failure_is_thrown_and_unknown_names_are_still_refused()
    {
        using var tree = new AssetsTree();
        tree.Write("scenes/Menu.yaml", "");
        using var world = new World();
        tree.Files(world, ["Menu"]);
        // With no handler set, the empty file makes ReplaceScene itself throw, without waiting for
        // a frame.
        Assert.Throws<SceneFileException>(() => world.ReplaceScene("Menu"));
        // An unknown name is refused at the call, whereas a known scene with a bad file fails only
        // when it is loaded.
        Assert.Throws<ArgumentException>(() => world.LoadScene("NotInTheBuildList"));
    }
}
