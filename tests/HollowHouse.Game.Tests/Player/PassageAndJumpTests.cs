/*
 * Times two ways of leaving a spot in a level: a passage door that darkens the screen and moves
 * the player, and a jump point whose button plays an animation and ends the level. Passage builds
 * the level 3 scene shared by the door and fade tests, while the jump tests set up level 7
 * themselves. The timed tests act once, then advance the clock to just before and just after the
 * expected moment, so that the delay is bracketed. Changing the time scale on the way tells real
 * time from game time.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

public class PassageAndJumpTests
{
    private static (LevelFixture fx, DoorFade door, FadeIn fade, GameObject farSide) Passage()
    {
        var fx = new LevelFixture(3);
        var image = fx.Object("FadeImage", Vector3.Zero, active: false).AddComponent<Image>();
        image.Color = Color.Black;
        var fade = image.GameObject.AddComponent<FadeIn>();
        fade.FadeImage = image;
        fx.Handler.FadeImage = image;
        // The far side differs from the player's place in both position and yaw, so each half of
        // the move can be asserted.
        var farSide = fx.Object("Garden", new Vector3(12, 0, 30));
        farSide.Transform.Rotation = MathX.Euler(0, 180, 0);
        var door = fx.Object("BackDoor", new Vector3(0, 0, 5)).AddComponent<DoorFade>();
        door.NewPosition = farSide;
        fx.Begin();
        fx.Player.Transform.Position = new Vector3(0, 0, 4);
        return (fx, door, fade, farSide);
    }

    [Fact]
    public void A_passage_door_hides_the_player_darkens_the_screen_and_sets_them_down_on_the_far_side_two_real_seconds_later()
    {
        var (fx, door, fade, farSide) = Passage();
        using var _ = fx;

        door.ChangePlayerPos();
        Assert.False(fx.Player.ActiveSelf);
        Assert.True(fade.FadeImage!.GameObject.ActiveSelf);
        Assert.Contains("Fade Image Start", fx.LogLines);

        // At a quarter of normal speed, 2.05 s of real time is only about 0.51 s of game time, so
        // a wait counted in game time would not be over at the second check.
        fx.World.Clock.TimeScale = 0.25f; // the passage counts real time
        fx.Advance(1.95f);
        Assert.False(fx.Player.ActiveSelf);
        Assert.False(fx.EndSequenceStarted);

        fx.Advance(0.1f);
        Assert.True(fx.Player.ActiveSelf);
        Assert.Equal(farSide.Transform.Position, fx.Player.Transform.Position);
        Assert.True(MathX.Angle(farSide.Transform.Rotation, fx.Player.Transform.Rotation) < 0.01f);
        Assert.True(fx.EndSequenceStarted);
    }

    [Fact]
    public void The_fade_comes_in_over_two_seconds_holds_and_vanishes_at_once_four_seconds_after_it_began()
    {
        var (fx, _, fade, _) = Passage();
        using var __ = fx;
        var image = fade.FadeImage!;
        image.GameObject.SetActive(true);

        fade.StartFading(3f);
        Assert.Equal(0f, image.Alpha);
        fx.Advance(1f);
        Assert.InRange(image.Alpha, 0.45f, 0.55f);
        fx.Advance(1.1f);
        Assert.Equal(1f, image.Alpha);
        fx.Advance(1.5f); // 3.6 s: fading out from 3, still above full opacity
        Assert.Equal(1f, image.Alpha);
        // The image's alpha tops out at 1 while RendererAlpha runs higher, so a fade-out that has
        // already begun does not show in image.Alpha.
        Assert.InRange(fade.RendererAlpha, 1.5f, 3f);
        Assert.True(image.GameObject.ActiveSelf);
        // This brings the total to 4.05 s. The image is switched off while its value is still
        // above 1, so it disappears without having dimmed.
        fx.Advance(0.45f);
        Assert.False(image.GameObject.ActiveSelf);
        Assert.True(fade.RendererAlpha > 1f);
    }

    [Fact]
    public void The_jump_plays_in_the_players_place_and_ends_the_level_after_16_9_s_of_game_time_paused_time_not_counted()
    {
        using var fx = new LevelFixture(7);
        var button = fx.Object("JumpButton", Vector3.Zero, active: false);
        var click = button.AddComponent<Button>();
        var animation = fx.Object("JumpAnimation", Vector3.Zero, active: false);
        var jump = fx.Box("Window", new Vector3(0, 1, 3), new Vector3(2, 2, 2), trigger: true).AddComponent<InCollider>();
        jump.Animation = animation;
        jump.JumpButton = button;
        // The trigger box spans z 2 to 4, so the player starts well outside it.
        fx.Player.Transform.Position = new Vector3(0, 0, -5);
        fx.Begin();
        fx.Advance(GamePlayHandler.IntroTime(7) + 0.1f);

        fx.Player.Transform.Position = new Vector3(0, 0, 3);
        fx.Step(2);
        Assert.True(button.ActiveSelf);

        Assert.True(click.Click());
        Assert.True(animation.ActiveSelf);
        Assert.False(fx.Player.ActiveSelf);
        Assert.False(button.ActiveSelf);

        // Game time reaches 10 + 6.8 = 16.8 s at the first check and 16.95 s at the second, either
        // side of 16.9. The 5 s spent at time scale 0 must add nothing, or the level would already
        // have ended at the first check.
        fx.Advance(10f);
        fx.World.Clock.TimeScale = 0f;
        fx.Advance(5f);
        fx.World.Clock.TimeScale = 1f;
        fx.Advance(6.8f);
        Assert.False(fx.EndSequenceStarted);
        fx.Advance(0.15f);
        Assert.True(fx.EndSequenceStarted);
        Assert.False(fx.Player.ActiveSelf);
    }

    [Fact]
    public void The_jump_button_shows_only_while_the_player_stands_at_the_jump_point()
    {
        using var fx = new LevelFixture(7);
        var button = fx.Object("JumpButton", Vector3.Zero, active: false);
        var jump = fx.Box("Window", new Vector3(0, 1, 3), new Vector3(2, 2, 2), trigger: true).AddComponent<InCollider>();
        jump.JumpButton = button;
        fx.Player.Transform.Position = new Vector3(0, 0, -5);
        // The crate is a moving body that is not the player. It enters the trigger first, at z 3,
        // to show that the button does not answer to whatever comes in.
        var crate = fx.Box("Crate", new Vector3(0, 0.5f, -8), Vector3.One);
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        fx.Begin();

        crate.Transform.Position = new Vector3(0, 0.5f, 3);
        fx.Step(2);
        Assert.False(button.ActiveSelf);

        fx.Player.Transform.Position = new Vector3(0, 0, 3);
        fx.Step(2);
        Assert.True(button.ActiveSelf);

        fx.Player.Transform.Position = new Vector3(0, 0, -5);
        fx.Step(2);
        Assert.False(button.ActiveSelf);
    }
}
