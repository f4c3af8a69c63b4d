using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;

namespace HollowHouse.Game.Tests.Actors;

/// <summary>
/// What a player hears of the adversaries before they strike: the pursuer's steps from across the house,
/// louder as it runs; a sting as it breaks into a run; the combat enemy's cry from where it stands when
/// it sees the player.
/// </summary>
[Collection(GameStatics.Name)]
public class AdversaryWarningTests
{
    /// <summary>Moves its object along +X at a set speed on game time, the listener keeping its distance.</summary>
    public sealed class Drift : Behaviour
    {
        public float Speed;
        public Transform? Listener;
        public float Apart;

        protected override void Update()
        {
            Transform.Position += new Vector3(Speed * Clock.DeltaTime, 0, 0);
            if (Listener != null) Listener.Position = Transform.Position + new Vector3(0, 0.6f, Apart);
        }
    }

    private static float Rms(World world)
    {
        var buffer = new float[2 * 44100];   // a second: several steps, whatever the pace
        AudioSystem.Of(world).Mixer.Render(buffer);
        double sum = 0;
        foreach (var v in buffer) sum += v * v;
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>The shipped pursuer, its own logic stopped, walking or running past a listener.</summary>
    private static float StepsHeard(float speed, float apart)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var body = stage.Spawn("Pursuer", At(0, 0));
        body.GetComponent<EnemyScript>()!.Enabled = false;
        body.GetComponent<NavMeshAgent>()!.Enabled = false;
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>();
        var drift = body.AddComponent<Drift>();
        drift.Listener = ear.Transform;
        drift.Apart = apart;
        drift.Speed = speed;
        SoundManager.Instance!.EffectsSource.Mute = true;
        stage.Step(45);
        return Rms(world);
    }

    [Fact]
    public void The_pursuers_steps_carry_over_twenty_metres_and_grow_louder_as_it_runs()
    {
        float walkingFar = StepsHeard(EnemyScript.PatrolSpeed, 20f);
        float runningFar = StepsHeard(EnemyScript.ChaseSpeed, 20f);
        float walkingNear = StepsHeard(EnemyScript.PatrolSpeed, 6f);

        Assert.True(walkingFar > 5e-3f, $"its walk is not heard at 20 m (RMS {walkingFar})");
        Assert.True(runningFar > walkingFar * 1.1f, $"running ({runningFar}) is no louder than walking ({walkingFar}) at 20 m");
        Assert.True(walkingNear > walkingFar * 1.5f, $"its steps do not grow as it comes near ({walkingNear} at 6 m, {walkingFar} at 20 m)");
        Assert.Equal(0f, StepsHeard(EnemyScript.ChaseSpeed, 40f), 6);
    }

    [Fact]
    public void The_pursuer_stings_as_each_chase_starts()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        stage.Marker("W0", At(10, 0), "Way");
        stage.Marker("W1", At(20, 0), "Way");
        var body = stage.Spawn("Pursuer", At(0, 0));
        var pursuer = body.GetComponent<EnemyScript>()!;
        pursuer.objectToChase = stage.Player.Transform;
        var sting = pursuer.Sting!;
        Assert.Equal(0f, sting.SpatialBlend);

        stage.Step(3);
        Assert.False(sting.IsPlaying);
        stage.Player.Transform.Position = At(0, 12);
        stage.Step(2);
        Assert.True(sting.IsPlaying);
        // Left behind: the chase ends, the sting rings out; the next chase stings again from the start.
        stage.Player.Transform.Position = At(0, 30);
        stage.Step(2);
        Assert.True(sting.IsPlaying);
        stage.Real(3.5f);
        Assert.False(sting.IsPlaying);
        stage.Player.Transform.Position = At(0, 12);
        stage.Step(2);
        Assert.True(sting.IsPlaying);
    }

    [Fact]
    public void The_combat_enemy_cries_out_from_where_it_stands_when_it_sees_the_player()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        stage.Marker("A0", At(10, 0), "RouteA");
        var body = stage.Spawn("CombatEnemy", At(0, 0));
        var enemy = body.GetComponent<EnmeyController>()!;
        enemy.WaypointName = "RouteA";
        enemy.lookRadius = 15;
        enemy.lookAngle = 60;
        enemy.targetMask = Layers.Mask("Player");
        enemy.obstacle = Layers.Mask("Default");
        enemy.GameNun = Inactive("GameNun");
        var voice = enemy.Voice!;
        Assert.Equal(1f, voice.SpatialBlend);
        Assert.True(voice.MaxDistance >= 20f);

        stage.Step(3);
        Assert.False(voice.IsPlaying);
        stage.Player.Transform.Position = At(0, 8);
        stage.Step(2);
        Assert.Equal(EnmeyController.MotionState.Chase, enemy.motion);
        Assert.True(voice.IsPlaying);
        // Once: the hunt goes on in silence.
        stage.Real(voice.Clip!.Length + 0.2f);
        stage.Player.Transform.Position = At(30, 30);
        stage.Step(30);
        Assert.False(voice.IsPlaying);
    }
}
