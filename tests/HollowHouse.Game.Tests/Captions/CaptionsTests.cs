/*
 * Checks how captions are queued, timed, placed and drawn, with a real world stepped by hand and
 * preferences held in memory. Most tests get a world and its captions from one helper, show lines,
 * step or advance the clock, then read the resulting lines. The bearing test needs no world, since
 * it calls a pure function. The last test adds a camera and a canvas, so it reads what the display
 * draws instead of the list behind it.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Captions;

public class CaptionsTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// The key is written before the captions are first asked for, so they start with the setting
    /// in place. The caller owns the world and must dispose it. The class name is written in full
    /// because this namespace also ends in Captions and would hide it.
    /// </summary>
    private static (World world, HollowHouse.Game.Captions captions) NewWorld(bool on = true)
    {
        var world = new World();
        var prefs = world.InstallPreferences(PreferenceStore.InMemory());
        if (on) prefs.SetInt(HollowHouse.Game.Captions.EnabledKey, 1);
        return (world, HollowHouse.Game.Captions.Of(world));
    }

    /// <summary>
    /// A silent mono clip whose sample count alone sets its length: 0.4 seconds gives 19200 samples
    /// at 48000 a second.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("c", new float[(int)(48000 * seconds)], 48000);

    [Fact]
    public void At_most_three_lines_show_the_newest_at_the_bottom_and_a_line_said_again_stays_one_line()
    {
        var (world, captions) = NewWorld();
        using var _ = world;
        var dog = new GameObject("Dog", world);
        captions.Show("[Door creaks]");
        captions.Show("[Trap snaps shut]");
        captions.Show("[Footsteps]", source: dog.Transform);
        world.Step(Frame);
        captions.Show("[Footsteps]", source: dog.Transform);   // the same sound again: no second line
        // Lines run from oldest to newest, so the last entry is the bottom one on screen.
        Assert.Equal(["[Door creaks]", "[Trap snaps shut]", "[Footsteps]"], captions.Lines.Select(l => l.Text));
        // A fourth distinct line pushes out the oldest, "[Door creaks]".
        captions.Show("[Alarm]");
        Assert.Equal(["[Trap snaps shut]", "[Footsteps]", "[Alarm]"], captions.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(0f, 1.5f)]     // no clip: the shortest time a line can be read in
    [InlineData(0.4f, 1.5f)]
    [InlineData(3f, 3f)]       // a longer sound keeps its line as long as it sounds
    [InlineData(40f, 6f)]      // a long loop does not pin a line on screen
    public void A_line_lasts_as_long_as_its_sound_or_one_and_a_half_seconds_on_real_time(float clipSeconds, float shown)
    {
        var (world, captions) = NewWorld();
        using var _ = world;
        var door = new GameObject("Door", world).AddComponent<AudioSource>();
        HollowHouse.Game.Captions.Say(door, "[Door opens]", clipSeconds > 0 ? Clip(clipSeconds) : null);
        world.Clock.TimeScale = 0;                             // a panel holds the game: lines still count down
        // Stops 0.05 seconds short of the expected end, and the next advance goes 0.05 past it. A
        // 3 second clip is thus checked at 2.95 and 3.05, a margin of three frames either way.
        world.Advance(shown - 0.05f, Frame);
        Assert.Single(captions.Lines);
        world.Advance(0.1f, Frame);
        Assert.Empty(captions.Lines);
    }

    [Fact]
    public void With_captions_off_nothing_shows_and_switching_off_clears_the_screen()
    {
        var (world, captions) = NewWorld(on: false);
        using var _ = world;
        Assert.Null(captions.Show("[Alarm]"));
        Assert.Empty(captions.Lines);
        captions.Enabled = true;
        captions.Show("[Alarm]");
        captions.Enabled = false;
        // Checked without a step in between, so the setter itself must clear the lines.
        Assert.Empty(captions.Lines);
    }

    [Fact]
    public void A_line_follows_its_moving_source_and_leaves_with_it()
    {
        var (world, captions) = NewWorld();
        using var _ = world;
        var pursuer = new GameObject("Pursuer", world);
        var line = captions.Show("[Footsteps]", 5f, pursuer.Transform)!;
        pursuer.Transform.Position = new Vector3(3, 0, 4);
        // No step has run since the move, so the position is read from the source on demand, not
        // copied when the line was shown.
        Assert.Equal(new Vector3(3, 0, 4), line.Position);
        Assert.Null(captions.Show("[Clock ticks]", 5f)!.Position);
        world.Destroy(pursuer);
        world.Step(Frame);
        // Both lines were given five seconds and one frame has passed, so only the loss of its
        // source can have removed the footsteps.
        Assert.Equal(["[Clock ticks]"], captions.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(0, 0, 5, 0f)]       // ahead
    [InlineData(5, 0, 0, 90f)]      // to the right (+X with +Z forward)
    [InlineData(-5, 0, 0, -90f)]
    [InlineData(0, 3, -5, 180f)]    // behind, height does not matter
    [InlineData(5, 0, 5, 45f)]
    public void The_bearing_of_a_sound_is_measured_clockwise_from_the_view(float x, float y, float z, float expected)
    {
        float b = HollowHouse.Game.Captions.BearingDegrees(Vector3.Zero, Vector3.UnitZ, new Vector3(x, y, z));
        // Directly behind may come out as 180 or -180, which are the same direction, so the sign
        // is dropped for that row alone.
        Assert.Equal(expected, Math.Abs(expected) == 180f ? Math.Abs(b) : b, 3);
        // turning the viewer to face the sound brings it ahead
        var facing = Vector3.Normalize(new Vector3(x, 0, z));
        // The view direction is flattened to the ground before normalising. A new row needs a
        // non-zero x or z, or there would be no direction to normalise.
        Assert.Equal(0f, HollowHouse.Game.Captions.BearingDegrees(Vector3.Zero, facing, new Vector3(x, y, z)), 3);
    }

    [Theory]
    [InlineData(150, 1.5f)]
    [InlineData(900, 2f)]
    [InlineData(0.2f, 0.75f)]
    public void The_stored_size_is_read_as_a_fraction_or_a_percentage_and_kept_in_range(float stored, float size)
    {
        using var world = new World();
        world.InstallPreferences(PreferenceStore.InMemory()).SetFloat(HollowHouse.Game.Captions.SizeKey, stored);
        // 150 is read as a percentage, 1.5. 900 would be 9 and is held at 2, while 0.2 is raised
        // to 0.75.
        Assert.Equal(size, HollowHouse.Game.Captions.Of(world).Size, 4);
    }

    [Fact]
    public void The_display_puts_the_newest_line_at_the_bottom_with_an_arrow_toward_a_placed_sound()
    {
        var (world, captions) = NewWorld();
        using var _ = world;
        var camera = new GameObject("Camera", world).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1.6f, 0);     // looking along +Z
        var canvas = new GameObject("Captions", world);
        canvas.AddComponent<Canvas>();
        var display = canvas.AddComponent<CaptionDisplay>();
        var dog = new GameObject("Dog", world);
        dog.Transform.Position = new Vector3(6, 0, 0);           // to the right
        captions.Show("[Ten seconds left]");
        captions.Show("[Dog growls]", source: dog.Transform);
        world.Step(Frame);
        // The display lists the newest line first, the reverse of the order in the captions' own
        // list.
        var shown = display.Shown.ToArray();
        Assert.Equal("[Dog growls]", shown[0].Text);
        // The sound's bearing is +90, but a positive rotation on screen turns counter-clockwise,
        // so the arrow carries the opposite sign.
        Assert.Equal(-90f, shown[0].ArrowDegrees!.Value, 1);     // clockwise a quarter turn: pointing right
        Assert.Equal(("[Ten seconds left]", (float?)null), shown[1]);
        var rows = canvas.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()!).ToArray();
        // Y grows upwards, so the older line must sit higher than the newest.
        Assert.True(rows[1].AnchoredPosition.Y > rows[0].AnchoredPosition.Y);

        captions.Size = 2f;
        world.Step(Frame);
        // The row is read again after one step, as a size changed while lines are showing must
        // reach the text already on screen.
        Assert.Equal(60, canvas.Transform.GetChild(0).Find("Text")!.GameObject.GetComponent<Text>()!.FontSize);
    }
}
