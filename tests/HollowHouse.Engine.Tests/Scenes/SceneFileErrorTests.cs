/*
 * Pins down the errors that scene files give: each mistake must raise a SceneFileException whose
 * message is one line naming the file, the line and the problem. Tree lays out a temporary assets
 * folder with sound and faulty helper files, Cases pairs the text of a scene with its message, and
 * one theory writes each text as scenes/T.yaml and validates it. The remaining tests cover what
 * surrounds a failure: nothing left in the world, a scene without a file, and a data file spoilt
 * after a good load. SceneDataUser supplies the field and the checker for the data file cases.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Scenes;

/// <summary>
/// The expected messages quote the fixtures word for word, so renaming a field of SceneProbe,
/// reordering Mood or moving a line in a helper file changes them. SceneTwin, for instance, is
/// ambiguous only because two fixture classes share that short name.
/// </summary>
public class SceneFileErrorTests
{
    private const string Scene = "assets/scenes/T.yaml";

    /// <summary>
    /// Writes the helper files into a fresh folder, which the caller must dispose. The faulty ones
    /// are present in each case, yet a case reports only its own mistake, because a file matters
    /// only once the scene names it, directly or through another file.
    /// </summary>
    private static AssetsTree Tree()
    {
        var tree = new AssetsTree();
        // A sound prefab for the override cases: its only child is Panel, so the path Panel/Knob
        // fails at its second step.
        tree.Write("prefabs/Door.yaml", """
            objects:
              - id: door
                name: Door
                components: [SceneMarker]
                children:
                  - name: Panel
            """);
        tree.Write("prefabs/Broken.yaml", """
            objects:
              - name: Broken
                components:
                  - SceneProbe: {Count: many}
            """);
        tree.Write("prefabs/Selfish.yaml", """
            objects:
              - name: Selfish
                children:
                  - prefab: Selfish
            """);
        tree.Write("prefabs/Pair.yaml", """
            objects:
              - name: A
              - name: B
            """);
        tree.Write("scenes/rooms/cellar.yaml", """
            objects:
              - name: Cellar
                components:
                  - SceneProbe:
                      Mood: Sleepy
            """);
        tree.Write("data/good.txt", "all fine\n");
        tree.Write("data/broken.txt", "fine\nbad\n");
        tree.Write("outside.yaml", "objects:\n  - name: Outside\n");
        tree.Write("scenes/loop-a.yaml", "include: loop-b.yaml\n");
        tree.Write("scenes/loop-b.yaml", "include: loop-a.yaml\n");
        return tree;
    }

    /// <summary>
    /// Each row holds a label, the text of T.yaml and the expected message. Lines count from 1 by
    /// the \n in the text: in "objects:\n  - components:\n      - SceneProbee\n" the misspelt name
    /// is on the third line, hence T.yaml:3. A suggestion is expected only where a known name is
    /// close, as Speeed is to Speed. An expected text ending in a colon is only a prefix, used for
    /// mistakes the YAML parser itself reports; end a full message in a colon and it would be
    /// compared as a prefix too.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "unknown component",
            "objects:\n  - components:\n      - SceneProbee\n",
            "assets/scenes/T.yaml:3: unknown component \"SceneProbee\" (did you mean SceneProbe?)"
        },
        {
            "unknown field",
            "objects:\n  - components:\n      - SceneProbe:\n          Speeed: 3\n",
            "assets/scenes/T.yaml:4: unknown field \"Speeed\" on component SceneProbe (did you mean \"Speed\"?)"
        },
        {
            "a field files may not set",
            "objects:\n  - components:\n      - SceneProbe: {NotFromFiles: 1}\n",
            "assets/scenes/T.yaml:3: unknown field \"NotFromFiles\" on component SceneProbe"
        },
        {
            "unknown field of a nested record",
            "objects:\n  - components:\n      - SceneProbe:\n          Single:\n            LevelTim: 3\n",
            "assets/scenes/T.yaml:5: unknown field \"LevelTim\" on LevelRecord (did you mean \"LevelTime\"?)"
        },
        {
            "text for a number",
            "objects:\n  - components:\n      - SceneProbe: {Count: lots}\n",
            "assets/scenes/T.yaml:3: field \"Count\" of SceneProbe expects a whole number, not \"lots\""
        },
        {
            "fraction for a whole number",
            "objects:\n  - components:\n      - SceneProbe: {Count: 2.5}\n",
            "assets/scenes/T.yaml:3: field \"Count\" of SceneProbe expects a whole number, not 2.5"
        },
        {
            "number out of range",
            "objects:\n  - components:\n      - SceneProbe: {Small: 300}\n",
            "assets/scenes/T.yaml:3: 300 is out of range for field \"Small\" of SceneProbe"
        },
        {
            "not a boolean",
            "objects:\n  - components:\n      - SceneProbe: {Flag: maybe}\n",
            "assets/scenes/T.yaml:3: field \"Flag\" of SceneProbe expects true or false, not \"maybe\""
        },
        {
            "short vector",
            "objects:\n  - components:\n      - SceneProbe: {V3: [1, 2]}\n",
            "assets/scenes/T.yaml:3: field \"V3\" of SceneProbe expects [x, y, z]"
        },
        {
            "bad colour",
            "objects:\n  - components:\n      - SceneProbe: {Tint: red}\n",
            "assets/scenes/T.yaml:3: field \"Tint\" of SceneProbe expects a colour written as \"#rrggbb\" or \"#rrggbbaa\", not \"red\""
        },
        {
            "bad enum",
            "objects:\n  - components:\n      - SceneProbe: {Mood: Angy}\n",
            "assets/scenes/T.yaml:3: \"Angy\" is not a Mood for field \"Mood\" of SceneProbe (expected one of Calm, Wary, Angry); did you mean Angry?"
        },
        {
            "unknown layer in a mask",
            "objects:\n  - components:\n      - SceneProbe:\n          Mask: [Default, Ghosts]\n",
            "assets/scenes/T.yaml:4: unknown layer \"Ghosts\" in the layer mask of field \"Mask\" of SceneProbe"
        },
        {
            "unknown object layer",
            "objects:\n  - name: X\n    layer: Ghosts\n",
            "assets/scenes/T.yaml:3: unknown layer \"Ghosts\""
        },
        {
            "unknown asset",
            "objects:\n  - components:\n      - SceneProbe: {Clip: Whisper}\n",
            "assets/scenes/T.yaml:3: no FakeClip named \"Whisper\" is known for field \"Clip\" of SceneProbe"
        },
        {
            "reference written as a plain name",
            "objects:\n  - components:\n      - SceneProbe: {Target: door}\n",
            "assets/scenes/T.yaml:3: field \"Target\" of SceneProbe expects a reference to a scene object, written as {ref: id} or \"@id\" (or \"@id/ComponentType\")"
        },
        {
            "dangling reference",
            "objects:\n  - id: a\n    components:\n      - SceneProbe:\n          Target: \"@nobody\"\n",
            "assets/scenes/T.yaml:5: dangling reference \"nobody\" in field \"Target\" of SceneProbe: no object has that id"
        },
        {
            "dangling reference inside a list",
            "objects:\n  - components:\n      - SceneProbe:\n          Levels:\n            - Items: [{ref: ghost}]\n",
            "assets/scenes/T.yaml:5: dangling reference \"ghost\" in field \"Items\"[0]: no object has that id"
        },
        {
            "referenced object lacks the component",
            "objects:\n  - id: plain\n  - components:\n      - SceneProbe: {Other: \"@plain\"}\n",
            "assets/scenes/T.yaml:4: object \"plain\" has no component SceneProbe for field \"Other\" of SceneProbe"
        },
        {
            "component reference of the wrong type",
            "objects:\n  - id: m\n    components: [SceneMarker]\n  - components:\n      - SceneProbe: {Other: \"@m/SceneMarker\"}\n",
            "assets/scenes/T.yaml:5: field \"Other\" of SceneProbe holds a SceneProbe, and component SceneMarker is not one"
        },
        {
            "duplicate id",
            "objects:\n  - id: a\n  - id: b\n    children:\n      - id: a\n",
            "assets/scenes/T.yaml:5: duplicate id \"a\" (first used at assets/scenes/T.yaml:2)"
        },
        {
            "bad id",
            "objects:\n  - id: front.door\n",
            "assets/scenes/T.yaml:2: id \"front.door\" may hold only letters, digits, '_' and '-'"
        },
        {
            "missing include",
            "objects:\n  - name: A\n  - include: rooms/attic.yaml\n",
            "assets/scenes/T.yaml:3: included file \"rooms/attic.yaml\" was not found (looked for assets/scenes/rooms/attic.yaml)"
        },
        {
            "error inside an included file",
            "include: rooms/cellar.yaml\n",
            "assets/scenes/rooms/cellar.yaml:5: \"Sleepy\" is not a Mood for field \"Mood\" of SceneProbe (expected one of Calm, Wary, Angry)"
        },
        {
            "include cycle",
            "include: loop-a.yaml\n",
            "assets/scenes/loop-b.yaml:1: included file \"loop-a.yaml\" includes itself (through T.yaml -> loop-a.yaml -> loop-b.yaml)"
        },
        {
            "missing prefab",
            "objects:\n  - prefab: Window\n",
            "assets/scenes/T.yaml:2: unknown prefab \"Window\" (no file assets/prefabs/Window.yaml)"
        },
        {
            "error inside a prefab",
            "objects:\n  - prefab: Broken\n",
            "assets/prefabs/Broken.yaml:4: field \"Count\" of SceneProbe expects a whole number, not \"many\""
        },
        {
            "prefab that contains itself",
            "objects:\n  - prefab: Selfish\n",
            "assets/prefabs/Selfish.yaml:4: prefab \"Selfish\" contains itself"
        },
        {
            "prefab with two roots",
            "objects:\n  - prefab: Pair\n",
            "assets/prefabs/Pair.yaml:1: a prefab holds exactly one root object, but this one has 2"
        },
        {
            "override of a missing path",
            "objects:\n  - prefab: Door\n    overrides:\n      - target: Panel/Knob\n        active: false\n",
            "assets/scenes/T.yaml:4: the prefab has no object at path \"Panel/Knob\" (paths are names below the prefab root, like \"Hinge/Panel\")"
        },
        {
            "overrides without a prefab",
            "objects:\n  - name: X\n    overrides: []\n",
            "assets/scenes/T.yaml:3: overrides apply to prefab instances only (this object has no prefab key)"
        },
        {
            "misspelt object key",
            "objects:\n  - name: X\n    compnents: []\n",
            "assets/scenes/T.yaml:3: unknown key \"compnents\" in an object (did you mean \"components\"?)"
        },
        {
            "misspelt top-level key",
            "objets:\n  - name: X\n",
            "assets/scenes/T.yaml:1: unknown key \"objets\" at the top of the file (did you mean \"objects\"?)"
        },
        {
            "ambiguous component name",
            "objects:\n  - components: [SceneTwin]\n",
            "assets/scenes/T.yaml:2: component name \"SceneTwin\" is ambiguous (HollowHouse.Engine.Tests.Scenes.SceneTwin, HollowHouse.Engine.Tests.Scenes.Other+SceneTwin); write the full name"
        },
        {
            "fields not indented below their component",
            "objects:\n  - components:\n      - SceneProbe:\n        Count: 3\n",
            "assets/scenes/T.yaml:4: the fields of component SceneProbe must be indented below its name (\"- SceneProbe:\" then the fields two spaces further in)"
        },
        {
            "transform listed as a component",
            "objects:\n  - components: [Transform]\n",
            "assets/scenes/T.yaml:2: every object has a Transform; set it with the transform key"
        },
        {
            "malformed YAML",
            "objects:\n  - name: [unclosed\n  - name: B\n",
            "assets/scenes/T.yaml:"
        },
        {
            "empty file",
            "",
            "assets/scenes/T.yaml:1: the scene file is empty (a scene lists its objects under \"objects:\")"
        },
        {
            "only comments",
            "# to do\n\n",
            "assets/scenes/T.yaml:1: the scene file is empty (a scene lists its objects under \"objects:\")"
        },
        {
            "include outside the assets folder",
            "objects:\n  - name: A\n  - include: ../../outside.yaml\n",
            "assets/scenes/T.yaml:3: included file \"../../outside.yaml\" is outside the assets folder assets"
        },
        {
            "include by absolute path",
            "include: /etc/hostname\n",
            "assets/scenes/T.yaml:1: included file \"/etc/hostname\" is outside the assets folder assets"
        },
        {
            "data file above its folder",
            "objects:\n  - components:\n      - SceneDataUser: {File: ../scenes/T.yaml}\n",
            "assets/scenes/T.yaml:3: field \"File\" of SceneDataUser names \"../scenes/T.yaml\", which is not a file of assets/data"
        },
        {
            "data file by absolute path",
            "objects:\n  - components:\n      - SceneDataUser: {File: /etc/hostname}\n",
            "assets/scenes/T.yaml:3: field \"File\" of SceneDataUser names \"/etc/hostname\", which is not a file of assets/data"
        },
        {
            "data file missing",
            "objects:\n  - components:\n      - SceneDataUser: {File: gone.txt}\n",
            "assets/scenes/T.yaml:3: field \"File\" of SceneDataUser names \"gone.txt\", but there is no file assets/data/gone.txt"
        },
        {
            "data file its checker refuses",
            "objects:\n  - components:\n      - SceneDataUser:\n          File: broken.txt\n",
            "assets/scenes/T.yaml:4: field \"File\" of SceneDataUser names a broken file: broken.txt:2: \"bad\" is not allowed"
        },
        {
            "field set twice",
            "objects:\n  - components:\n      - SceneProbe:\n          Count: 1\n          Count: 2\n",
            "assets/scenes/T.yaml:"
        },
    };

    /// <summary>
    /// Runs once per row, each with its own folder and world, so rows can be added or reordered
    /// freely. A new row needs exactly one mistake in its text, because a single exception is
    /// compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_mistake_is_one_sentence_naming_file_and_line(string what, string yaml, string expected)
    {
        using var tree = Tree();
        tree.Write("scenes/T.yaml", yaml);
        using var world = new World();
        // Files also installs FakeAssets, which knows the clips Creak and Scream only; the unknown
        // asset case relies on Whisper not being among them.
        var files = tree.Files(world, ["T"]);

        // Validate is enough to bring out the mistakes, including those that need other files or
        // the whole scene, such as dangling references, cycles and refused data files.
        var ex = Assert.Throws<SceneFileException>(() => files.Validate("T"));

        // The parser's wording belongs to the YAML library, so those rows fix only the path and
        // the colon after it; the checks below still demand a line number and a single line.
        if (expected.EndsWith(':'))
            Assert.StartsWith(expected, ex.Message); // the parser's own wording after the place
        else
            Assert.Equal(expected, ex.Message);
        // The label serves as the failure text here, telling which row lost its line number.
        Assert.True(ex.Line > 0, what);
        // Text passed on from a parser or a checker could hold line breaks, which would spoil a
        // message meant to be read as one line.
        Assert.DoesNotContain('\n', ex.Message);
        // File, Line and Problem must rebuild the message exactly, so a caller can use the parts
        // without taking the text apart. For the empty file they are assets/scenes/T.yaml, 1 and
        // the sentence after them.
        Assert.Equal(ex.Message, $"{ex.File}:{ex.Line}: {ex.Problem}");
    }

    [Fact]
    public void A_failed_load_leaves_no_half_built_scene()
    {
        using var tree = Tree();
        tree.Write("scenes/T.yaml", "objects:\n  - name: Fine\n  - name: Bad\n    components: [NoSuchThing]\n");
        using var world = new World();
        var files = tree.Files(world, ["T"]);
        Assert.Throws<SceneFileException>(() => files.LoadAdditive(world, "T"));
        // The scene was empty before the load, so an empty root list means that nothing was added,
        // or that it was all taken back.
        Assert.Empty(world.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_missing_scene_file_is_reported_with_where_it_was_looked_for()
    {
        using var tree = Tree();
        using var world = new World();
        // The name is in the build list but has no file, so being listed is not enough for
        // HasScene to answer true.
        var files = tree.Files(world, ["Nowhere"]);
        var ex = Assert.Throws<SceneFileException>(() => files.Validate("Nowhere"));
        // There is no file to point into, so this message has no line number between the path and
        // the problem, unlike those in Cases.
        Assert.Equal("assets/scenes/Nowhere.yaml: scene \"Nowhere\" has no file (looked for assets/scenes/Nowhere.yaml)", ex.Message);
        Assert.False(files.HasScene("Nowhere"));
    }

    [Fact]
    public void A_good_data_file_loads_and_is_read_again_when_it_changes()
    {
        using var tree = Tree();
        // The scene gives the bare name good.txt; the folder comes from the AssetFile attribute on
        // the field.
        tree.Write("scenes/T.yaml", "objects:\n  - components:\n      - SceneDataUser: {File: good.txt}\n");
        using var world = new World();
        var files = tree.Files(world, ["T"]);
        world.ReplaceScene("T");
        // The field keeps the name as written in the scene, not the full path of the file that was
        // checked.
        Assert.Equal("good.txt", world.FindObjectsOfType<SceneDataUser>().Single().File);

        // the cached scene is checked again once its data file has been spoilt
        tree.Write("data/good.txt", "bad\n");
        // The time is set a minute ahead so that it surely differs from that of the first write,
        // even on a file system with coarse timestamps.
        File.SetLastWriteTimeUtc(Path.Combine(tree.Root, "data/good.txt"), DateTime.UtcNow.AddMinutes(1));
        // T.yaml has not changed, so the exception shows that a data file counts among the files a
        // loaded scene depends on.
        Assert.Throws<SceneFileException>(() => world.ReplaceScene("T"));
    }
}

/// <summary>A component naming a data file of assets/data, whose lines may not say "bad".</summary>
public sealed class SceneDataUser : Behaviour
{
    /// <summary>
    /// Ties the field to assets/data: names that climb out of the folder, absolute paths and
    /// missing files are refused before the content matters. Checker names the type whose CheckFile
    /// judges the content, here this same class.
    /// </summary>
    [AssetFile("data", Checker = typeof(SceneDataUser))]
    public string File = "";

    /// <summary>
    /// Returns null for a good file, or the problem as text, which the loader appends to its own
    /// message after "names a broken file:". A path that cannot be read makes ReadAllLines throw
    /// instead.
    /// </summary>
    public static string? CheckFile(string path)
    {
        // Written out as System.IO.File because the field File hides the class of that name here.
        var lines = System.IO.File.ReadAllLines(path);
        // Matches a whole line exactly, with case and spaces counting, so "bad" is refused but
        // "badly" or " bad" passes. Only the first match is reported.
        var i = Array.IndexOf(lines, "bad");
        // The index counts from 0 and the message from 1: in broken.txt "bad" has index 1 and
        // gives broken.txt:2. Only the file name is kept, so the temporary folder, different on
        // each run, stays out of the text.
        return i < 0 ? null : $"{Path.GetFileName(path)}:{i + 1}: \"bad\" is not allowed";
    }
}
