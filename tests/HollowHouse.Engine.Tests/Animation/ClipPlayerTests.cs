/*
 * Checks how a clip player moves, scales, tints and swaps sprites on an object from keyed clips,
 * and how a clip validates itself. Make builds the object inside a batch so that it wakes with its
 * clip in place. The tests then advance the world and compare the pose with values worked out from
 * the keys. Rise supplies a one-second clip that most playback tests share in shape, each getting
 * a fresh copy.
 */
using System.Numerics;

namespace HollowHouse.Engine.Tests.Animation;

public class ClipPlayerTests
{
    private const float Dt = 1f / 60;

    /// <summary>
    /// The batch holds activation back until EndBatch, so the clip is already assigned when the
    /// player starts it. The extra callback runs before the player is added, which lets a test
    /// supply the Image, child or listener the clip will act on.
    /// </summary>
    private static ClipPlayer Make(World world, AnimationClip? clip, bool active = true, Action<GameObject>? extra = null)
    {
        world.BeginBatch();
        var o = new GameObject("animated", world);
        extra?.Invoke(o);
        if (!active) o.SetActive(false);
        var player = o.AddComponent<ClipPlayer>();
        player.Clip = clip;
        world.EndBatch();
        return player;
    }

    /// <summary>
    /// Height runs from 0 to 1 in one second, so the Y position reads directly as the clip's mapped
    /// time.
    /// </summary>
    private static AnimationClip Rise(ClipWrap wrap) => new("rise")
    {
        Wrap = wrap,
        Position = [new(0, Vector3.Zero), new(1, new Vector3(0, 1, 0))],
        Scale = [new(0, Vector3.One), new(1, new Vector3(2, 2, 2))],
    };

    [Fact]
    public void The_default_clip_plays_once_from_activation_and_holds_its_end()
    {
        using var world = new World();
        var p = Make(world, Rise(ClipWrap.Once));
        Assert.True(p.IsPlaying);
        world.Advance(0.5f);
        // The 0.02 tolerance is slightly more than one 60 Hz frame of travel, 0.0167.
        Assert.Equal(0.5f, p.Transform.LocalPosition.Y, 0.02f);
        Assert.Equal(1.5f, p.Transform.LocalScale.X, 0.02f);
        world.Advance(0.6f);
        Assert.False(p.IsPlaying);
        // Exact, because 1.1 seconds have passed and the last key must be applied as it stands.
        Assert.Equal(new Vector3(0, 1, 0), p.Transform.LocalPosition);

        // Play starts it over.
        p.Play();
        Assert.True(p.IsPlaying);
        // No step lies between Play and this check, so Play itself must apply the first key.
        Assert.Equal(Vector3.Zero, p.Transform.LocalPosition);
    }

    /// <summary>
    /// Worked out for the one-second clip: a loop at 2.25 is 0.25 into its third pass, and a
    /// ping-pong at 1.25 is on its way back at 2 - 1.25 = 0.75. ClampForever and Once both hold 1,
    /// but only ClampForever still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Loop, 2.25f, 0.25f, true)]
    [InlineData(ClipWrap.PingPong, 1.25f, 0.75f, true)]
    [InlineData(ClipWrap.ClampForever, 2.25f, 1f, true)]
    [InlineData(ClipWrap.Once, 2.25f, 1f, false)]
    public void Wrap_modes_map_time_past_the_end(ClipWrap wrap, float at, float expectedY, bool stillPlaying)
    {
        using var world = new World();
        var p = Make(world, Rise(wrap));
        world.Advance(at);
        Assert.Equal(expectedY, p.Transform.LocalPosition.Y, 0.02f);
        Assert.Equal(stillPlaying, p.IsPlaying);
    }

    [Fact]
    public void Stop_keeps_the_pose_and_reactivating_plays_the_default_clip_again()
    {
        using var world = new World();
        var p = Make(world, Rise(ClipWrap.Loop), active: false);
        Assert.False(p.IsPlaying);
        p.GameObject.SetActive(true);
        world.Advance(0.4f);
        p.Stop();
        var held = p.Transform.LocalPosition;
        world.Advance(0.5f);
        Assert.False(p.IsPlaying);
        Assert.Equal(held, p.Transform.LocalPosition);

        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        Assert.True(p.IsPlaying);
        // Exactly 0 although nothing has stepped: activation rewinds and applies the first key
        // over the held pose.
        Assert.Equal(0f, p.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_sprite_frame_clip_steps_through_the_frames_of_the_image()
    {
        using var world = new World();
        var frames = new[] { Sprite.IconOf("star"), Sprite.IconOf("heart"), Sprite.IconOf("skull") };
        // Three frames at 2 per second last 1.5 seconds, 0.5 each. The samples at 0.6 and 1.1
        // seconds therefore show the second and third frame, and the one at 2.1 is past the end.
        var clip = new AnimationClip("count") { Frames = frames, FrameRate = 2f };
        var p = Make(world, clip, extra: o => o.AddComponent<Image>());
        var image = p.GetComponent<Image>()!;
        Assert.Same(frames[0], image.Sprite);
        world.Advance(0.6f);
        Assert.Same(frames[1], image.Sprite);
        world.Advance(0.5f);
        Assert.Same(frames[2], image.Sprite);
        world.Advance(1f);
        Assert.Same(frames[2], image.Sprite);
        Assert.False(p.IsPlaying);
        Assert.Equal(1.5f, clip.Duration);
    }

    [Fact]
    public void Alpha_and_colour_tracks_fade_the_image_and_unscaled_clips_run_while_paused()
    {
        using var world = new World();
        var pulse = new AnimationClip("blood")
        {
            Wrap = ClipWrap.Once,
            Alpha = [new(0, 0), new(0.4f, 1), new(1.6f, 0)],
            Color = [new(0, new Color(1, 0, 0)), new(1.6f, new Color(0.5f, 0, 0))],
        };
        var p = Make(world, pulse, extra: o => o.AddComponent<Image>());
        p.UnscaledTime = true;
        var image = p.GetComponent<Image>()!;
        // Game time stands still from here on, so any change in the image must come from unscaled
        // time.
        world.Clock.TimeScale = 0;
        world.Advance(0.4f);
        // The colour track sets the colour, the alpha track then its opacity.
        Assert.Equal(1f, image.Alpha, 0.03f);
        // A quarter of the 1.6 seconds has passed, so red has gone a quarter of the way from 1 to
        // 0.5, which is 0.875.
        Assert.Equal(0.875f, image.Color.R, 0.02f);
        world.Advance(1.3f);
        Assert.Equal(0f, image.Alpha, 0.001f);
        Assert.False(p.IsPlaying);
    }

    /// <summary>
    /// Receives the clip's event, which names the Flash method. The time is kept to one decimal so
    /// that being a frame late does not change the text.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public List<string> Heard = new();
        public void Flash() => Heard.Add($"flash@{Clock.Time:0.0}");
    }

    [Fact]
    public void Named_clips_child_paths_and_events()
    {
        using var world = new World();
        var swing = new AnimationClip("swing")
        {
            Path = "Arm", Wrap = ClipWrap.Loop, Interpolation = ClipInterpolation.Smooth,
            Rotation = [new(0, new Vector3(0, 0, -30)), new(0.5f, new Vector3(0, 0, 30)), new(1, new Vector3(0, 0, -30))],
            Events = [new AnimationEvent(0.5f, "Flash")],
        };
        var p = Make(world, Rise(ClipWrap.Once), extra: o =>
        {
            var arm = new GameObject("Arm", world);
            arm.Transform.SetParent(o.Transform, false);
            o.AddComponent<Listener>();
        });
        // Clips is filled after activation, when the default clip has already started. Playing
        // "swing" by name must take over from it before the first step, or the root would rise.
        p.Clips = [swing];
        Assert.True(p.Play("swing"));
        Assert.True(p.IsPlayingClip("swing"));
        world.Advance(2.2f);
        var arm = p.Transform.Find("Arm")!;
        Assert.Equal(0f, p.Transform.LocalPosition.Y); // the default clip's target is left alone
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
        // The clip loops every second with its event at 0.5, so 2.2 seconds contain two events;
        // the third would come at 2.5.
        Assert.Equal(new[] { "flash@0.5", "flash@1.5" }, p.GetComponent<Listener>()!.Heard);

        // An unknown name is no exception: Play returns false and leaves a warning in the log.
        Assert.False(p.Play("missing"));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no clip named \"missing\""));
    }

    [Fact]
    public void Clip_faults_are_reported_in_plain_words()
    {
        // Two unrelated faults in one clip, keys running from 1 back to 0.5 and sprite frames at
        // rate 0, show that validation goes on after the first problem.
        var clip = new AnimationClip("bad") { Position = [new(1, Vector3.Zero), new(0.5f, Vector3.One)], Frames = [Sprite.Dot], FrameRate = 0 };
        var problems = clip.Validate();
        Assert.Contains(problems, p => p.Contains("position keys are not in time order"));
        Assert.Contains(problems, p => p.Contains("positive frame rate"));
        Assert.Contains(new AnimationClip("empty").Validate(), p => p.Contains("is empty"));
        Assert.Empty(Rise(ClipWrap.Loop).Validate());
    }
}
