/*
 * Checks the level's hazards: a surveillance camera that catches the player, a trap that hurts
 * them and the death figure's camera and blood image. Two nested fixtures, Surveillance and Trap,
 * build a LevelFixture with the player outside the volume at z -10, add the hazard and only then
 * call Begin. Tests place bodies by setting their transforms and stepping a few frames, so that
 * entering, staying and leaving are noticed. Several tests change the clock's TimeScale to show
 * that a duration runs on game time.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Player;

namespace HollowHouse.Game.Tests.Actors;

public class CameraAndTrapTests
{
    /// <summary>A camera on a wall with a sweeping head whose watched volume rides on the head, or, for a
    /// view that holds still, on the mount (the head then only turns in place about its lens).</summary>
    private sealed class Surveillance : IDisposable
    {
        public readonly LevelFixture Fx;
        public readonly CCTVCameraHandling Camera;
        public readonly GameObject Head;
        public readonly AudioSource Alarm;
        /// <summary>
        /// Counts how often OnCameraCaught fired, which shows a repeated catch that the camera's
        /// flag alone would hide.
        /// </summary>
        public int Raised;

        /// <summary>
        /// The house callback adds walls, doors or furniture before Begin, so they are in place
        /// when the level starts.
        /// </summary>
        public Surveillance(bool sweepingView = true, Action<LevelFixture>? house = null)
        {
            Fx = new LevelFixture(3);
            Fx.Player.Transform.Position = new Vector3(0, 0, -10);
            // A centre at half the height puts the feet at the transform's y, so a player at y 0
            // fills the space from 0 to 1.8.
            var body = Fx.Player.GetComponent<CharacterController>()!;
            body.Height = 1.8f;
            body.Radius = 0.3f;
            body.Center = new Vector3(0, 0.9f, 0);
            var mount = Fx.Object("CCTV", new Vector3(0, 2.6f, 0));
            mount.AddComponent<Rigidbody>().IsKinematic = true;
            Alarm = mount.AddComponent<AudioSource>();
            // One second of silence, looped, so the alarm plays until something stops it and does
            // not simply run out.
            Alarm.Clip = new AudioClip("Alarm", new float[48000], 48000);
            Alarm.Loop = true;
            Alarm.Enabled = false;
            Head = Fx.Object("Head", new Vector3(0, 2.6f, 0));
            Head.Transform.SetParent(mount.Transform, true);
            // Spans x -1 to 1, y -0.5 to 2.5 and z 1 to 5. It is placed in world space and keeps
            // that place when parented.
            var watched = Fx.Box("Watched", new Vector3(0, 1, 3), new Vector3(2, 3, 4), trigger: true);
            watched.Transform.SetParent(sweepingView ? Head.Transform : mount.Transform, true);
            Camera = mount.AddComponent<CCTVCameraHandling>();
            Camera.CameraMovingPart = Head;
            Fx.Ui.OnCameraCaught.AddListener(() => Raised++);
            house?.Invoke(Fx);
            Fx.Begin();
        }

        /// <summary>
        /// The default z 3 is the middle of the watched volume. The player jumps there in one move,
        /// and the frames that follow let the camera react.
        /// </summary>
        public void Enter(float z = 3, float x = 0)
        {
            Fx.Player.Transform.Position = new Vector3(x, 0, z);
            Fx.Step(2);
        }

        /// <summary>Whether the player's body is inside the watched volume now.</summary>
        public bool Inside
        {
            get
            {
                // Positions are set directly on transforms, so the colliders must be brought up to
                // date before their bounds are read. Tests assert this beside "not caught", to
                // show that the view was blocked and the player had not simply missed the volume.
                Physics.SyncTransforms();
                var box = Fx.Player.GetComponent<CharacterController>()!.Bounds;
                return Camera.GetComponentsInChildren<BoxCollider>().Any(b => b.IsTrigger && b.Bounds.Intersects(box));
            }
        }

        public void Leave()
        {
            Fx.Player.Transform.Position = new Vector3(0, 0, -10);
            Fx.Step(2);
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void The_head_sweeps_to_its_target_in_six_seconds_and_back_for_ever_halting_while_paused()
    {
        using var s = new Surveillance();
        var start = s.Head.Transform.Rotation;
        var target = MathX.Euler(CCTVCameraHandling.SweepTarget);

        s.Fx.Advance(6f);
        Assert.True(MathX.Angle(s.Head.Transform.Rotation, target) < 1f);
        // Had the sweep gone on through these three seconds, the head would be halfway back and
        // far outside the one degree allowed.
        s.Fx.World.Clock.TimeScale = 0f;
        s.Fx.Advance(3f);
        Assert.True(MathX.Angle(s.Head.Transform.Rotation, target) < 1f);
        s.Fx.World.Clock.TimeScale = 1f;
        // Each leg takes six seconds: at the target after 6, at the start after 12 and at the
        // target again after 18, the pause not counted.
        s.Fx.Advance(6f);
        Assert.True(MathX.Angle(s.Head.Transform.Rotation, start) < 1f);
        s.Fx.Advance(6f);
        Assert.True(MathX.Angle(s.Head.Transform.Rotation, target) < 1f);
    }

    [Fact]
    public void A_camera_catches_the_player_once_per_scene_with_the_alarm()
    {
        using var s = new Surveillance();
        s.Enter();

        Assert.True(s.Camera.check);
        Assert.Equal(1, s.Fx.LogCount("CaughtByCamera"));
        Assert.True(s.Alarm.Enabled);
        Assert.True(s.Alarm.IsPlaying);
        Assert.Equal(1, s.Raised);

        s.Leave();
        // Longer than the two seconds an alarm lasts, so one heard after the second entry could
        // only come from a second catch.
        s.Fx.Advance(3f);
        s.Enter();
        Assert.Equal(1, s.Raised);
        Assert.Equal(1, s.Fx.LogCount("CaughtByCamera"));
        Assert.False(s.Alarm.IsPlaying);
        Assert.True(s.Fx.FailedPanelShown);
    }

    /// <summary>The lens looks from (0, 2.6, 0) along +Z; the watched box reaches from z 1 to 5. A wall at
    /// z 2.5 stands west of x 0.3 and hides a player at x -0.5, z 4; at x 0.7 the lines to the chest and
    /// the head pass east of its end. The player steps across inside the box, so only the stay in the
    /// volume can see them.</summary>
    [Fact]
    public void A_player_behind_a_wall_in_the_watched_volume_is_not_caught_until_they_step_into_the_lens_view()
    {
        using var s = new Surveillance(sweepingView: false,
            house: fx => fx.Box("Wall", new Vector3(-1.5f, 1.5f, 2.5f), new Vector3(3.6f, 3f, 0.2f)));
        s.Enter(z: 4, x: -0.5f);
        s.Fx.Advance(3f);
        Assert.True(s.Inside);
        Assert.False(s.Camera.check);
        Assert.Equal(0, s.Raised);
        Assert.False(s.Alarm.Enabled);

        // The line from the lens to a player at x, z 4 crosses the wall's near face, z 2.4, at 0.6
        // * x. At x 0.4 that is 0.24, still behind the wall's end at 0.3; at 0.7 it is 0.42 and
        // clear. Nothing is asserted about the camera in between, where the edge of the view lies.
        for (float x = -0.5f; x < 0.7f; x += 0.05f)
        {
            s.Fx.Player.Transform.Position = new Vector3(x, 0, 4);
            s.Fx.Step();
            Assert.True(s.Inside);
            if (x < 0.4f) Assert.False(s.Camera.check, $"seen through the wall at x {x}");
        }
        // Adding 0.05 repeatedly is not exact in floats, so the last position is set outright.
        s.Fx.Player.Transform.Position = new Vector3(0.7f, 0, 4);
        s.Fx.Step(2);
        Assert.True(s.Camera.check);
        Assert.Equal(1, s.Raised);
        Assert.Equal(1, s.Fx.LogCount("CaughtByCamera"));
        Assert.True(s.Alarm.IsPlaying);
    }

    /// <summary>Low furniture hides the legs, not the chest and head; a body of the camera's own kind (an
    /// actor) standing in the line hides the player as a wall would.</summary>
    [Theory]
    [InlineData("Sofa", 0.45f, 0.9f, true)]
    [InlineData("Pursuer", 0.9f, 1.9f, false)]
    public void What_stands_in_the_line_decides_whether_the_camera_sees(string what, float y, float height, bool seen)
    {
        using var s = new Surveillance(sweepingView: false, house: fx =>
        {
            // Both boxes span z 3.3 to 3.9. A line from the lens to a point 1.2 m up on the
            // player, say, is still about 1.33 m high at z 3.9: over the sofa's top at 0.9, but
            // into the figure's at 1.85.
            var o = fx.Box(what, new Vector3(0, y, 3.6f), new Vector3(1.2f, height, 0.6f));
            if (what == "Pursuer") o.AddComponent<Rigidbody>().IsKinematic = true;
        });
        s.Enter(z: 4.3f);
        s.Fx.Advance(1f);
        Assert.True(s.Inside);
        Assert.Equal(seen, s.Camera.check);
        Assert.Equal(seen ? 1 : 0, s.Raised);
    }

    [Fact]
    public void A_closed_door_between_hides_the_player_and_opening_it_gets_them_caught()
    {
        // Assigned by the house callback, which runs inside the fixture's constructor, and kept
        // here so the test can open the door later.
        GameObject door = null!;
        using var s = new Surveillance(sweepingView: false, house: fx =>
        {
            var files = fx.World.Services.TryGet<SceneFiles>(out var f) ? f : SceneFiles.Install(fx.World);
            SoundBank.RegisterWith(fx.World);
            door = files.InstantiatePrefab(fx.World, "Door", new Vector3(0, 0, 2.5f), Quaternion.Identity);
            // The two walls and the lintel leave an opening 1 m wide and 2.1 m high, so the camera
            // can see the player only through the doorway.
            fx.Box("WallWest", new Vector3(-1.6f, 1.4f, 2.5f), new Vector3(2.2f, 2.8f, 0.2f));
            fx.Box("WallEast", new Vector3(1.6f, 1.4f, 2.5f), new Vector3(2.2f, 2.8f, 0.2f));
            fx.Box("Lintel", new Vector3(0, 2.45f, 2.5f), new Vector3(1f, 0.7f, 0.2f));
        });
        s.Enter(z: 4);
        s.Fx.Advance(3f);
        Assert.True(s.Inside);
        Assert.False(s.Camera.check);

        door.GetComponent<OpenRespectiveDoor>()!.opendoors();
        // Waits for the door to finish turning. The player stands still throughout, so the catch
        // must come from staying in the volume and not from entering it.
        s.Fx.Advance(OpenRespectiveDoor.TurnSeconds + 0.2f);
        Assert.True(s.Inside);
        Assert.True(s.Camera.check);
        Assert.Equal(1, s.Raised);
    }

    [Fact]
    public void Only_the_player_is_caught()
    {
        using var s = new Surveillance();
        var cat = s.Fx.Box("Cat", new Vector3(0, 0.3f, -10), new Vector3(0.3f, 0.3f, 0.6f), tag: "Enemy");
        cat.AddComponent<Rigidbody>().IsKinematic = true;
        // One frame with the cat outside first, so that its move counts as an arrival in the
        // volume.
        s.Fx.Step();
        cat.Transform.Position = new Vector3(0, 0.3f, 3);
        s.Fx.Step(2);

        Assert.False(s.Camera.check);
        Assert.Equal(0, s.Raised);
        Assert.False(s.Alarm.Enabled);
    }

    [Fact]
    public void The_alarm_stops_and_its_source_is_disabled_two_seconds_of_game_time_after_the_catch()
    {
        using var s = new Surveillance();
        s.Enter();
        // Five seconds pass with game time stopped, well over the alarm's length, and it must
        // still sound.
        s.Fx.World.Clock.TimeScale = 0f;
        s.Fx.Advance(5f);
        Assert.True(s.Alarm.IsPlaying);

        s.Fx.World.Clock.TimeScale = 1f;
        s.Fx.Advance(1.9f);
        Assert.True(s.Alarm.IsPlaying);
        Assert.True(s.Alarm.Enabled);
        // 1.9 + 0.15 = 2.05 seconds of game time, just past the limit of two.
        s.Fx.Advance(0.15f);
        Assert.False(s.Alarm.IsPlaying);
        Assert.False(s.Alarm.Enabled);
    }

    /// <summary>A trap volume on the floor and a player with health.</summary>
    private sealed class Trap : IDisposable
    {
        public readonly LevelFixture Fx;
        public readonly TrabScript Script;
        public readonly PlayerHeath Health;

        public Trap()
        {
            Fx = new LevelFixture(2);
            Fx.Player.Transform.Position = new Vector3(0, 0, -10);
            Health = Fx.Player.AddComponent<PlayerHeath>();
            // The volume is a 1 m cube resting on the floor, centred at y 0.5.
            Script = Fx.Box("BearTrap", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), trigger: true).AddComponent<TrabScript>();
            Fx.Begin();
        }

        /// <summary>
        /// The player is placed by the feet at y 0, any other body at the height of the trap's
        /// centre. Two frames follow, so the trap has reacted by the time this returns.
        /// </summary>
        public void Move(GameObject body, float z)
        {
            body.Transform.Position = new Vector3(0, body == Fx.Player ? 0 : 0.5f, z);
            Fx.Step(2);
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void A_trap_hurts_once_while_the_player_stays_inside_and_again_after_they_step_out_and_back_in()
    {
        using var t = new Trap();
        t.Move(t.Fx.Player, 0);
        Assert.Equal(65f, t.Health.health);
        Assert.Equal(new[] { "Hurt" }, t.Fx.Sounding());
        Assert.Equal(1, t.Fx.LogCount("Triggered  check true"));

        // Staying inside must not hurt again, however long it lasts.
        t.Fx.Advance(3f);
        Assert.Equal(65f, t.Health.health);

        // Leaving clears the trap's check flag, which arms it again. The second entry takes
        // another 35, from 65 to 30.
        t.Move(t.Fx.Player, -10);
        Assert.False(t.Script.check);
        t.Move(t.Fx.Player, 0);
        Assert.Equal(30f, t.Health.health);
        Assert.Equal(2, t.Fx.LogCount("Player Triggered"));
    }

    [Fact]
    public void Any_body_leaving_the_trap_re_arms_it_and_other_bodies_are_logged_but_not_hurt()
    {
        using var t = new Trap();
        var crate = t.Fx.Box("Crate", new Vector3(0, 0.5f, -20), new Vector3(0.4f, 0.4f, 0.4f));
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        t.Fx.Step();
        // A baseline, so that lines logged before the two arrivals do not count.
        int triggeredBefore = t.Fx.LogCount("Triggered");

        t.Move(t.Fx.Player, 0);
        t.Move(crate, 0.2f);
        Assert.Equal(triggeredBefore + 2, t.Fx.LogCount("Triggered"));
        Assert.Equal(1, t.Fx.LogCount("Player Triggered"));
        Assert.Equal(65f, t.Health.health);

        // The player is still inside when the crate leaves. The flag clears all the same, but
        // health stays at 65, since re-arming alone does not hurt.
        t.Move(crate, -20);
        Assert.False(t.Script.check);
        Assert.Equal(65f, t.Health.health);
    }

    [Fact]
    public void The_death_figure_switches_the_death_camera_on_and_flashes_blood_for_two_seconds_of_game_time()
    {
        using var fx = new LevelFixture(6);
        var deathCam = fx.Object("DeadCamera", Vector3.Zero, active: false);
        var blood = fx.Object("BloodImage", Vector3.Zero, active: false);
        var nun = fx.Object("GameNun", Vector3.Zero, active: false).AddComponent<NunGame>();
        nun.Dead_Camera = deathCam;
        nun.BloodImag = blood;
        fx.Begin();
        // While the figure is inactive, a second of play must leave the death camera off.
        fx.Advance(1f);
        Assert.False(deathCam.ActiveSelf);

        nun.GameObject.SetActive(true);
        fx.Step();
        Assert.True(deathCam.ActiveSelf);
        Assert.True(blood.ActiveSelf);

        fx.World.Clock.TimeScale = 0.5f;
        // At half speed 3.9 seconds are 1.95 of game time, so the blood still shows; another 0.2
        // brings it to 2.05 and hides it. The death camera stays on.
        fx.Advance(3.9f);
        Assert.True(blood.ActiveSelf);
        fx.Advance(0.2f);
        Assert.False(blood.ActiveSelf);
        Assert.True(deathCam.ActiveSelf);
    }
}
