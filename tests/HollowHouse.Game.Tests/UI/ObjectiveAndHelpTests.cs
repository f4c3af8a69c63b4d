/*
 * Drives three timed parts of the level interface through a LevelFixture and samples them at
 * chosen moments. The typewriter runs on game time and can be completed by one touch, while the
 * help arrow and the eye sequence must go on with TimeScale at 0. AddHelp and AddLevelsUpTo extend
 * the scene in the fixture's setup callback, before the level starts; AddEye is called on a
 * running level, before StartEyeOpener. The class belongs to the non-parallel collection because
 * it also reads the process-wide ObjectiveHandler.Instance.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Level;

namespace HollowHouse.Game.Tests.UI;

/// <summary>The objective typewriter, the help arrow and the eye-opening sequence.</summary>
[Collection(GameStatics.Name)]
public class ObjectiveAndHelpTests
{
    /// <summary>
    /// Finds the text by position, as the first child of the panel's first child, so reordering
    /// that hierarchy breaks every typing test.
    /// </summary>
    private static Text Typed(LevelFixture f) =>
        f.UI.ObjectivePannel!.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Text>()!;

    [Fact]
    public void Typing_takes_a_frame_and_the_letter_pause_per_character_and_stands_still_while_the_game_is_stopped()
    {
        using var f = LevelFixture.Start(3);      // "Objective of level 3": 20 characters, 0.05 s pause
        var typed = Typed(f);
        f.Advance(0.26f);                         // the card is in: typing starts
        f.Advance(0.9f);
        int before = typed.Content.Length;
        // The lower bound shows that typing has begun and the upper one that it is unfinished;
        // without both, the pause check below could pass on a text that was not moving anyway.
        Assert.InRange(before, 1, 19);            // 20 pauses alone take 1 s of game time

        f.World.Clock.TimeScale = 0;
        f.Advance(2f);
        Assert.Equal(before, typed.Content.Length);

        f.World.Clock.TimeScale = 1;
        f.Advance(0.2f);
        Assert.True(typed.Content.Length > before);
        f.Advance(0.6f);                          // 20 frames plus 1 s of pauses, with room for frame rounding
        Assert.Equal("Objective of level 3", typed.Content);
    }

    [Fact]
    public void A_touch_before_the_typing_uses_the_skip_up_and_the_typing_then_runs_to_its_end()
    {
        using var f = LevelFixture.Start(3);
        var typed = Typed(f);
        var input = ScriptedInput.Attach(f.World);
        input.Hold(MouseButton.Left);
        // The button has to be down during this step, since the touch is only seen when the world
        // advances.
        f.World.Step(LevelFixture.Frame);         // the card is still growing
        input.Release(MouseButton.Left);
        f.Advance(0.6f);
        // Both checks are needed: the early touch must neither complete the text nor keep the
        // typing from starting.
        Assert.NotEqual("Objective of level 3", typed.Content);
        Assert.NotEqual("", typed.Content);

        input.Hold(MouseButton.Left);             // the skip is spent: this touch changes nothing
        f.World.Step(LevelFixture.Frame);
        Assert.NotEqual("Objective of level 3", typed.Content);
        f.Advance(2f);
        Assert.Equal("Objective of level 3", typed.Content);
    }

    [Fact]
    public void After_a_skip_a_later_objective_is_typed_to_its_end()
    {
        using var f = LevelFixture.Start(5);
        var typed = Typed(f);
        f.Advance(0.5f);
        var input = ScriptedInput.Attach(f.World);
        input.Hold(MouseButton.Left);
        f.World.Step(LevelFixture.Frame);
        // Here typing is already under way, so the touch completes all 20 characters within the
        // one step.
        Assert.Equal("Objective of level 5", typed.Content);

        // The button is still down from the skip, which lets the next checks show that a held
        // touch does not complete the new text too.
        ObjectiveHandler.Instance!.WriteText("Find the key");
        Assert.Equal("F", typed.Content);         // the old text is gone; the first letter is out at once
        f.Advance(0.3f);
        Assert.NotEqual("Find the key", typed.Content);   // still held: no second skip
        // Twelve characters need 12 * 0.05 = 0.6 s of pauses plus a frame each, which the 1.8 s in
        // total covers with room to spare.
        f.Advance(1.5f);
        Assert.Equal("Find the key", typed.Content);
    }

    /// <summary>
    /// Gives each of the ten levels a marker with its own X and yaw, and a target one unit above
    /// it, so an arrow placed from the wrong index shows up in the position or the angle.
    /// </summary>
    private static void AddHelp(World w)
    {
        var markers = new GameObject[10];
        var targets = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            markers[i] = new GameObject($"HelpMarker{i + 1}");
            markers[i].Transform.LocalPosition = new Vector3(i, 1, 0);
            markers[i].Transform.LocalEulerAngles = new Vector3(0, 15 * i, 0);
            targets[i] = new Vector3(i, 2, 0);
        }
        var arrow = new GameObject("HelpArrow");
        // Inactive at first, so finding it active later proves that the help code switched it on.
        arrow.SetActive(false);
        var help = new GameObject("Help").AddComponent<HelpManager>();
        help.HelpTransforms = markers;
        help.Arrow = arrow;
        help.ArrowPostion = targets;
    }

    [Fact]
    public void The_help_arrow_starts_at_the_level_marker_and_bobs_to_its_target_and_back_while_paused()
    {
        using var f = LevelFixture.Start(4, AddHelp);
        f.World.Clock.TimeScale = 0;              // the arrow moves on real time
        f.World.Step(LevelFixture.Frame);
        var arrow = f.World.Find("HelpArrow")!;
        Assert.True(arrow.ActiveSelf);
        // Level 4 uses index 3: position (3, 1, 0) and a yaw of 15 * 3 = 45 degrees.
        Assert.Equal(new Vector3(3, 1, 0), arrow.Transform.LocalPosition);
        Assert.Equal(45f, arrow.Transform.LocalEulerAngles.Y, 2);

        f.Advance(0.5f);
        // Each leg takes half a second: Y goes from 1 to 2, back to 1, then up to 2 again.
        Assert.Equal(2f, arrow.Transform.Position.Y, 2);
        f.Advance(0.5f);
        Assert.Equal(1f, arrow.Transform.Position.Y, 2);
        f.Advance(0.5f);
        Assert.Equal(2f, arrow.Transform.Position.Y, 2);  // and again, for as long as the level runs
    }

    /// <summary>
    /// Builds the panel with its two lids and the water object, and hands panel and water to the
    /// UI. Both start inactive, so the later ActiveSelf checks show a change made by the sequence.
    /// </summary>
    private static (GameObject eye, Transform upper, Transform lower, GameObject water) AddEye(LevelFixture f)
    {
        var eye = new GameObject("EyePanel");
        eye.SetActive(false);
        var upper = new GameObject("Upper");
        upper.Transform.SetParent(eye.Transform, false);
        var lower = new GameObject("Lower");
        lower.Transform.SetParent(eye.Transform, false);
        var water = new GameObject("Water");
        water.SetActive(false);
        f.UI.EyePanel = eye;
        f.UI.WaterThrough = water;
        return (eye, upper.Transform, lower.Transform, water);
    }

    /// <summary>Level records and objectives for the numbers above ten (a scene may hold more levels).</summary>
    internal static void AddLevelsUpTo(World w, int last)
    {
        var flow = w.Find("GamePlay")!.GetComponent<GamePlayHandler>()!;
        var writer = w.Find("Objective")!.GetComponent<ObjectiveHandler>()!;
        var records = flow.GameLevel.ToList();
        var texts = writer.ObjectiveDescriptions.ToList();
        // Numbering goes on from the existing records, so ten records and a last of 11 add just
        // level 11; if there are enough already, nothing is added. The texts grow in step with the
        // records and rely on both arrays having the same length beforehand.
        for (int level = records.Count + 1; level <= last; level++)
        {
            var pos = new GameObject($"PlayerPos{level}");
            pos.Transform.Position = new Vector3(level, 0, 1);
            records.Add(new LevelSetting { LevelTime = 60, PlayerPos = pos.Transform });
            texts.Add($"Objective of level {level}");
        }
        flow.GameLevel = records.ToArray();
        writer.ObjectiveDescriptions = texts.ToArray();
    }

    [Theory]
    [InlineData(11, true)]
    [InlineData(3, false)]
    public void The_eyes_open_on_real_time_and_close_the_panel_after_ten_and_a_half_seconds(int level, bool waterShown)
    {
        // Both rows get the same eleven levels, which leaves the level number as the only
        // difference when the water is checked.
        using var f = LevelFixture.Start(level, w => AddLevelsUpTo(w, 11));
        f.World.Step(LevelFixture.Frame);
        var (eye, upper, lower, water) = AddEye(f);
        f.World.Clock.TimeScale = 0;
        f.UI.StartEyeOpener();
        Assert.True(eye.ActiveSelf);

        f.Advance(2.95f);
        Assert.Equal(0f, upper.LocalPosition.Y, 3);
        f.Advance(1.5f);                          // 4.45 s: half-way up the slow 5 s opening
        // The lids move as mirror images, and the bounds exclude the fully open 300 and -300, so a
        // jump straight to the end would fail.
        Assert.InRange(upper.LocalPosition.Y, 100f, 299f);
        Assert.InRange(lower.LocalPosition.Y, -299f, -100f);
        f.Advance(2.0f);                          // 6.45 s: the blink has all but closed to 100 / -100
        Assert.Equal(100f, upper.LocalPosition.Y, 0);
        Assert.Equal(-100f, lower.LocalPosition.Y, 0);
        f.Advance(2.15f);                         // 8.6 s: open again
        Assert.Equal(300f, upper.LocalPosition.Y, 2);
        Assert.Equal(-300f, lower.LocalPosition.Y, 2);

        f.Advance(1.8f);                          // 10.4 s
        // The samples at 10.4 s and 10.55 s bracket the closing at 10.5 s; the water must stay
        // hidden until then, even on level 11.
        Assert.True(eye.ActiveSelf);
        Assert.False(water.ActiveSelf);
        f.Advance(0.15f);
        Assert.False(eye.ActiveSelf);
        Assert.Equal(waterShown, water.ActiveSelf);
    }
}
