/*
 * Loads a scene written as YAML and checks that its values take effect on live components, not
 * merely that they parse. The text is registered under a name, loaded into a world, and the
 * resulting enemy is driven by animator triggers and world time. Later assertions build on the
 * state and time the earlier ones left behind, so the order of the steps matters.
 */
using System.Numerics;

namespace HollowHouse.Engine.Tests.Animation;

/// <summary>The animation and navigation components are filled from scene files by their fields' names.</summary>
public class SceneDataTests
{
    private const string Yaml = """
        objects:
          - id: enemy
            name: Enemy
            components:
              - NavMeshAgent: {Speed: 2.5, StoppingDistance: 0.4, AngularSpeed: 240}
              - Animator:
                  Controller:
                    Name: pursuer
                    States: [Idle, Walk, Run, Attack]
                    StateSettings:
                      - {Name: Dead, Motion: Die, Length: 1.5}
                      - Name: Attack
                        Length: 0.8
                        Loop: Once
                        Next: Run
                        Events: [{Time: 0.5, Method: PlayPunchSound}]
                    Transitions:
                      - {Trigger: walk, To: Walk}
                      - {Trigger: run, To: Run}
                      - {Trigger: attack, To: Attack, From: [Run, Walk]}
                      - {Trigger: dead, To: Dead, Duration: 0.1}
                    DefaultState: Idle
              - CharacterRig: {Body: "@body", LeftLeg: "@leftLeg", RightLeg: "@rightLeg", StrideAngle: 35, StateMotions: ["Walk=Walk"]}
              - Puncher
            children:
              - id: body
                children:
                  - id: leftLeg
                    transform: {position: [-0.12, 0.9, 0]}
                  - id: rightLeg
                    transform: {position: [0.12, 0.9, 0]}
              - id: muzzle
                components:
                  - ParticleSystem:
                      Looping: false
                      Duration: 0.2
                      EmissionRate: 0
                      Shape: Sphere
                      StartColor: "#ff8000"
                      StartColorAlt: "#ff8000"
                      Bursts: [{Time: 0, Count: 12}]
              - id: lamp
                components:
                  - ClipPlayer:
                      Clip:
                        Name: sway
                        Wrap: Loop
                        Rotation: [{Time: 0, Value: [0, 0, -10]}, {Time: 1, Value: [0, 0, 10]}, {Time: 2, Value: [0, 0, -10]}]
        """;

    /// <summary>
    /// Receives the Attack state's event. The scene refers to this type and its method by name, so
    /// renaming either means changing the YAML too.
    /// </summary>
    public sealed class Puncher : Behaviour
    {
        public int Punches;
        public void PlayPunchSound() => Punches++;
    }

    [Fact]
    public void A_scene_file_sets_up_agent_animator_rig_particles_and_clips()
    {
        var root = Path.Combine(Path.GetTempPath(), "hh-nav-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        try
        {
            using var world = new World();
            var files = SceneFiles.Install(world, root);
            files.RegisterYaml("T", Yaml);
            var enemy = files.LoadAdditive(world, "T")[0];

            var agent = enemy.GetComponent<NavMeshAgent>()!;
            Assert.Equal(2.5f, agent.Speed);
            Assert.Equal(0.4f, agent.StoppingDistance);
            var animator = enemy.GetComponent<Animator>()!;
            Assert.Empty(animator.Controller!.Validate());
            Assert.Equal("Idle", animator.CurrentState);

            // Attack lists only Run and Walk under From, and the animator starts in Idle, so it
            // has to pass through Run first. A step after each trigger lets the transition happen
            // before the next is set.
            animator.SetTrigger("run");
            world.Step(1f / 60);
            animator.SetTrigger("attack");
            world.Step(1f / 60);
            Assert.Equal("Attack", animator.CurrentState);
            // One second outlasts Attack's length of 0.8, so its Next takes the animator back to
            // Run, and the event at 0.5 has been passed exactly once.
            world.Advance(1f);
            Assert.Equal("Run", animator.CurrentState);
            Assert.Equal(1, enemy.GetComponent<Puncher>()!.Punches);

            // The dead transition has no From, so it applies from Run. Two seconds cover its 0.1
            // blend and the 1.5 length, leaving the body tipped by 90 degrees.
            animator.SetTrigger("dead");
            world.Advance(2f);
            Assert.Equal(RigMotion.Die, enemy.GetComponent<CharacterRig>()!.Motion);
            Assert.Equal(90f, MathX.ToEuler(enemy.Transform.Find("body")!.LocalRotation).X, 0.5f);

            var muzzle = enemy.Transform.Find("muzzle")!.GameObject.GetComponent<ParticleSystem>()!;
            // Clearing first removes particles left from the time already run. With an emission
            // rate of 0, the 12 counted right after Play come from the burst at time 0 alone.
            muzzle.Stop(clear: true);
            muzzle.Play();
            Assert.Equal(12, muzzle.ParticleCount);
            Assert.Equal(Color.ParseHex("#ff8000"), muzzle.Particles[0].StartColor);

            var lamp = enemy.Transform.Find("lamp")!;
            Assert.True(lamp.GameObject.GetComponent<ClipPlayer>()!.IsPlaying);
            Assert.NotEqual(Quaternion.Identity, lamp.LocalRotation);
        }
        finally
        {
            // The world is disposed on leaving the try block, so it is gone before its folder is
            // deleted, even when an assertion fails.
            Directory.Delete(root, recursive: true);
        }
    }
}
