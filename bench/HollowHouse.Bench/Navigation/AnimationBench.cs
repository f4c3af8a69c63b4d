/*
 * Steps a world of 30 rigged characters and 10 particle effects and reports the mean time of a
 * frame. Each character has an animator, a rig wired to nine part transforms, and a Driver that
 * sets a trigger in every Update. The characters share one controller, whose trigger names must
 * match the strings Driver sends.
 */
using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Bench.Navigation;

/// <summary>Frame cost of animated characters: animators, rigs posing ten limbs, and particle effects.</summary>
public sealed class AnimationBench : IBench
{
    public string Name => "anim-rigs";
    public string Description => "one frame of 30 rigged characters re-triggered every frame, plus 10 particle effects";

    private sealed class Driver : Behaviour
    {
        public Animator Animator = null!;
        public int Phase;
        protected internal override void Update()
        {
            // The actors fire their state's trigger every frame, switching now and then.
            int k = (Clock.FrameCount + Phase) / 90 % 4;
            // A trigger is kept for 90 frames and the cycle repeats after 360. At frame 100 a
            // phase of 0 gives 100 / 90 = 1, "run", while a phase of 84 gives 184 / 90 = 2,
            // "attack".
            Animator.SetTrigger(k switch { 0 => "walk", 1 => "run", 2 => "attack", _ => "idle" });
        }
    }

    public void Run(string[] args)
    {
        using var world = new World();
        var controller = new AnimatorController("bench")
            .State("Idle").State("Walk").State("Run").State("Attack")
            .On("idle", "Idle").On("walk", "Walk").On("run", "Run").On("attack", "Attack");
        for (int i = 0; i < 30; i++)
        {
            var root = new GameObject($"actor{i}", world);
            Transform Part(string n, Transform parent)
            {
                var o = new GameObject(n, world);
                o.Transform.SetParent(parent, false);
                return o.Transform;
            }
            var body = Part("Body", root.Transform);
            var torso = Part("Torso", body);
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            var rig = root.AddComponent<CharacterRig>();
            // Parents come before children: the head must exist before the jaw is hung from it
            // further down, and the arms need the torso.
            rig.Body = body; rig.Torso = torso; rig.Head = Part("Head", torso);
            rig.LeftArm = Part("LeftArm", torso); rig.RightArm = Part("RightArm", torso);
            rig.LeftLeg = Part("LeftLeg", body); rig.RightLeg = Part("RightLeg", body);
            rig.Tail = Part("Tail", body); rig.Jaw = Part("Jaw", rig.Head);
            var d = root.AddComponent<Driver>();
            d.Animator = animator;
            // Phases run from 0 to 203, more than two 90-frame spans, so in any frame the
            // characters are spread over three or four of the states.
            d.Phase = i * 7;
        }
        for (int i = 0; i < 10; i++)
        {
            var o = new GameObject($"effect{i}", world);
            o.Transform.Position = new Vector3(i, 1, 0);
            var ps = o.AddComponent<ParticleSystem>();
            // 60 particles a second living 1.5 s each settle at about 90 live ones per effect, the
            // figure printed at the end.
            ps.EmissionRate = 60; ps.StartLifetime = 1.5f; ps.GravityModifier = 0.3f;
        }
        // Long enough a warm-up for the JIT to finish optimising the hot paths.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) world.StepFrames(60);
        const int frames = 600;
        var sw = Stopwatch.StartNew();
        world.StepFrames(frames);
        sw.Stop();
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds * 1000 / frames:0} us per frame (30 rigs, 10 systems of ~90 live particles each)");
    }
}
