/*
 * Checks the gun and the throwable water flask by running them in a simulated world and looking at
 * what happens to the enemies, the effects and the weapons themselves. Each test builds its own
 * World with an ActorStage on it, gets its weapon from Gun or HeldFlask, and steps at least one
 * frame before firing or throwing. Enemies and walls are placed before that first step too, so
 * that the whole scene is running when the weapon is used.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;

namespace HollowHouse.Game.Tests.Actors;

public class GunTests
{
    private static GunShootingHandler Gun(ActorStage stage, out GameObject button)
    {
        // The button starts inactive so that a test can see the gun turn it on, and it is assigned
        // before the caller's first step, so the gun already has it when it first runs.
        button = Inactive("ShootButton");
        var gun = stage.Spawn("Gun", At(0, 0)).GetComponent<GunShootingHandler>()!;
        gun.ShootButton = button;
        return gun;
    }

    /// <summary>
    /// The middle rows bracket the reach of 15, which is measured to the body: a pivot at 15.3 is
    /// still killed although it lies beyond 15, one at 15.5 is not. The last two rows stay at 10,
    /// well within reach, so only the tag or the wall can explain the survival.
    /// </summary>
    public static TheoryData<float, string, bool, bool> Shots => new()
    {
        // pursuer's pivot straight ahead (its body is 0.38 nearer), its tag, a wall halfway, killed
        { 10f, "Enemy", false, true },
        { 20f, "Enemy", false, false },      // out of reach: only the flash and the sound
        { 15.3f, "Enemy", false, true },     // body at 14.92
        { 15.5f, "Enemy", false, false },    // body at 15.12
        { 10f, "Untagged", false, false },
        { 10f, "Enemy", true, false },       // the wall takes the shot
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_kills_an_enemy_within_15_and_always_flashes_and_sounds(float distance, string tag, bool wall, bool killed)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var pursuer = stage.Spawn("Pursuer", At(0, distance)).GetComponent<EnemyScript>()!;
        pursuer.objectToChase = stage.Player.Transform;
        pursuer.GameObject.Tag = tag;
        if (wall) Wall(At(0, distance / 2), new Vector3(3, 2.8f, 0.2f));
        var gun = Gun(stage, out _);
        stage.Step();
        // Counted after the first step, so that only what the shot itself adds is compared below.
        int effects = stage.Effects.OneShotCount;

        gun.Shoot();
        stage.Step();

        Assert.Equal(!killed, pursuer.EnemyAlive);
        Assert.Equal(killed ? "dead" : "idle", stage.State(pursuer.GameObject));
        Assert.True(gun.FireParticle!.ActiveSelf);
        Assert.True(gun.FireParticle.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(effects + 1, stage.Effects.OneShotCount);
    }

    [Fact]
    public void The_gun_shows_its_button_when_first_active_and_fires_at_every_press()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var gun = Gun(stage, out var button);
        // Switched off before any frame has run, so the first step shows that an inactive gun
        // leaves its button alone.
        gun.GameObject.SetActive(false);
        stage.Step();
        Assert.False(button.ActiveSelf);

        gun.GameObject.SetActive(true);
        stage.Step();
        Assert.True(button.ActiveSelf);

        // No frame passes between these shots, so a delay between shots would show up as a lower
        // count.
        for (int i = 0; i < 5; i++) gun.Shoot();
        Assert.Equal(5, gun.ShotsFired);
        Assert.Equal(5, stage.Effects.OneShotCount);
    }

    /// <summary>
    /// Twelve frames last 0.2 s at the first rate and 1.2 s at the second, where a flash timed in
    /// seconds alone could be over after a frame or two.
    /// </summary>
    public static TheoryData<float> SlowFrames => new() { 1f / 60, 0.1f };

    [Theory]
    [MemberData(nameof(SlowFrames))]
    public void The_muzzle_flash_is_drawn_for_its_first_frames_however_long_they_are(float frame)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var gun = Gun(stage, out _);
        stage.Step();
        gun.Shoot();
        var flash = gun.FireParticle!.GetComponent<GlowFade>()!;
        var light = gun.FireParticle.GetComponent<Light>()!;

        var lit = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            stage.Step(dt: frame);
            lit.Add(flash.Glow!.ActiveSelf && light.Intensity > 0f);
        }

        // Frames between the guaranteed ones and the twelfth may be lit or dark. MinimumFrames has
        // to stay below 12, or the two checks contradict each other.
        Assert.All(lit.Take(GlowFade.MinimumFrames), Assert.True);
        Assert.False(lit[^1]);   // and it does go out
    }
}

public class WaterTests
{
    /// <summary>The flask held under a hand object, as under the player, facing +z at chest height.</summary>
    private static WaterThrough HeldFlask(ActorStage stage, Vector3 at)
    {
        var hand = new GameObject("Hand");
        hand.Transform.Position = at;
        var flask = stage.Files.InstantiatePrefab(stage.World, "Actors/WaterFlask", hand.Transform);
        flask.Transform.LocalPosition = Vector3.Zero;
        return flask.GetComponent<WaterThrough>()!;
    }

    public static TheoryData<float> FrameTimes => new() { 1f / 120, 1f / 60, 1f / 30 };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void The_throw_pushes_once_in_proportion_to_the_frame_time(float frame)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var flask = HeldFlask(stage, new Vector3(0, 1.5f, 0));
        flask.Transform.Parent!.Rotation = MathX.Euler(0, 90, 0);   // the hand faces +x
        stage.Step();
        var held = flask.Transform.Position;
        Assert.True(flask.Rb!.IsKinematic);

        // The frame time under test belongs to the step just before the throw, because the throw
        // scales its push by that value.
        stage.Step(dt: frame);
        flask.ThroughForward();
        Assert.Null(flask.Transform.Parent);
        Assert.Equal(held, flask.Transform.Position);
        Assert.False(flask.Rb.IsKinematic);
        Assert.True(flask.Rb.UseGravity);
        Assert.True(flask.GetComponent<SphereCollider>()!.Enabled);
        stage.Step(3);

        // F = speed x frame time for one fixed step: dv = F x (1/60) / m, along the hand's facing.
        float expected = flask.speed * frame * (1f / 60) / flask.Rb.Mass;
        // At 1/30 the expected speed is four times that at 1/120. A push repeated in a second step
        // would double the result, far outside the 2% allowed.
        Assert.Equal(expected, flask.Rb.Velocity.X, expected * 0.02f);
        Assert.Equal(0f, flask.Rb.Velocity.Z, 0.01f);
    }

    [Fact]
    public void A_thrown_flask_kills_the_combat_enemy_it_flies_through_and_breaks_on_the_floor()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var enemy = stage.Spawn("CombatEnemy", At(0, 4)).GetComponent<EnmeyController>()!;
        enemy.GameNun = Inactive("GameNun");
        var flask = HeldFlask(stage, new Vector3(0, 1.6f, 0));
        stage.Step();

        flask.ThroughForward();
        stage.Real(1.5f);

        Assert.Equal(EnmeyController.MotionState.Killed, enemy.motion);
        Assert.True(enemy.DeadParticles!.ActiveSelf);
        var splash = flask.GetComponent<WaterSplash>()!;
        Assert.True(splash.IsBroken);
        Assert.Equal(1, world.FindObjectsOfType<ParticleSystem>().Count(p => p.Name == "Splash" && p.IsPlaying));
        // The splash is checked before this wait because the flask object no longer exists after
        // it.
        stage.Real(3f);
        Assert.False(flask.GameObject.IsAlive());
    }

    [Fact]
    public void The_held_flask_cannot_touch_anything()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var enemy = stage.Spawn("CombatEnemy", At(0, 0)).GetComponent<EnmeyController>()!;
        var flask = HeldFlask(stage, At(0, 0.2f));     // carried right through the enemy's body
        stage.Step(10);

        Assert.NotEqual(EnmeyController.MotionState.Killed, enemy.motion);
        Assert.False(flask.GetComponent<SphereCollider>()!.Enabled);
    }
}
