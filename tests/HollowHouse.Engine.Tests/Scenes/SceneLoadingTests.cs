/*
 * Covers how scenes are found, switched and checked: the build list and its indices, replacing a
 * scene at the end of a frame, loading in the background, scenes from text or code, and validation
 * of a whole assets folder. GameTree writes one small scene file per name in the sample build
 * list, and each test installs that folder on a new world. A requested scene becomes active only
 * through World.Step, so the tests step a frame between asking and checking.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// Each scene has a single root called after the scene plus "Root", with a probe whose Label is
    /// the scene name, so a test can tell which file an object came from. The caller disposes the
    /// tree.
    /// </summary>
    private static AssetsTree GameTree()
    {
        var tree = new AssetsTree();
        foreach (var name in AssetsTree.SampleBuildList)
            tree.Write($"scenes/{name}.yaml", $"scene: {name}\nobjects:\n  - name: {name}Root\n    components: [{{SceneProbe: {{Label: {name}}}}}]\n");
        return tree;
    }

    [Fact]
    public void The_build_list_is_the_one_given_at_install_and_empty_without_one()
    {
        using var tree = GameTree();
        using var world = new World();
        tree.Files(world);
        Assert.Equal(["MainMenu", "LevelSelection", "Loading", "GamePlay"], world.BuildList);
        // Indices start at 0 and follow the list, so the fourth name has index 3.
        Assert.Equal(3, world.BuildIndexOf("GamePlay"));
        Assert.Same(world.SceneProvider, world.Services.Get<SceneFiles>());

        using var bare = new World();
        SceneFiles.Install(bare, tree.Root);
        Assert.Empty(bare.BuildList);
        // A name that is not in the list gives -1, not an exception.
        Assert.Equal(-1, bare.BuildIndexOf("GamePlay"));
    }

    [Fact]
    public void Loading_by_name_replaces_the_scene_at_the_end_of_the_frame_and_keeps_survivors()
    {
        using var tree = GameTree();
        using var world = new World();
        tree.Files(world);
        world.LoadScene("MainMenu");
        world.Step(1f / 60);
        Assert.Equal(("MainMenu", 0), (world.ActiveScene.Name, world.ActiveScene.BuildIndex));
        var menuRoot = Assert.Single(world.ActiveScene.RootObjects);
        Assert.Equal("MainMenu", menuRoot.GetComponent<SceneProbe>()!.Label);

        var keeper = new GameObject("GameManager", world);
        // Moves the object out of the active scene, so it survives the change below that destroys
        // menuRoot.
        world.DontDestroyOnLoad(keeper);

        world.LoadScene("LevelSelection");
        Assert.Equal("MainMenu", world.ActiveScene.Name); // not before the frame ends
        world.Step(1f / 60);
        Assert.Equal(("LevelSelection", 1), (world.ActiveScene.Name, world.ActiveScene.BuildIndex));
        Assert.False(menuRoot.IsAlive());
        Assert.True(keeper.IsAlive());
        // The keeper is missing from this list although it is alive, because it no longer belongs
        // to the active scene.
        Assert.Equal(["LevelSelectionRoot"], world.ActiveScene.RootObjects.Select(o => o.Name));

        // Loading by number uses the build list, where index 2 is Loading.
        world.LoadScene(2);
        world.Step(1f / 60);
        Assert.Equal("Loading", world.ActiveScene.Name);
    }

    [Fact]
    public void Loading_in_the_background_climbs_to_0_9_holds_there_and_then_activates()
    {
        using var tree = GameTree();
        using var world = new World();
        tree.Files(world);
        world.LoadScene("Loading");
        world.Step(1f / 60);
        var keeper = new GameObject("AdsController", world);
        world.DontDestroyOnLoad(keeper);

        var op = world.LoadSceneAsync(3);
        // Set before the first step, so the load cannot activate the scene before the test has
        // seen it wait.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Twenty frames leave room for the climb and for several frames of holding at the end.
        for (int i = 0; i < 20; i++)
        {
            world.Step(1f / 60);
            seen.Add(op.Progress);
        }
        Assert.True(seen.Count(p => p > 0 && p < 0.9f) >= 2, "progress climbs over several frames"); // a loading bar moves
        // A list equal to its own sorted copy never goes down, so the progress bar cannot jump
        // back.
        Assert.Equal(seen.Order(), seen);
        // With activation held back, progress stops at 0.9, and the last tenth is left for the
        // activation itself.
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.IsDone);
        Assert.Equal("Loading", world.ActiveScene.Name);

        op.AllowSceneActivation = true;
        // One frame is enough here, since the file has been read and only the switch is left.
        world.Step(1f / 60);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(("GamePlay", 3), (world.ActiveScene.Name, world.ActiveScene.BuildIndex));
        Assert.Equal("GamePlay", world.ActiveScene.RootObjects[0].GetComponent<SceneProbe>()!.Label);
        Assert.True(keeper.IsAlive());
        Assert.Same(world.PersistentScene, keeper.Scene);
    }

    [Fact]
    public void Scenes_can_come_from_yaml_text_and_from_code_alongside_files()
    {
        using var tree = GameTree();
        using var world = new World();
        var files = tree.Files(world);
        // The included file's objects join the scene at the place of the include, which puts
        // MainMenuRoot after FromText.
        files.RegisterYaml("Sandbox", "objects:\n  - name: FromText\n  - include: MainMenu.yaml\n");
        files.RegisterCode("Built", w => new GameObject("FromCode", w));
        files.AddToBuildList("Sandbox");

        // Added scenes go to the end, so the fifth entry gets index 4.
        Assert.Equal(4, world.BuildIndexOf("Sandbox"));
        world.LoadScene("Sandbox");
        world.Step(1f / 60);
        Assert.Equal(["FromText", "MainMenuRoot"], world.ActiveScene.RootObjects.Select(o => o.Name));

        // Built was never added to the build list, so being registered is enough to be loaded by
        // name.
        world.LoadScene("Built");
        world.Step(1f / 60);
        Assert.Equal(["FromCode"], world.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Throws<ArgumentException>(() => world.LoadScene("Attic"));
    }

    [Fact]
    public void Validate_all_passes_good_files_and_lists_every_broken_one()
    {
        using var tree = GameTree();
        tree.Write("prefabs/Lamp.yaml", "objects:\n  - name: Lamp\n    components: [{SceneProbe: {Clip: Creak}}]\n");
        SceneFiles.ValidateAll(tree.Root, buildList: AssetsTree.SampleBuildList);   // clip names are not checked without assets
        SceneFiles.ValidateAll(tree.Root, new FakeAssets(), AssetsTree.SampleBuildList);

        tree.Write("scenes/Loading.yaml", "objects:\n  - components: [Spinner]\n");
        tree.Write("prefabs/Broken/Chair.yaml", "objects:\n  - name: Chair\n    layer: Furniture\n");
        // The three changes give three kinds of fault: a bad component in a scene, a listed scene
        // with no file, and a bad layer in a prefab in a subfolder.
        File.Delete(Path.Combine(tree.Root, "scenes", "GamePlay.yaml"));

        // CheckAll returns the problems where ValidateAll throws. The order is checked too: faults
        // in scene files, then missing scenes from the build list, then prefabs.
        var problems = SceneFiles.CheckAll(tree.Root, new FakeAssets(), AssetsTree.SampleBuildList).Select(p => p.Message).ToList();
        Assert.Equal(
        [
            "assets/scenes/Loading.yaml:2: unknown component \"Spinner\"",
            "assets/scenes/GamePlay.yaml: scene \"GamePlay\" has no file (looked for assets/scenes/GamePlay.yaml)",
            "assets/prefabs/Broken/Chair.yaml:3: unknown layer \"Furniture\"",
        ], problems);

        // One exception carries all of the problems, starting with the first. No assets are
        // passed, since none of these faults depends on an asset name.
        var ex = Assert.Throws<SceneFileException>(() => SceneFiles.ValidateAll(tree.Root, buildList: AssetsTree.SampleBuildList));
        Assert.StartsWith("assets/scenes/Loading.yaml:2: unknown component \"Spinner\"", ex.Message);
        Assert.Contains("assets/prefabs/Broken/Chair.yaml:3", ex.Message);
    }
}
