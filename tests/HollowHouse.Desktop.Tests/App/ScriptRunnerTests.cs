/*
 * Plays automation scripts through ScriptRunner in a world without a window and checks the input,
 * host calls and errors that result. Each loop calls Advance first, which carries out commands and
 * sets the ScriptedInput, and then steps the world, whose InputSystem reads that input. Play wraps
 * this loop and writes down each frame as text; tests that must act between frames run the loop
 * themselves. FakeHost records what the runner asks for, while HeadlessScriptHost is used where
 * commands must reach real objects. Script errors are checked by their line number, counted from
 * 1.
 */
using System.Numerics;
using HollowHouse.Desktop.App;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Tests.App;

/// <summary>The runner against a headless world: what the game sees frame by frame.</summary>
[Collection("World.Current")]
public class ScriptRunnerTests
{
    /// <summary>
    /// Takes its time and frame numbers from the world, so a script's waits move on only when the
    /// test steps that world.
    /// </summary>
    private sealed class FakeHost(World world) : IScriptHost
    {
        public Dictionary<string, Vector2> Buttons { get; } = new();
        public List<(string Name, int Frame)> Shots { get; } = new();
        public double Now => world.Clock.RealTimeAsDouble;
        public Vector2? FindButton(string name) => Buttons.TryGetValue(name, out var p) ? p : null;
        public bool PointerCaptured { get; set; }
        public List<string> Pressed { get; } = new();
        public void PressButton(string name) => Pressed.Add(name);
        /// <summary>
        /// Turns a y measured from the bottom of a 1080-high canvas into one from the top: 80
        /// becomes 1000.
        /// </summary>
        public Vector2 CanvasToScreen(Vector2 p) => new(p.X, 1080 - p.Y);
        /// <summary>
        /// Keeps the frame number, so a test can tell that a shot was taken without a frame
        /// passing.
        /// </summary>
        public void Screenshot(string name, ScriptCommand command) => Shots.Add((name, world.Clock.FrameCount));
    }

    /// <summary>Runs the script to its end, one frame of 1/60 s per step, recording what the game saw.</summary>
    private static (List<string> Frames, ScriptStatus End, FakeHost Host, World World) Play(string text, Action<FakeHost>? setup = null)
    {
        // The world is handed back undisposed so that tests can still look at it; the caller
        // disposes it.
        var world = new World();
        var input = InputSystem.Of(world);
        var scripted = new ScriptedInput();
        input.Source = scripted;
        var host = new FakeHost(world);
        // Buttons and capture must be set before the first Advance, which may already carry out a
        // click.
        setup?.Invoke(host);
        var runner = new ScriptRunner(AutomationScript.Parse(text, "t.txt"), scripted, host);
        var frames = new List<string>();
        ScriptStatus status;
        // Advance comes before Step so that a frame sees the input its command set. The call that
        // ends the script adds no frame, so the list holds stepped frames only.
        while ((status = runner.Advance()) == ScriptStatus.Running)
        {
            world.Step(1f / 60);
            var keys = string.Join("+", input.Current.KeysDown());
            // The position is noted only while the left button is down, so a frame without input
            // becomes an empty string.
            var mouse = input.GetMouseButton(0) ? $"click@{input.MousePosition.X},{input.MousePosition.Y}" : "";
            var look = input.MouseDelta != Vector2.Zero ? $"look{input.MouseDelta.X},{input.MouseDelta.Y}" : "";
            frames.Add(string.Join(" ", new[] { keys, mouse, look }.Where(x => x.Length > 0)));
            // Turns a script that hangs into a failed test instead of an endless run.
            Assert.True(frames.Count < 10_000, "the script never ended");
        }
        return (frames, status, host, world);
    }

    [Fact]
    public void Waitfor_holds_the_script_until_the_button_shows_and_stops_the_run_when_it_never_does()
    {
        using var world = new World();
        var scripted = new ScriptedInput();
        InputSystem.Of(world).Source = scripted;
        var host = new FakeHost(world);
        var runner = new ScriptRunner(AutomationScript.Parse("waitfor Pause 2\npress E\nwaitfor Never 0.5\n", "w.txt"), scripted, host);
        int frames = 0;
        // 30 frames are half a second, well inside the 2 s that the first waitfor allows.
        while (frames < 30)
        {
            Assert.Equal(ScriptStatus.Running, runner.Advance());
            world.Step(1f / 60);
            frames++;
        }
        Assert.Equal(1, runner.Current!.Line);   // still waiting: nothing pressed
        Assert.False(InputSystem.Of(world).GetKey(KeyCode.E));
        host.Buttons["Pause"] = new Vector2(10, 10);
        // One Advance both passes the waitfor and carries out the press, so E is down in the very
        // next frame.
        runner.Advance();
        world.Step(1f / 60);
        Assert.Equal(2, runner.Current!.Line);
        Assert.True(InputSystem.Of(world).GetKey(KeyCode.E));

        var ex = Assert.Throws<AutomationScriptException>(() =>
        {
            // 200 frames are over 3 s, far past the 0.5 s limit, so the runner must throw within
            // the loop.
            for (int i = 0; i < 200; i++)
            {
                runner.Advance();
                world.Step(1f / 60);
            }
        });
        Assert.Equal(3, ex.Line);
        Assert.Contains("the button \"Never\" did not show within 0.5 s", ex.Message);
    }

    [Fact]
    public void Teleport_sets_the_player_down_facing_the_heading_and_a_run_without_a_player_stops_with_the_line()
    {
        using var world = new World();
        var scripted = new ScriptedInput();
        InputSystem.Of(world).Source = scripted;
        var player = new GameObject("Player", world) { Tag = "Player" };
        var runner = new ScriptRunner(AutomationScript.Parse("frames 1\nteleport 3 0.5 -4 90\n", "t.txt"), scripted, new HeadlessScriptHost(world));
        while (runner.Advance() == ScriptStatus.Running) world.Step(1f / 60);
        Assert.Equal(new Vector3(3, 0.5f, -4), player.Transform.Position);
        var forward = player.Transform.Forward;
        // Heading 90 faces along +X; the comparison is to four decimals because the turn is
        // computed in floats.
        Assert.Equal(1f, forward.X, 4);
        Assert.Contains(world.Log.Lines, l => l.Text == "Teleported \"Player\" to 3 0.5 -4 facing 90.");

        var fake = new ScriptRunner(AutomationScript.Parse("frames 1\nteleport 0 0 0 0\n", "none.txt"), scripted, new FakeHost(world));
        var ex = Assert.Throws<AutomationScriptException>(() => { while (fake.Advance() == ScriptStatus.Running) world.Step(1f / 60); });
        Assert.Equal(("none.txt", 2), (ex.File, ex.Line));
        Assert.Contains("there is no player", ex.Message);
    }

    [Fact]
    public void Actor_holds_a_figure_where_it_is_put_showing_the_state_with_its_scripts_stopped_and_names_what_is_wrong()
    {
        using var world = new World();
        var scripted = new ScriptedInput();
        InputSystem.Of(world).Source = scripted;
        var dog = new GameObject("Dog", world);
        var animator = dog.AddComponent<Animator>();
        animator.Controller = new AnimatorController("dog").State("idle").State("run");
        var rig = dog.AddComponent<CharacterRig>();
        var mover = dog.AddComponent<AudioListener>();   // stands for the actor's own scripts
        var run = AutomationScript.Parse("frames 1\nactor Dog 2 0 3 90 run\nframes 5\n", "a.txt");
        var runner = new ScriptRunner(run, scripted, new HeadlessScriptHost(world));
        while (runner.Advance() == ScriptStatus.Running)
        {
            // The step comes before the disturbance, so each new frame has to undo what the last
            // one was given.
            world.Step(1f / 60);
            animator.Play("idle");                  // something sends it elsewhere...
            dog.Transform.Position += Vector3.UnitX; // ...and move it
        }
        // The loop ended with the dog disturbed once more. This extra step lets the hold put it
        // back, and shows that the hold outlasts the script that made it.
        world.Step(1f / 60);
        Assert.Equal(new Vector3(2, 0, 3), dog.Transform.Position);
        Assert.Equal(1f, dog.Transform.Forward.X, 4);
        Assert.Equal("run", animator.CurrentState);
        Assert.False(mover.Enabled);
        // The hold disables the other component but leaves these two running, since they show the
        // figure's state.
        Assert.True(animator.Enabled && rig.Enabled);

        // A new runner and a new host release the dog, so the hold cannot live in the runner or
        // host that set it.
        var free = new ScriptRunner(AutomationScript.Parse("release Dog\nframes 1\n", "r.txt"), scripted, new HeadlessScriptHost(world));
        while (free.Advance() == ScriptStatus.Running) world.Step(1f / 60);
        dog.Transform.Position = new Vector3(7, 0, 7);
        world.Step(1f / 60);
        Assert.Equal(new Vector3(7, 0, 7), dog.Transform.Position);   // no longer held
        Assert.True(mover.Enabled && rig.SyncToVelocity);

        // The order matters: the dog was released above, and the last case also shows that the
        // failed "fly" command before it left no hold behind.
        foreach (var (line, problem) in new[] { ("actor Cat 0 0 0 0", "there is no object named \"Cat\""), ("actor Dog 0 0 0 0 fly", "the animator of \"Dog\" has no state \"fly\""), ("release Dog", "there is no actor named \"Dog\" held") })
        {
            var bad = new ScriptRunner(AutomationScript.Parse("frames 1\n" + line + "\n", "b.txt"), scripted, new HeadlessScriptHost(world));
            var ex = Assert.Throws<AutomationScriptException>(() => { while (bad.Advance() == ScriptStatus.Running) world.Step(1f / 60); });
            Assert.Equal(2, ex.Line);
            Assert.Contains(problem, ex.Message);
        }
    }

    [Fact]
    public void A_press_is_down_for_one_frame_and_the_next_command_waits_until_it_is_up()
    {
        var (frames, end, _, w) = Play("press E\npress E\ndown W\nframes 2\nup W\nframes 1\n");
        using var _w = w;
        // Each press takes two frames, one down and one up, so the second E comes in frame three.
        // "down" and "up" take none: W shows for exactly the two frames of "frames 2".
        Assert.Equal(new[] { "E", "", "E", "", "W", "W", "" }, frames);
        Assert.Equal(ScriptStatus.Finished, end);
    }

    [Fact]
    public void Waits_follow_real_time_and_hold_keys_over_them()
    {
        var (frames, _, _, w) = Play("down S\nwait 0.5\nup S\nwait 0\nframes 1");
        using var _w = w;
        // "wait 0" adds no frame, and "up S" takes effect before the last one, which is therefore
        // empty.
        Assert.Equal(31, frames.Count); // 30 frames of 1/60 s make half a second, then one more frame
        Assert.All(frames.Take(30), f => Assert.Equal("S", f));
        Assert.Equal("", frames[30]);
    }

    [Fact]
    public void Clicks_land_on_the_buttons_point_and_canvas_points_are_converted()
    {
        var (frames, _, _, w) = Play("click Play\nclick 100 80\nframes 1", h => h.Buttons["Play"] = new Vector2(640, 200));
        using var _w = w;
        // A click takes a down frame and an up frame, like a press. The named button's point is
        // used as it is, while 100 80 goes through CanvasToScreen and becomes 100,1000.
        Assert.Equal(new[] { "click@640,200", "", "click@100,1000", "", "" }, frames);
    }

    [Fact]
    public void With_the_pointer_captured_a_click_presses_the_button_itself()
    {
        var (frames, _, host, w) = Play("click Door\nframes 1", h =>
        {
            h.Buttons["Door"] = new Vector2(640, 200);
            h.PointerCaptured = true;
        });
        using var _w = w;
        Assert.Equal(new[] { "Door" }, host.Pressed);
        // The click still takes its two frames, so with "frames 1" there are three, none of them
        // showing input.
        Assert.Equal(new[] { "", "", "" }, frames); // no pointer click: it would not reach the UI
    }

    [Fact]
    public void Look_moves_the_mouse_with_the_screens_y_pointing_down()
    {
        var (frames, _, _, w) = Play("look 30 10\nframes 1\nframes 1");
        using var _w = w;
        // "look" takes no frame of its own: the movement shows in the first "frames 1" only and is
        // gone by the second. Its y of 10 arrives as -10.
        Assert.Equal(new[] { "look30,-10", "" }, frames);
    }

    [Fact]
    public void A_missing_button_stops_the_run_at_its_line()
    {
        var ex = Assert.Throws<AutomationScriptException>(() => Play("frames 2\n\nclick Nowhere\nquit\n"));
        Assert.Equal("t.txt:3: there is no active, interactable button named \"Nowhere\" to click", ex.Message);
    }

    [Fact]
    public void Screenshots_are_taken_between_frames_and_quit_ends_before_the_rest()
    {
        var (frames, end, host, w) = Play("frames 3\nscreenshot a\nscreenshot b\nquit\nframes 100\n");
        using var _w = w;
        Assert.Equal(3, frames.Count);
        // Both shots carry frame 3, so taking one does not move the game on.
        Assert.Equal(new[] { ("a", 3), ("b", 3) }, host.Shots);
        // Quit is told apart from Finished, the status of a script that runs out of commands.
        Assert.Equal(ScriptStatus.Quit, end);
    }

    [Fact]
    public void Set_moves_a_slider_in_its_own_unit_and_switches_a_toggle_and_waitfor_waits_for_either()
    {
        using var world = new World();
        var scripted = new ScriptedInput();
        InputSystem.Of(world).Source = scripted;
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        var fovObject = new GameObject("FovSlider", world);
        fovObject.Transform.SetParent(canvas.Transform, false);
        fovObject.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 40);
        var fov = fovObject.AddComponent<Slider>();
        // With this range, 90 is taken as it is and 500 is held to the maximum of 110.
        fov.MinValue = 60;
        fov.MaxValue = 110;
        fov.WholeNumbers = true;
        var changes = new List<float>();
        fov.OnValueChanged.AddListener(changes.Add);
        var captionsObject = new GameObject("CaptionsToggle", world);
        captionsObject.Transform.SetParent(canvas.Transform, false);
        captionsObject.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 50);
        var captions = captionsObject.AddComponent<Toggle>();
        // Hidden at first, so that "waitfor CaptionsToggle 3" really has to wait.
        captionsObject.SetActive(false);
        world.Step(1f / 60);

        var runner = new ScriptRunner(AutomationScript.Parse("set FovSlider 90\nset FovSlider 500\nwaitfor CaptionsToggle 3\nset CaptionsToggle on\nset Nothing 3\n", "s.txt"),
            scripted, new HeadlessScriptHost(world));
        // The script's last line fails on purpose. Catching the exception here lets the slider and
        // toggle be checked before the error is.
        var error = Record.Exception(() =>
        {
            // 600 frames are 10 s, a bound on the loop should the script never end.
            for (int frame = 0; frame < 600 && runner.Advance() == ScriptStatus.Running; frame++)
            {
                world.Step(1f / 60);
                if (frame == 30) captionsObject.SetActive(true);       // shows half a second in
            }
        });
        Assert.Equal([90f, 110f], changes);                            // as the player's input: its change ran
        Assert.True(captions.IsOn);
        var failure = Assert.IsType<AutomationScriptException>(error);
        Assert.Equal(5, failure.Line);
        Assert.Contains("no shown slider or toggle named \"Nothing\"", failure.Message);
    }

    [Theory]
    [InlineData("set FovSlider", "is written \"set NAME VALUE\"")]
    [InlineData("set FovSlider wide", "set needs a number")]
    public void A_set_line_that_cannot_be_read_is_refused_before_anything_runs(string line, string message)
    {
        // Only Parse is called, with no runner, so the error must come from reading the text. The
        // good first line shows that the error carries the bad line's own number.
        var e = Assert.Throws<AutomationScriptException>(() => AutomationScript.Parse("wait 1\n" + line + "\n", "bad.txt"));
        Assert.Equal(2, e.Line);
        Assert.Contains(message, e.Message);
    }
}
