/*
 * Loads scene text through the engine's scene loader and checks what arrives in component fields:
 * plain values, nulls, references between objects, assets by name, and values a setter refuses.
 * Most tests go through Load, which registers the text under a name and adds it to a world the
 * test owns, then read the fields back from a SceneProbe. The tests that need a prefab file or the
 * world's own asset registry set up an AssetsTree themselves. Error texts are compared with their
 * line numbers, so the layout of those YAML strings matters.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Scenes;

public class SceneFileValueTests
{
    /// <summary>
    /// Registers the text as scene "T" and returns the root objects in the order they are written.
    /// The caller owns the world and must keep it alive while it looks at them.
    /// </summary>
    private static IReadOnlyList<GameObject> Load(string yaml, World world, AssetsTree? tree = null)
    {
        // A using declaration skips null, so a tree passed in stays open for its owner, while one
        // made here is disposed when the method returns.
        using var own = tree is null ? new AssetsTree() : null;
        var files = (tree ?? own!).Files(world);
        files.RegisterYaml("T", yaml);
        return files.LoadAdditive(world, "T");
    }

    [Fact]
    public void Every_kind_of_value_reaches_its_field()
    {
        using var world = new World();
        // The closing quotes set the margin that is cut from each line, so "objects:" lands in
        // column 0. Moving them changes the indentation the YAML reader sees.
        var roots = Load("""
            objects:
              - id: a
                name: Holder
                tag: Enemy
                layer: Interactable
                transform: {position: [1, 2, 3], rotation: [0, 90, 0], scale: 2}
                components:
                  - SceneProbe:
                      Count: -42
                      Speed: 3.5
                      Precise: 1e-9
                      Flag: true
                      Label: "hello: world"
                      Big: 9000000000
                      Small: 255
                      V2: [1, 2]
                      V3: [1.5, -2, 3]
                      V4: [1, 2, 3, 4]
                      Turn: [0, 180, 0]
                      Tint: "#ff8000"
                      Mood: Angry
                      Senses: [Sight, Smell]
                      Mask: [Default, Interactable]
                      Numbers: [3, 1, 2]
                      Points:
                        - [0, 0, 1]
                        - [0, 0, 2]
                      Range: {Min: 1, Max: 4}
                      Clip: Creak
                      Clips: [Scream, Creak]
                      Prop: 7.25
                      hidden: 0.5
                      Enabled: false
            """, world);

        // Fails on zero or several roots, and otherwise returns the one there is.
        var go = Assert.Single(roots);
        Assert.Equal(("Holder", "Enemy", Layers.Interactable), (go.Name, go.Tag, go.Layer));
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        // A single number for scale is spread over all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), go.Transform.Forward) < 1e-5f); // yaw 90 turns +Z to +X

        var p = go.GetComponent<SceneProbe>()!;
        // The numbers sit where a wrong type would show: 9000000000 is beyond the int limit of
        // 2147483647, and 255 is the largest byte.
        Assert.Equal((-42, 3.5f, 1e-9, true, "hello: world", 9000000000L, (byte)255), (p.Count, p.Speed, p.Precise, p.Flag, p.Label, p.Big, p.Small));
        Assert.Equal((new Vector2(1, 2), new Vector3(1.5f, -2, 3), new Vector4(1, 2, 3, 4)), (p.V2, p.V3, p.V4));
        // Rotations are compared by the angle between them with a small tolerance, as
        // trigonometric rounding rules out an exact match.
        Assert.True(MathX.Angle(MathX.Euler(0, 180, 0), p.Turn) < 0.01f);
        // Each hex pair is divided by 255: ff gives 1, 80 is 128 and gives about 0.502, 00 gives
        // 0. With no fourth pair the alpha is 1.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), p.Tint);
        Assert.Equal(Mood.Angry, p.Mood);
        // A list of enum names is combined with a bitwise or, so the field holds both flags.
        Assert.Equal(Senses.Sight | Senses.Smell, p.Senses);
        Assert.Equal(Layers.Mask("Default", "Interactable"), p.Mask);
        Assert.Equal([3, 1, 2], p.Numbers);
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(0, 0, 2)], p.Points);
        Assert.Equal((1f, 4f), (p.Range.Min, p.Range.Max));
        Assert.Equal("Creak", p.Clip!.Name);
        // The list keeps the written order, Scream before Creak, not an alphabetical one.
        Assert.Equal(["Scream", "Creak"], p.Clips.Select(c => c.Name));
        Assert.Equal(7.25f, p.Prop);
        // The key is written in lower case in the text, and the value is read back through Hidden.
        Assert.Equal(0.5f, p.Hidden);
        Assert.False(p.Enabled);
        // The object itself is active here, so it is the component's own Enabled flag that makes
        // this false.
        Assert.False(p.IsActiveAndEnabled);
    }

    /// <summary>
    /// Channels in a list run from 0 to 1 and come out as 0 to 255. Both short forms, six hex
    /// digits and three channels, leave alpha at 255, while a written alpha of 0 is kept.
    /// </summary>
    [Theory]
    [InlineData("Tint: \"#11223344\"", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("Tint: \"#000000\"", 0, 0, 0, 255)]
    [InlineData("Tint: [1, 0, 0]", 255, 0, 0, 255)]
    [InlineData("Tint: [0, 0, 1, 0]", 0, 0, 255, 0)]
    public void Colours_are_written_as_hex_or_channels(string line, int r, int g, int b, int a)
    {
        using var world = new World();
        // In an interpolated string a doubled brace is a literal one, so the first row yields
        // SceneProbe: {Tint: "#11223344"}. The quotes inside the row are needed, since YAML takes
        // an unquoted # after a space as the start of a comment.
        var p = Load($"objects:\n  - components:\n      - SceneProbe: {{{line}}}\n", world)[0].GetComponent<SceneProbe>()!;
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), p.Tint.ToBytes());
    }

    [Fact]
    public void Null_and_defaults_are_kept_apart()
    {
        using var world = new World();
        // Three cases that are easily mixed up: a plain ~ or null is YAML's null, a quoted "null"
        // is a four-letter string, and a field that is not mentioned is not written at all.
        var objects = Load("""
            objects:
              - name: explicit-null
                components: [{SceneProbe: {Label: ~, Target: null}}]
              - name: quoted-null
                components: [{SceneProbe: {Label: "null"}}]
              - name: untouched
                components: [SceneProbe]
            """, world);
        // The written null has to overwrite the field's initial "default", not be skipped as if it
        // were absent.
        Assert.Null(objects[0].GetComponent<SceneProbe>()!.Label);
        Assert.Equal("null", objects[1].GetComponent<SceneProbe>()!.Label);
        // A bare component name with no map adds the component with its initial values.
        Assert.Equal("default", objects[2].GetComponent<SceneProbe>()!.Label);
        Assert.True(objects[2].GetComponent<SceneProbe>()!.Enabled);
    }

    [Fact]
    public void References_reach_objects_transforms_and_components_in_any_order_and_before_awake()
    {
        using var world = new World();
        var roots = Load("""
            objects:
              - id: probe
                name: Probe
                components:
                  - SceneProbe:
                      Count: 1
                      Target: "@door"                   # defined further down
                      Spot: {ref: spot}
                      Other: "@second/SceneProbe"
                      MarkerRef: "@door"                # the component of the field's type on that object
                      Single: {LevelTime: 90, PlayerPos: "@spot", Items: ["@door", "@second"], Tasks: [Find the key, Run]}
                      Levels:
                        - {LevelTime: 60, Items: ["@door"]}
                        - {LevelTime: 120}
                children:
                  - id: spot
                    name: Spot
                    transform: {position: [0, 0, 5]}
              - id: second
                name: Second
                components:
                  - SceneProbe: {Count: 2}
              - id: door
                name: Door
                components:
                  - SceneMarker: {Note: front door, Next: "@door"}
            """, world);
        var p = roots[0].GetComponent<SceneProbe>()!;
        var second = roots[1];
        var door = roots[2];
        Assert.Same(door, p.Target);
        // The id belongs to a child object, and the field receives that child's Transform, not the
        // GameObject.
        Assert.Same(roots[0].Transform.GetChild(0), p.Spot);
        Assert.Same(second.GetComponent<SceneProbe>(), p.Other);
        Assert.Same(door.GetComponent<SceneMarker>(), p.MarkerRef);
        // An object may refer to itself: Next names the door that the marker sits on.
        Assert.Same(door.GetComponent<SceneMarker>(), door.GetComponent<SceneMarker>()!.Next);
        Assert.Equal(90f, p.Single!.LevelTime);
        Assert.Same(p.Spot, p.Single.PlayerPos);
        // The list follows the order of the references, door then second, although the objects are
        // defined the other way round.
        Assert.Equal([door, second], p.Single.Items);
        Assert.Equal(["Find the key", "Run"], p.Single.Tasks);
        Assert.Equal([60f, 120f], p.Levels.Select(l => l.LevelTime));
        Assert.Equal([door], p.Levels[0].Items);
        // The second record names no Items, which leaves an empty list, not null and not the list
        // of the record before it.
        Assert.Empty(p.Levels[1].Items);
        // Every field of every object was in place when the first Awake ran.
        Assert.Equal("Count=1 Target=Door Other.Count=2 Marker=front door", p.SeenInAwake);
    }

    [Fact]
    public void Inactive_objects_are_built_but_wake_only_when_activated()
    {
        using var world = new World();
        var roots = Load("""
            objects:
              - id: sleeper
                active: false
                components: [{SceneProbe: {Count: 5}}]
            """, world);
        var p = roots[0].GetComponent<SceneProbe>()!;
        Assert.False(roots[0].ActiveSelf);
        // The fields are already filled at this point, but Awake has not run, so nothing has been
        // recorded.
        Assert.Null(p.SeenInAwake);
        // Activation runs Awake within the call, which is why no world step is needed before the
        // next check.
        roots[0].SetActive(true);
        // A dash stands for each reference that was left unset.
        Assert.Equal("Count=5 Target=- Other.Count=- Marker=-", p.SeenInAwake);
    }

    [Fact]
    public void Arrays_and_nested_records_are_not_shared_between_instances()
    {
        // The prefab is a real file here because both instances must come from one source,
        // prefabs/Holder.yaml, found by the name "Holder".
        using var tree = new AssetsTree();
        tree.Write("prefabs/Holder.yaml", """
            objects:
              - components:
                  - SceneProbe: {Numbers: [1, 2], Single: {LevelTime: 3}}
            """);
        using var world = new World();
        var files = tree.Files(world);
        var a = files.InstantiatePrefab(world, "Holder").GetComponent<SceneProbe>()!;
        var b = files.InstantiatePrefab(world, "Holder").GetComponent<SceneProbe>()!;
        // Both changes are made to the first instance after the second exists. If the two held one
        // array or one record, the 99 would show up in b.
        a.Numbers[0] = 99;
        a.Single!.LevelTime = 99;
        Assert.Equal([1, 2], b.Numbers);
        Assert.Equal(3f, b.Single!.LevelTime);
    }

    [Fact]
    public void Anchors_aliases_and_merge_keys_share_values_between_objects()
    {
        using var world = new World();
        // The anchor names A's whole map, and the merge key copies its entries into B. A key B
        // writes itself wins, so Speed is 9 and not 2.5, while Mood and Numbers come from A.
        var roots = Load("""
            objects:
              - name: A
                components:
                  - SceneProbe: &tuned {Speed: 2.5, Mood: Wary, Numbers: [4, 5]}
              - name: B
                components:
                  - SceneProbe:
                      <<: *tuned
                      Speed: 9
            """, world);
        var a = roots[0].GetComponent<SceneProbe>()!;
        var b = roots[1].GetComponent<SceneProbe>()!;
        Assert.Equal((2.5f, Mood.Wary), (a.Speed, a.Mood));
        Assert.Equal((9f, Mood.Wary), (b.Speed, b.Mood));
        Assert.Equal([4, 5], b.Numbers);
        // Both arrays come from the same YAML node, yet each component must get its own, or
        // changing one at run time would change the other.
        Assert.NotSame(a.Numbers, b.Numbers);
    }

    [Fact]
    public void Assets_come_from_the_worlds_registry_by_default()
    {
        using var tree = new AssetsTree();
        using var world = new World();
        var registry = AssetRegistry.Of(world);
        Assert.Same(registry, world.Services.Get<AssetRegistry>());
        registry.Register("Drone", new FakeClip("Drone"));
        // A resolver answers for names by rule and returns null for those it does not know. Drone
        // does not start with "Step", so it can only come from the direct registration above.
        registry.AddResolver<FakeClip>(name => name.StartsWith("Step") ? new FakeClip(name) : null);
        var files = SceneFiles.Install(world, tree.Root); // no explicit resolver: the world's registry
        files.RegisterYaml("T", """
            objects:
              - components:
                  - SceneProbe: {Clip: Drone, Clips: [Step1, Step2]}
                  - MeshRenderer: {Material: WoodFloor}
            """);
        var go = files.LoadAdditive(world, "T")[0];
        Assert.Equal("Drone", go.GetComponent<SceneProbe>()!.Clip!.Name);
        Assert.Equal(["Step1", "Step2"], go.GetComponent<SceneProbe>()!.Clips.Select(c => c.Name));
        Assert.Equal("WoodFloor", go.GetComponent<MeshRenderer>()!.Material.Name); // the engine's materials are known

        files.RegisterYaml("U", "objects:\n  - components:\n      - MeshRenderer: {Material: Marble}\n");
        var ex = Assert.Throws<SceneFileException>(() => files.Validate("U", registry));
        Assert.Equal("U.yaml:3: no Material named \"Marble\" is known for field \"Material\" of MeshRenderer", ex.Message);
    }

    [Fact]
    public void The_engines_own_components_load_with_their_validating_setters()
    {
        using var tree = new AssetsTree();
        using var world = new World();
        // The clip has to be registered before the load, since the AudioSource names it. Its
        // content is 441 zero samples, as only the name is checked.
        AssetRegistry.Of(world).Register("Drone", new AudioClip("Drone", new float[441], 44100));
        var files = SceneFiles.Install(world, tree.Root);
        files.RegisterYaml("T", """
            objects:
              - name: Crate
                transform: {position: [0, 0.5, 3]}
                components:
                  - BoxCollider: {Size: [2, 1, 1], IsTrigger: true}
                  - Rigidbody: {isKinematic: true, mass: 4}
                  - AudioSource: {Clip: Drone, Loop: true, Volume: 0.25}
                  - Light: {Type: Spot, Color: "#ffcc88", Range: 12}
                  - Camera: {FieldOfView: 70, Depth: 2}
            """);
        var go = files.LoadAdditive(world, "T")[0];
        var box = go.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(2, 1, 1), true), (box.Size, box.IsTrigger));
        Assert.True(go.GetComponent<Rigidbody>()!.IsKinematic);
        var audio = go.GetComponent<AudioSource>()!;
        Assert.Equal(("Drone", true, 0.25f), (audio.Clip!.Name, audio.Loop, audio.Volume));
        Assert.Equal((LightType.Spot, 12f), (go.GetComponent<Light>()!.Type, go.GetComponent<Light>()!.Range));
        Assert.Equal(70f, go.GetComponent<Camera>()!.FieldOfView);

        // A value the component itself refuses is reported against the line that set it.
        files.RegisterYaml("Bad", "objects:\n  - name: Fine\n  - name: Refused\n    components:\n      - BoxCollider:\n          Size: [1, -1, 1]\n");
        var ex = Assert.Throws<SceneFileException>(() => files.LoadAdditive(world, "Bad"));
        // Size is on the sixth line of the text. The part in brackets carries the reason and is
        // left open, so its wording can change without breaking this test.
        Assert.StartsWith("Bad.yaml:6: field \"Size\" of BoxCollider did not accept its value (", ex.Message);
        world.Step(1f / 60);
        // Fine was valid and came before the refused object, so its absence shows that a failed
        // load is undone as a whole. The crate from the earlier load stays.
        Assert.Equal([go], world.ActiveScene.RootObjects); // nothing of the refused load is left
    }
}
