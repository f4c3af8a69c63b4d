using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;

namespace HollowHouse.Game.Tests.Actors;

public class ActorPrefabTests
{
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
        var states = controller.States.Concat(controller.StateSettings.Select(s => s.Name)).ToHashSet();
        foreach (var trigger in triggers)
        {
            var ways = controller.Transitions.Where(t => t.Trigger == trigger).ToList();
            Assert.True(ways.Count > 0, $"{prefab}: no transition on \"{trigger}\"");
            Assert.All(ways, t => Assert.Contains(t.To, states));
        }
        Assert.NotNull(actor.GetComponent<CharacterRig>());
    }

    private static void ActivateAll(Transform t)
    {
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
        ActivateAll(actor.Transform);
        var pursuer = actor.GetComponent<EnemyScript>();
        if (pursuer != null) pursuer.objectToChase = stage.Player.Transform;   // set where it is placed

        var renderers = actor.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers) Assert.True(MaterialLibrary.TryGet(r.MaterialName, out _), $"{prefab}/{r.GameObject.Name}: {r.MaterialName}");
        foreach (var source in actor.GetComponentsInChildren<AudioSource>(includeInactive: true))
            if (source.Loop && source.GetComponent<FootstepEmitter>() == null) Assert.True(source.Clip != null, $"{prefab}/{source.GameObject.Name} has no clip");
        stage.Step(3);
        Assert.Empty(world.Log.Lines.Where(l => l.Level != LogLevel.Info && !l.Text.StartsWith("Default Audio Clip")).Select(l => l.Text));
    }
}
