/*
 * Spawns the shipped actor prefabs on an ActorStage and checks that their data agrees with the
 * code that uses them: animator triggers, materials, clips, body parts and joints. Theory tables
 * name the prefabs and what is expected of them, so a new actor or a renamed trigger or part needs
 * its row changed too. The checks read the prefab as spawned, or step the stage for a few frames
 * to let components start and the walk cycle play.
 */
using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;

namespace HollowHouse.Game.Tests.Actors;

public class ActorPrefabTests
{
    /// <summary>
    /// Spelling and case count, because the test compares with ==: "run" and "Run" are different
    /// triggers.
    /// </summary>
    public static TheoryData<string, string[]> Triggers => new()
    {
        // prefab, the triggers its code fires
        { "Pursuer", ["walk", "run", "idle", "attack", "dead"] },
        { "CombatEnemy", ["Idle", "Run", "Walk", "Dead"] },
        { "Walker", ["Walk", "Run", "Idle", "Die"] },
        { "GuardDog", ["wakeup", "eat", "run"] },
        { "Companion", ["run", "Idle", "happy"] },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Every_trigger_an_actor_fires_leads_to_a_state_of_its_controller(string prefab, string[] triggers)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var actor = stage.Spawn(prefab, At(0, 0));
        var controller = actor.GetComponent<Animator>()!.Controller!;

        Assert.Empty(controller.Validate());
        // A state may be listed in States or only have an entry in StateSettings; a transition may
        // lead to either.
        var states = controller.States.Concat(controller.StateSettings.Select(s => s.Name)).ToHashSet();
        foreach (var trigger in triggers)
        {
            // Several transitions may share a trigger, for example from different states, so each
            // one's target is checked and not just the first.
            var ways = controller.Transitions.Where(t => t.Trigger == trigger).ToList();
            Assert.True(ways.Count > 0, $"{prefab}: no transition on \"{trigger}\"");
            Assert.All(ways, t => Assert.Contains(t.To, states));
        }
        Assert.NotNull(actor.GetComponent<CharacterRig>());
    }

    private static void ActivateAll(Transform t)
    {
        // The parent goes first, so a child is switched on under an active parent. The children
        // are copied to an array so that code waking up can change the list without breaking the
        // loop.
        t.GameObject.SetActive(true);
        foreach (var c in t.Children.ToArray()) ActivateAll(c);
    }

    public static TheoryData<string> All => new() { "Pursuer", "CombatEnemy", "Walker", "GuardDog", "Companion", "Gun", "WaterFlask" };

    [Theory]
    [MemberData(nameof(All))]
    public void Every_prefab_loads_with_known_materials_and_clips(string prefab)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var actor = stage.Spawn(prefab, At(0, 0));
        // Parts that start hidden are switched on too, so their components also run in the frames
        // below and their warnings reach the log.
        ActivateAll(actor.Transform);
        var pursuer = actor.GetComponent<EnemyScript>();
        if (pursuer != null) pursuer.objectToChase = stage.Player.Transform;   // set where it is placed

        var renderers = actor.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers) Assert.True(MaterialLibrary.TryGet(r.MaterialName, out _), $"{prefab}/{r.GameObject.Name}: {r.MaterialName}");
        // A looping source needs its clip in the prefab, unless a FootstepEmitter sits beside it.
        foreach (var source in actor.GetComponentsInChildren<AudioSource>(includeInactive: true))
            if (source.Loop && source.GetComponent<FootstepEmitter>() == null) Assert.True(source.Clip != null, $"{prefab}/{source.GameObject.Name} has no clip");
        stage.Step(3);
        // Read after the frames, so it covers start-up and the first updates. Anything above Info
        // fails the test, apart from lines about the default audio clip.
        Assert.Empty(world.Log.Lines.Where(l => l.Level != LogLevel.Info && !l.Text.StartsWith("Default Audio Clip")).Select(l => l.Text));
    }

    public static TheoryData<string, string[]> Figures => new()
    {
        // prefab, parts the head must show (by name)
        { "Pursuer", ["Skull", "SocketL", "SocketR", "Nose", "JawBone"] },
        { "CombatEnemy", ["Face", "Veil", "Wimple"] },
        { "Walker", ["Skull", "SocketL", "SocketR", "Nose", "EarL", "JawBone"] },
        { "Companion", ["Skull", "EyeL", "EyeR", "Nose", "EarL", "EarR", "Hair", "Mouth"] },
        { "GuardDog", ["Skull", "Muzzle", "Nose", "EarL", "EarR", "EyeL", "EyeR"] },
    };

    // Names of the parts under a limb, the limb's own included.
    private static HashSet<string> PartsUnder(Transform? t)
    {
        var names = new HashSet<string>();
        // No limb gives an empty set and not an exception, so a rig without a head fails with a
        // list of the parts it lacks.
        if (t == null) return names;
        foreach (var r in t.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) names.Add(r.GameObject.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Every_figure_has_a_face_jointed_limbs_hands_or_paws_no_capsule_body_and_bends_its_joints_walking(string prefab, string[] face)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var actor = stage.Spawn(prefab, At(0, 0));
        var rig = actor.GetComponent<CharacterRig>()!;
        // Names match by prefix, so a part with a suffix still counts. Only objects with a
        // MeshRenderer are looked at, so an empty node named "Nose" would not pass.
        var missing = face.Where(n => !PartsUnder(rig.Head).Any(p => p.StartsWith(n, StringComparison.Ordinal))).ToList();
        Assert.True(missing.Count == 0, $"{prefab}: the head shows no {string.Join(", ", missing)}");

        // The order matters: the two upper arms must stay at indices 0 and 1, because the swing
        // limit at the end is lower for k < 2.
        var joints = new[] { rig.LeftArm, rig.RightArm, rig.LeftForearm, rig.RightForearm, rig.LeftLeg, rig.RightLeg, rig.LeftShin, rig.RightShin };
        Assert.All(joints, j => Assert.NotNull(j));
        // Elbows and knees sit under their shoulders and hips, so the limb folds in the middle.
        Assert.True(rig.LeftForearm!.IsChildOf(rig.LeftArm!) && rig.RightForearm!.IsChildOf(rig.RightArm!), $"{prefab}: an elbow is not in its arm");
        Assert.True(rig.LeftShin!.IsChildOf(rig.LeftLeg!) && rig.RightShin!.IsChildOf(rig.RightLeg!), $"{prefab}: a knee is not in its leg");
        foreach (var fore in new[] { rig.LeftForearm, rig.RightForearm })
        {
            // The names are a set, so four fingers need four different names; four parts all
            // called "Finger" would count as one.
            var parts = PartsUnder(fore);
            if (rig.Quadruped) Assert.Contains("Paw", parts);
            else Assert.True(parts.Count(p => p.StartsWith("Finger", StringComparison.Ordinal)) >= 4, $"{prefab}/{fore.GameObject.Name}: fewer than four fingers");
        }
        if (rig.Quadruped) Assert.NotEmpty(PartsUnder(rig.Tail));

        // No capsule stands in for a torso, a limb or a head.
        var capsules = rig.Body!.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Mesh == null && r.Primitive == PrimitiveType.Capsule).Select(r => r.GameObject.Name).ToList();
        Assert.True(capsules.Count == 0, $"{prefab}: capsules {string.Join(", ", capsules)}");
        foreach (var r in rig.Body.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            Assert.False(r.Material.Unlit && r.Material.Emission == Color.Black, $"{prefab}/{r.GameObject.Name}: drawn without the house's light");

        // Walking folds the knees and elbows (the hocks and knees of a dog) away from their rest.
        var rest = joints.Select(j => j!.LocalRotation).ToArray();
        // Holds the widest angle from rest for each joint. A single late sample could catch a limb
        // as it passes back through its rest pose.
        var most = new float[joints.Length];
        var animator = actor.GetComponent<Animator>()!;
        // State names differ by prefab: the dog has its run checked, and the others use "Walk"
        // where that state exists, else "walk".
        animator.Play(prefab == "GuardDog" ? "run" : animator.HasState("Walk") ? "Walk" : "walk");
        rig.SyncToVelocity = false;
        // The actor's own scripts are stopped so that they cannot fire a trigger and leave the
        // state just started.
        foreach (var b in actor.GetComponents<Behaviour>())
            if (b is not (Animator or CharacterRig)) b.Enabled = false;
        // 90 frames of 1/60 s give 1.5 seconds of the cycle.
        for (int frame = 0; frame < 90; frame++)
        {
            animator.SetFloat("Speed", rig.WalkSpeed);   // a companion walks while it moves
            stage.Step();
            for (int k = 0; k < joints.Length; k++)
                most[k] = MathF.Max(most[k], MathX.Angle(rest[k], joints[k]!.LocalRotation));
        }
        // Arms held out before a walker swing little; legs, knees and elbows fold clearly.
        for (int k = 0; k < joints.Length; k++)
            Assert.True(most[k] > (k < 2 ? 3f : 8f), $"{prefab}/{joints[k]!.GameObject.Name} moved only {most[k]:0.#} degrees in a walk");
    }
}
