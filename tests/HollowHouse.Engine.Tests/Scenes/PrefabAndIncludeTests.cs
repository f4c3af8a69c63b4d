/*
 * Checks how scenes are put together from several files: prefab instances with overrides, prefabs
 * nested in prefabs, prefab templates held in fields, and includes. Each test builds a temporary
 * assets folder with Tree, adds the files it needs, installs SceneFiles through AssetsTree.Files,
 * and then inspects what loading, placing or validating yields. References are checked by object
 * identity, because two instances of one prefab look alike and only identity shows which one a
 * reference reached.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Scenes;

public class PrefabAndIncludeTests
{
    /// <summary>
    /// Gives each test its own folder, so a test can rewrite files without disturbing another; the
    /// caller owns the tree and must dispose it to delete the folder. Mind that ids and names
    /// differ here (id panel, name Panel; id door, name RoomDoor): references go by id, while
    /// override targets and Find go by name.
    /// </summary>
    private static AssetsTree Tree()
    {
        var tree = new AssetsTree();
        // A door: the root points at its own panel; the panel's marker points back at the root.
        tree.Write("prefabs/Door.yaml", """
            prefab: Door
            objects:
              - id: root
                name: Door
                tag: Door
                layer: Interactable
                transform: {position: [0, 0, 1], scale: [1, 2, 1]}
                components:
                  - SceneProbe: {Count: 1, Target: "@panel", Numbers: [1, 2, 3]}
                  - SceneMarker: {Note: door}
                children:
                  - id: hinge
                    name: Hinge
                    children:
                      - id: panel
                        name: Panel
                        components:
                          - SceneMarker: {Note: wood, Next: "@root"}
            """);
        // A room holding a door: nested prefabs keep their own ids apart.
        tree.Write("prefabs/Room.yaml", """
            objects:
              - id: room
                name: Room
                components:
                  - SceneMarker: {Note: room, Next: "@door.panel"}
                children:
                  - id: door
                    prefab: Door
                    name: RoomDoor
            """);
        return tree;
    }

    [Fact]
    public void Prefab_instances_take_overrides_and_keep_their_references_inside_themselves()
    {
        using var tree = Tree();
        tree.Write("scenes/T.yaml", """
            objects:
              - id: front
                prefab: Door
                name: FrontDoor
                active: false
                transform: {position: [5, 0, 0]}
                components:
                  - SceneProbe: {Count: 7, Other: "@watcher"}
                  - SceneMarker: {Note: front}
                  - HollowHouse.Engine.Tests.Scenes.Other.SceneTwin
                overrides:
                  - target: Hinge/Panel
                    name: GlassPanel
                    transform: {rotation: [0, 45, 0]}
                    components:
                      - SceneMarker: {Note: glass}
                children:
                  - name: Knocker
              - id: back
                prefab: Door
              - id: watcher
                components:
                  - SceneProbe: {Target: "@front.panel", MarkerRef: "@back.panel/SceneMarker"}
            """);
        using var world = new World();
        var roots = tree.Files(world, ["T"]).LoadAdditive(world, "T");
        GameObject front = roots[0], back = roots[1], watcher = roots[2];

        // Root overrides: name, active, the position alone (scale comes from the prefab), fields, an extra component.
        Assert.Equal("FrontDoor", front.Name);
        Assert.False(front.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 0), front.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 1), front.Transform.LocalScale);
        Assert.Equal(("Door", Layers.Interactable), (front.Tag, front.Layer));
        var fp = front.GetComponent<SceneProbe>()!;
        Assert.Equal(7, fp.Count);
        Assert.Equal([1, 2, 3], fp.Numbers); // untouched fields keep the prefab's values
        Assert.Same(watcher.GetComponent<SceneProbe>(), fp.Other);
        Assert.Equal("front", front.GetComponent<SceneMarker>()!.Note);
        // SceneMarker is listed on the instance although the prefab has one already: the entry
        // must change that component, not add a second. SceneTwin is absent from Door, so it is
        // added, and to this instance alone.
        Assert.Single(front.GetComponents<SceneMarker>());
        Assert.NotNull(front.GetComponent<Other.SceneTwin>());
        Assert.Null(back.GetComponent<Other.SceneTwin>());
        Assert.Equal("door", back.GetComponent<SceneMarker>()!.Note);
        // Index 1, because the prefab's Hinge stays child 0 and the instance's own children follow
        // it.
        Assert.Equal("Knocker", front.Transform.GetChild(1).Name);

        // Override by path.
        var frontPanel = front.Transform.Find("Hinge/GlassPanel")!.GameObject;
        // The scene targets Hinge/Panel, the name in the prefab, but the object is found as
        // Hinge/GlassPanel because the same override renames it.
        Assert.Equal("glass", frontPanel.GetComponent<SceneMarker>()!.Note);
        // Compared by angle, since rounding may shift the components slightly and a quaternion and
        // its negation are the same rotation.
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 0), frontPanel.Transform.LocalRotation) < 0.01f);

        // The second instance has the prefab's own values.
        Assert.Equal(("Door", true, 1), (back.Name, back.ActiveSelf, back.GetComponent<SceneProbe>()!.Count));
        var backPanel = back.Transform.Find("Hinge/Panel")!.GameObject;
        Assert.Equal("wood", backPanel.GetComponent<SceneMarker>()!.Note);
        // The back door sets no transform, so it keeps the prefab's [0, 0, 1], which the front
        // door replaced with [5, 0, 0].
        Assert.Equal(new Vector3(0, 0, 1), back.Transform.LocalPosition);

        // References inside a prefab stay inside their own instance.
        Assert.Same(frontPanel, fp.Target);
        Assert.Same(backPanel, back.GetComponent<SceneProbe>()!.Target);
        Assert.Same(back.GetComponent<SceneMarker>(), backPanel.GetComponent<SceneMarker>()!.Next);
        // The glass override sets only Note, so Next must survive from the prefab and lead to the
        // front door's marker.
        Assert.Same(front.GetComponent<SceneMarker>(), frontPanel.GetComponent<SceneMarker>()!.Next);

        // The scene reaches into instances with instance.inner ids.
        Assert.Same(frontPanel, watcher.GetComponent<SceneProbe>()!.Target);
        Assert.Same(backPanel.GetComponent<SceneMarker>(), watcher.GetComponent<SceneProbe>()!.MarkerRef);
    }

    [Fact]
    public void Nested_prefabs_resolve_ids_per_instance()
    {
        using var tree = Tree();
        tree.Write("scenes/T.yaml", """
            objects:
              - {id: left, prefab: Room}
              - {id: right, prefab: Room}
              - id: probe
                components:
                  - SceneProbe: {Target: "@right.door.panel", Other: "@left.door"}
            """);
        using var world = new World();
        var roots = tree.Files(world, ["T"]).LoadAdditive(world, "T");
        GameObject left = roots[0], right = roots[1];
        var leftPanel = left.Transform.Find("RoomDoor/Hinge/Panel")!.GameObject;
        var rightPanel = right.Transform.Find("RoomDoor/Hinge/Panel")!.GameObject;

        Assert.Same(leftPanel, left.GetComponent<SceneMarker>()!.Next!.GameObject);
        Assert.Same(rightPanel, right.GetComponent<SceneMarker>()!.Next!.GameObject);
        var probe = roots[2].GetComponent<SceneProbe>()!;
        Assert.Same(rightPanel, probe.Target);
        Assert.Same(left.Transform.Find("RoomDoor")!.GameObject.GetComponent<SceneProbe>(), probe.Other);
    }

    [Fact]
    public void A_prefab_can_be_placed_from_code()
    {
        using var tree = Tree();
        using var world = new World();
        var files = tree.Files(world);
        var holder = new GameObject("Holder", world);
        // No scene is loaded here; the prefab is read by name, and the position passed in replaces
        // its own [0, 0, 1].
        var door = files.InstantiatePrefab(world, "Door", new Vector3(3, 0, 3), Quaternion.Identity, holder.Transform);
        Assert.Same(holder.Transform, door.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 3), door.Transform.Position);
        Assert.Same(door.Transform.Find("Hinge/Panel")!.GameObject, door.GetComponent<SceneProbe>()!.Target);
        // SeenInAwake is text captured while Awake ran, so Count=1 and Target=Panel prove that
        // values and references were set before it; the dashes are fields the prefab leaves null.
        Assert.Equal("Count=1 Target=Panel Other.Count=- Marker=-", door.GetComponent<SceneProbe>()!.SeenInAwake);
    }

    [Fact]
    public void A_field_can_hold_a_prefab_template_that_code_copies_from()
    {
        using var tree = Tree();
        tree.Write("scenes/T.yaml", """
            objects:
              - id: spawner
                components:
                  - SceneProbe: {Target: {prefab: Door}, Other: {prefab: Door}, Spot: {prefab: Room}}
            """);
        tree.Write("scenes/Next.yaml", "objects: []\n");
        using var world = new World();
        tree.Files(world, ["T", "Next"]);
        world.LoadScene("T");
        world.Step(1f / 60);
        var spawner = world.ActiveScene.RootObjects[0].GetComponent<SceneProbe>()!;
        // The three fields name a prefab in the same way but differ in type: Target receives the
        // root object, Other the SceneProbe on that root, and Spot the root's Transform.
        var template = spawner.Target!;

        Assert.Same(template.GetComponent<SceneProbe>(), spawner.Other); // one template per prefab
        Assert.Equal("Room", spawner.Spot!.Name);
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(template.GetComponent<SceneProbe>()!.SeenInAwake); // templates never wake
        // Templates must stay out of name searches, or code looking for a door could pick up and
        // change the object that later copies are made from.
        Assert.Null(world.Find("Door"));

        // The copy becomes active and wakes within this call, though the template is inactive and
        // never woke. Its Target must lead to the copy's own panel, not to the template's.
        var copy = world.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal("Count=1 Target=Panel Other.Count=- Marker=-", copy.GetComponent<SceneProbe>()!.SeenInAwake);
        Assert.Same(copy.Transform.Find("Hinge/Panel")!.GameObject, copy.GetComponent<SceneProbe>()!.Target);

        world.LoadScene("Next");
        world.Step(1f / 60);
        Assert.True(template.IsAlive()); // a template outlives the scene that named it
    }

    [Fact]
    public void A_prefab_template_must_carry_the_fields_component()
    {
        using var tree = Tree();
        tree.Write("prefabs/Bare.yaml", "objects:\n  - name: Bare\n");
        tree.Write("scenes/T.yaml", "objects:\n  - components:\n      - SceneProbe: {Other: {prefab: Bare}}\n");
        using var world = new World();
        var ex = Assert.Throws<SceneFileException>(() => tree.Files(world, ["T"]).Validate("T"));
        Assert.Equal("assets/scenes/T.yaml:3: the root of prefab \"Bare\" has no component SceneProbe for field \"Other\" of SceneProbe", ex.Message);
    }

    [Fact]
    public void Includes_bring_objects_in_at_the_top_and_in_place()
    {
        using var tree = Tree();
        tree.Write("scenes/levels/level1.yaml", """
            include: shared/lights.yaml
            objects:
              - id: key
                name: Key
            """);
        // This file is named shared/lights.yaml by level1 and levels/shared/lights.yaml by T: an
        // include path starts from the folder of the file that holds it. It comes in twice, once
        // at the top and once among House's children.
        tree.Write("scenes/levels/shared/lights.yaml", """
            objects:
              - name: Lamp
            """);
        tree.Write("scenes/T.yaml", """
            include: [levels/level1.yaml]
            objects:
              - name: House
                children:
                  - name: Hall
                  - include: levels/shared/lights.yaml
                  - name: Kitchen
              - id: probe
                components:
                  - SceneProbe: {Target: "@key"}
            """);
        using var world = new World();
        var roots = tree.Files(world, ["T"]).LoadAdditive(world, "T");

        // Includes go first and depth first: T includes level1, which includes the lights, so Lamp
        // precedes Key and both precede T's own objects. The last root has no name key and takes
        // its id, probe, as its name.
        Assert.Equal(["Lamp", "Key", "House", "probe"], roots.Select(r => r.Name));
        Assert.Equal(["Hall", "Lamp", "Kitchen"], roots[2].Transform.Children.Select(c => c.Name));
        Assert.Same(roots[1], roots[3].GetComponent<SceneProbe>()!.Target); // ids are shared across included files
    }

    [Fact]
    public void Files_changed_on_disk_are_read_again_on_the_next_load()
    {
        using var tree = Tree();
        var path = Path.Combine(tree.Root, "scenes", "T.yaml");
        tree.Write("scenes/T.yaml", "objects:\n  - components: [{SceneProbe: {Count: 1}}]\n");
        using var world = new World();
        var files = tree.Files(world, ["T"]);
        Assert.Equal(1, files.LoadAdditive(world, "T")[0].GetComponent<SceneProbe>()!.Count);

        tree.Write("prefabs/Door.yaml", "objects:\n  - components: [{SceneProbe: {Count: 5}}]\n");
        tree.Write("scenes/T.yaml", "objects:\n  - prefab: Door\n");
        // Both writes may fall within one step of the file clock, so the time is pushed 5 seconds
        // on to make sure the scene file looks newer than when it was first read.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        // Index 0 is the new object, not the one from the first load, because LoadAdditive returns
        // only the roots it has just added.
        Assert.Equal(5, files.LoadAdditive(world, "T")[0].GetComponent<SceneProbe>()!.Count);

        var prefab = Path.Combine(tree.Root, "prefabs", "Door.yaml");
        tree.Write("prefabs/Door.yaml", "objects:\n  - components: [{SceneProbe: {Count: 6}}]\n");
        File.SetLastWriteTimeUtc(prefab, File.GetLastWriteTimeUtc(prefab).AddSeconds(10));
        // T.yaml is untouched since the last load, so the 6 can only come from reading the prefab
        // again: a change in a file the scene uses must count as a change of the scene.
        Assert.Equal(6, files.LoadAdditive(world, "T")[0].GetComponent<SceneProbe>()!.Count);
    }
}
