/*
 * Tests the Animator's state machine by stepping a World by hand, so time moves only as far as a
 * test says. Each test builds an AnimatorController, hangs it on an object through Make, sets
 * triggers or parameters, steps the world and reads the state back. The order matters: a trigger
 * is acted on in the next step, not when it is set, whereas Play changes the state at once. Driver
 * stands in for game code that fires triggers each frame, and Receiver records the methods that
 * animation events call.
 */
namespace HollowHouse.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// One frame at 60 per second. StepFrames is called without a step length, and the times
    /// expected after it assume the same rate: 120 frames make 2 s.
    /// </summary>
    private const float Dt = 1f / 60;

    /// <summary>The pursuer's controller: patrol, chase, catch, idle and death, all on triggers from any state.</summary>
    private static AnimatorController Pursuer() => new AnimatorController("pursuer")
        .State("Idle").State("Walk").State("Run").State("Attack").State("Dead")
        .On("idle", "Idle").On("walk", "Walk").On("run", "Run").On("attack", "Attack").On("dead", "Dead")
        .Default("Idle");

    /// <summary>
    /// The controller is assigned after the component is added, and the default state can be read
    /// straight away, before any step.
    /// </summary>
    private static Animator Make(World world, AnimatorController controller, string name = "actor")
    {
        var o = new GameObject(name, world);
        var a = o.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>Fires the listed triggers in its Update every frame, as the game's actors do.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, since Update uses it without a null check.
        /// </summary>
        public Animator? Target;
        /// <summary>
        /// Tests swap the whole array between steps to change what is fired; an empty one fires
        /// nothing.
        /// </summary>
        public string[] Triggers = [];

        protected internal override void Update()
        {
            // Array order is firing order, which matters because a later trigger can win over an
            // earlier one.
            foreach (var t in Triggers) Target!.SetTrigger(t);
        }
    }

    [Fact]
    public void The_trigger_of_the_current_state_every_frame_does_not_restart_it()
    {
        using var world = new World();
        var a = Make(world, Pursuer());
        var d = a.GameObject.AddComponent<Driver>();
        d.Target = a;
        d.Triggers = ["walk"];
        world.Step(Dt);
        Assert.Equal("Walk", a.CurrentState);
        // Counted after the first step, so the change from Idle to Walk is not held against the
        // 120 frames that follow.
        int changes = a.StateChanges;

        world.StepFrames(120);
        Assert.Equal("Walk", a.CurrentState);
        Assert.Equal(changes, a.StateChanges);
        // A restart on each trigger would keep this near 0. The tolerance of 0.05 s allows for
        // three frames.
        Assert.Equal(2f, a.StateTime, 0.05f);
        Assert.Equal(2f, a.NormalizedTime, 0.05f); // a walk cycle lasts 1 s and loops
    }

    [Fact]
    public void Switching_trigger_switches_state_once_and_nothing_lingers()
    {
        using var world = new World();
        var a = Make(world, Pursuer());
        var d = a.GameObject.AddComponent<Driver>();
        d.Target = a;
        d.Triggers = ["walk"];
        world.StepFrames(10);
        d.Triggers = ["run"];
        world.StepFrames(10);
        Assert.Equal("Run", a.CurrentState);
        // Frames of "walk" while walking left no pending "walk" behind to pull it back.
        d.Triggers = [];
        // With the driver silent, a trigger still waiting from the earlier frames would now be
        // free to act.
        world.StepFrames(10);
        Assert.Equal("Run", a.CurrentState);
        Assert.False(a.IsTriggerSet("walk"));
    }

    [Theory]
    // The walker fires "Walk" then "Run" in the same frame: the trigger set last wins.
    [InlineData(new[] { "walk", "run" }, "Run")]
    [InlineData(new[] { "run", "walk" }, "Walk")]
    // A trigger of the current state set last does not hide an earlier one that leads elsewhere.
    [InlineData(new[] { "run", "idle" }, "Run")]
    public void Several_triggers_in_one_frame_resolve_to_the_latest_that_leads_anywhere(string[] triggers, string expected)
    {
        using var world = new World();
        var a = Make(world, Pursuer());
        // The triggers are set directly and not through Driver, so they all fall before one single
        // step.
        foreach (var t in triggers) a.SetTrigger(t);
        world.Step(Dt);
        Assert.Equal(expected, a.CurrentState);
        // Losing triggers are recorded too, in the order they were set, not just the one that was
        // followed.
        Assert.Equal(triggers, a.LastTriggers);
    }

    [Fact]
    public void Transitions_from_listed_states_only_fire_there_and_unused_triggers_are_dropped()
    {
        using var world = new World();
        // A dog: asleep, wakes up (once) into idle; it can only eat once awake.
        var c = new AnimatorController("dog")
            .State("Sleep").State("WakeUp", next: "Idle").State("Idle").State("Eat")
            .On("wakeup", "WakeUp", "Sleep")
            .On("eat", "Eat", "Idle");
        var a = Make(world, c);
        // "eat" may only leave Idle and the dog is in Sleep, the first state, which is the start
        // because no default is named. The step must drop the trigger; if it were kept, the dog
        // would eat as soon as it reached Idle.
        a.SetTrigger("eat");
        world.Step(Dt);
        Assert.Equal("Sleep", a.CurrentState);
        Assert.False(a.IsTriggerSet("eat"));

        a.SetTrigger("wakeup");
        world.Step(Dt);
        Assert.Equal("WakeUp", a.CurrentState);
        // The state was given a next state and no loop mode, and that alone makes it play once.
        Assert.False(a.CurrentStateLoops);
        // The wake-up plays once (1.6 s) and moves on to its next state; the early "eat" is long gone.
        world.Advance(1.7f);
        // 1.7 s outlasts the 1.6 s wake-up. Finding Idle here and not Eat also proves the early
        // trigger is gone.
        Assert.Equal("Idle", a.CurrentState);
        a.SetTrigger("eat");
        world.Step(Dt);
        Assert.Equal("Eat", a.CurrentState);
    }

    [Fact]
    public void A_one_shot_state_holds_its_end_and_exit_time_transitions_wait_for_it()
    {
        using var world = new World();
        // Attack is left in two ways: "dead" works from any state at any moment, while After waits
        // for normalized time 1, which is the full 0.5 s.
        var c = new AnimatorController("enemy")
            .State("Run").State("Attack", length: 0.5f, loop: AnimatorLoop.Once).State("Dead", length: 1f)
            .On("attack", "Attack", "Run")
            .After("Attack", "Run", 1f)
            .On("dead", "Dead");
        var a = Make(world, c);
        a.SetTrigger("attack");
        world.Step(Dt);
        Assert.Equal("Attack", a.CurrentState);
        // About 0.4 s of 0.5 s is 0.8 of the attack, too early to leave. The next 0.2 s passes the
        // end and the exit transition fires.
        world.Advance(0.4f);
        Assert.Equal("Attack", a.CurrentState);
        world.Advance(0.2f);
        Assert.Equal("Run", a.CurrentState);

        a.SetTrigger("dead");
        world.Step(Dt);
        world.Advance(3f);
        Assert.Equal("Dead", a.CurrentState);
        // Normalized time counts whole cycles in a looping state, so a loop of 1 s would read
        // about 3 here.
        Assert.Equal(1f, a.NormalizedTime, 3); // held at its end
    }

    [Theory]
    [InlineData(true, 0.2f, "Walk")]
    [InlineData(true, 3f, "Run")]
    [InlineData(false, 3f, "Idle")]
    public void Bool_and_float_conditions_choose_the_transition(bool moving, float speed, string expected)
    {
        using var world = new World();
        var c = new AnimatorController("mover").State("Idle").State("Walk").State("Run");
        // All conditions of a transition must hold. A condition without a mode asks for the bool
        // to be true. With Moving true and Speed 3 this one fires; with Speed 0.2 it fails on the
        // speed and the Walk transition below is taken.
        c.Add(new AnimatorTransition { To = "Run", Conditions = [new() { Parameter = "Moving" }, new() { Parameter = "Speed", Mode = AnimatorConditionMode.Greater, Threshold = 2 }] });
        c.Add(new AnimatorTransition { To = "Walk", From = ["Idle", "Run"], Conditions = [new() { Parameter = "Moving" }, new() { Parameter = "Speed", Mode = AnimatorConditionMode.Less, Threshold = 2 }] });
        // With Moving false both transitions above fail whatever the speed, which is why the case
        // with Speed 3 still ends in Idle.
        c.Add(new AnimatorTransition { To = "Idle", Conditions = [new() { Parameter = "Moving", Mode = AnimatorConditionMode.IfNot }] });
        var a = Make(world, c);
        a.SetBool("Moving", moving);
        a.SetFloat("Speed", speed);
        world.StepFrames(3);
        Assert.Equal(expected, a.CurrentState);
    }

    [Fact]
    public void Play_jumps_and_cross_fade_blends_over_its_duration()
    {
        using var world = new World();
        var a = Make(world, Pursuer());
        // The second argument is a normalized start time, so 0.5 begins halfway through the cycle.
        // No step follows before the checks: Play takes effect at once and without a blend, hence
        // the weight of 1.
        a.Play("Run", 0.5f);
        Assert.Equal("Run", a.CurrentState);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        Assert.Equal(1f, a.BlendWeight);

        // Here the second argument is the blend's duration. The new state is current from the
        // start and its weight grows: 0.25 s of 0.5 s gives 0.5.
        a.CrossFade("Walk", 0.5f);
        world.Advance(0.25f);
        Assert.Equal("Walk", a.CurrentState);
        Assert.Equal("Run", a.PreviousState);
        Assert.Equal(0.5f, a.BlendWeight, 2);
        world.Advance(0.3f);
        // 0.55 s have passed since the fade began, more than its 0.5 s. The weight stops at 1 and
        // the previous state is cleared to an empty string, not null.
        Assert.Equal(1f, a.BlendWeight);
        Assert.Equal("", a.PreviousState);

        // An unknown name leaves the current state alone and logs a warning instead of throwing.
        a.Play("Fly");
        Assert.Equal("Walk", a.CurrentState);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Fly\""));
    }

    [Fact]
    public void Game_time_drives_states_and_a_paused_game_freezes_them_unless_unscaled()
    {
        using var world = new World();
        var a = Make(world, Pursuer());
        var menu = Make(world, Pursuer(), "menu figure");
        // Both animators share one world and clock, so this flag is the only difference between
        // them.
        menu.UnscaledTime = true;
        world.Clock.TimeScale = 0;
        world.Advance(1f);
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(1f, menu.StateTime, 0.02f);
        world.Clock.TimeScale = 0.5f;
        world.Advance(1f);
        // The paused second added nothing, so the total is just 1 s at half speed.
        Assert.Equal(0.5f, a.StateTime, 0.02f);
    }

    public sealed class Receiver : Behaviour
    {
        public List<string> Calls = new();
        /// <summary>
        /// Notes the time at which the call arrives, so the test can tell the cycles apart.
        /// </summary>
        public void PlayPunchSound() => Calls.Add($"punch@{Animator.NormalizedTime:0.00}");
        /// <summary>
        /// Private on purpose of the check: events find their method by name whatever its
        /// visibility.
        /// </summary>
        private void Footstep(string foot) => Calls.Add("step:" + foot);
        /// <summary>
        /// The event carries the text "2.5"; it is converted to the parameter's type before the
        /// call.
        /// </summary>
        public void Strength(float f) => Calls.Add($"strength:{f}");
        public Animator Animator => GetComponent<Animator>()!;
    }

    [Fact]
    public void Animation_events_call_methods_of_the_object_at_their_time_every_cycle()
    {
        using var world = new World();
        // The events are listed out of time order, yet the calls are expected in order of time.
        var c = new AnimatorController("puncher")
            .State("Idle")
            .State("Punch", length: 1f, loop: AnimatorLoop.Loop, events:
            [
                new AnimationEvent(0.5f, "PlayPunchSound"),
                new AnimationEvent(0f, "Footstep", "left"),
                new AnimationEvent(0.25f, "Strength", "2.5"),
                new AnimationEvent(0.75f, "NobodyListens"),
            ])
            .On("punch", "Punch");
        var a = Make(world, c);
        var r = a.GameObject.AddComponent<Receiver>();
        a.SetTrigger("punch");
        world.Step(Dt);
        // The step above already used one frame, so the total is 2.2 s: two full cycles with three
        // calls each, then only the event at 0 of the third cycle, because 2.25 is not reached.
        // That makes seven calls.
        world.Advance(2.2f - Dt);

        // An event fires on the first frame at or after its time, so the noted time may be
        // slightly late. Rounding to the nearest half turns 0.51 into 0.50 and keeps 1.50
        // distinct.
        Assert.Equal(new[] { "step:left", "strength:2.5", "punch@0.50", "step:left", "strength:2.5", "punch@1.50", "step:left" },
            r.Calls.Select(s => s.StartsWith("punch@") ? $"punch@{MathF.Round(float.Parse(s[6..]) * 2) / 2:0.00}" : s).ToArray());
        // The unheard event comes due at 0.75 and again at 1.75, but the warning is given once.
        Assert.Equal(1, world.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("NobodyListens")));
    }

    [Fact]
    public void A_controller_filled_from_scene_data_runs_like_one_built_in_code_and_reports_its_faults()
    {
        using var world = new World();
        // What the scene loader fills: plain arrays of names and small records.
        var c = new AnimatorController
        {
            Name = "companion",
            States = ["Idle", "Run", "Happy"],
            StateSettings = [new AnimatorState { Name = "Happy", Length = 2f, Loop = AnimatorLoop.Once, Next = "Idle" }],
            Transitions =
            [
                new AnimatorTransition { Trigger = "run", To = "Run" },
                new AnimatorTransition { Trigger = "Idle", To = "Idle" },
                new AnimatorTransition { Trigger = "happy", To = "Happy", From = ["Idle", "Run"] },
            ],
            DefaultState = "Idle",
        };
        Assert.Empty(c.Validate());
        var a = Make(world, c);
        Assert.Equal("Idle", a.CurrentState);
        a.SetTrigger("happy");
        world.Step(Dt);
        // The settings name no motion, so it comes from the state's own name.
        Assert.Equal(RigMotion.Happy, a.CurrentMotion);
        world.Advance(2.1f);
        Assert.Equal("Idle", a.CurrentState);

        // Trigger names are exact: "idle" is not "Idle", and the slip is reported once.
        a.SetTrigger("run");
        world.Step(Dt);
        a.SetTrigger("idle");
        a.SetTrigger("idle");
        world.Step(Dt);
        Assert.Equal("Run", a.CurrentState);
        // The wrong name was set twice before the step; one line in the log is enough.
        Assert.Equal(1, world.Log.Lines.Count(l => l.Text.Contains("trigger \"idle\" leads nowhere")));

        var broken = new AnimatorController
        {
            Name = "broken",
            States = ["A"],
            StateSettings = [new AnimatorState { Name = "B", Motion = "Fly", Next = "C" }],
            Transitions = [new AnimatorTransition { To = "Z", Trigger = "go" }, new AnimatorTransition { To = "B", From = ["Q"] }],
            DefaultState = "X",
        };
        // Validate collects the faults in a list instead of stopping at the first. The last one
        // expected comes from the transition to B, which has neither a trigger nor a condition to
        // wait for.
        var problems = broken.Validate();
        Assert.Contains(problems, p => p.Contains("default state \"X\""));
        Assert.Contains(problems, p => p.Contains("unknown motion \"Fly\""));
        Assert.Contains(problems, p => p.Contains("unknown state \"C\""));
        Assert.Contains(problems, p => p.Contains("unknown state \"Z\""));
        Assert.Contains(problems, p => p.Contains("leaves unknown state \"Q\""));
        Assert.Contains(problems, p => p.Contains("would fire at once"));
    }

    [Fact]
    public void An_animator_without_controller_is_harmless()
    {
        using var world = new World();
        var o = new GameObject("bare", world);
        var a = o.AddComponent<Animator>();
        // Triggers and steps must be accepted without a controller, and the state then reads as an
        // empty string, so callers need no null check.
        a.SetTrigger("run");
        world.StepFrames(3);
        Assert.Equal("", a.CurrentState);
        Assert.Equal(RigMotion.None, a.CurrentMotion);
    }
}
