using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Playthrough;

/// <summary>
/// The shipped level scene as the game boots it, and a player driven through the keyboard and mouse:
/// it turns with mouse motion, walks by holding W, and uses the house through the action keys (E over
/// the door, grab and interact buttons, G for the proximity grab, R to shoot, Q to throw water). Only
/// the moves between rooms are shortened: <see cref="TeleportTo"/> sets the body down on the floor,
/// as the level start does. Everything else goes through the first-person controller and the
/// buttons' keys, on the manual clock.
/// </summary>
public sealed class ScriptedPlayer : IDisposable
{
    public const float Frame = 1f / 60;

    public World World { get; }
    public ScriptedInput Input { get; }
    public PreferenceStore Prefs { get; }
    public int Level { get; }

    private ScriptedPlayer(int level)
    {
        ResetStatics();
        Level = level;
        World = new World();
        Prefs = World.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(World, Path.Combine(AppContext.BaseDirectory, "assets"));
        Input = ScriptedInput.Attach(World);
        GameBoot.StartLevel(World, level);
        World.Step(Frame);
        NoteCameraSweeps();
    }

    /// <summary>Loads the level scene for <paramref name="level"/>; nothing has run but its first frame.</summary>
    public static ScriptedPlayer Load(int level) => new(level);

    /// <summary>Loads the level and runs its intro until the player stands in the house.</summary>
    public static ScriptedPlayer Play(int level)
    {
        var p = new ScriptedPlayer(level);
        p.RunIntro();
        return p;
    }

    public static void ResetStatics()
    {
        PublishedInstances.ResetForTests();
    }

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
    }

    // ---- the scene -------------------------------------------------------------------------------------

    public GamePlayHandler Handler => LevelContext.Of(World).Flow!;
    public LevelSetting Record => Handler.Current;
    public UIManager Ui => LevelContext.Of(World).Ui!;
    public GameObject Body => Handler.Player!;
    public Transform Eye => Handler.PlayerCam!.Transform;
    public FirstPersonController Controller => Body.GetComponent<FirstPersonController>()!;
    public ChangeDot Probe => Body.GetComponent<ChangeDot>()!;
    public TimerScript Countdown => Handler.TimerObject!.GetComponent<TimerScript>()!;

    public bool CompleteShown => Ui.LevelCompletePannel!.ActiveSelf;
    public bool FailedShown => Ui.LevelFailedPannel!.ActiveSelf;
    public bool EndSequenceStarted => Record.EndCam!.ActiveSelf;

    /// <summary>The highest level stored as completed.</summary>
    public int StoredLevels => Prefs.GetInt(PrefKeys.Levels, 0);

    /// <summary>Simulated real seconds since the scene was loaded.</summary>
    public double Seconds => World.Clock.RealTime;

    /// <summary>The level's object of that name among its own pieces (under "LevelNN" or its story root).</summary>
    public GameObject Piece(string name)
    {
        var roots = World.ActiveScene.RootObjects.Where(o => o.Name.StartsWith($"Level{Level:00}", StringComparison.Ordinal));
        foreach (var root in roots)
            foreach (var o in Descendants(root))
                if (o.Name == name) return o;
        throw new InvalidOperationException($"level {Level}: no piece named {name}");
    }

    private static IEnumerable<GameObject> Descendants(GameObject o)
    {
        yield return o;
        foreach (Transform c in o.Transform.Children)
            foreach (var d in Descendants(c.GameObject)) yield return d;
    }

    private static readonly string[] Chatter = { "Out check", "WayPoint", "Player Have no WayPoints", "Triggered" };

    /// <summary>The last <paramref name="count"/> lines of the development log that tell what happened
    /// (the per-frame chatter of the actors left out), for messages.</summary>
    public string Story(int count = 12) => string.Join("; ", World.Log.Lines
        .Where(l => !Chatter.Any(c => l.Text.Contains(c, StringComparison.Ordinal)))
        .TakeLast(count).Select(l => l.Text));

    public IEnumerable<string> Errors => World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    // ---- time ------------------------------------------------------------------------------------------

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Wait(float seconds) => World.Advance(seconds, Frame);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> of real time
    /// have passed; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        double end = Seconds + seconds;
        while (!done())
        {
            if (Seconds >= end) return false;
            World.Step(Frame);
        }
        return true;
    }

    /// <summary>Runs the intro: the player is placed once the level's intro time has passed.</summary>
    public void RunIntro()
    {
        float limit = GamePlayHandler.IntroTime(Level) + 1f;
        if (!RunUntil(() => Body.ActiveInHierarchy, limit))
            throw new InvalidOperationException($"level {Level}: the player was not placed within {limit} s");
        Step(2);
    }

    // ---- the body --------------------------------------------------------------------------------------

    /// <summary>Sets the body down on the floor under <paramref name="at"/>, facing <paramref name="yaw"/>
    /// degrees (0 north, 90 east), level-headed.</summary>
    public void TeleportTo(Vector3 at, float yaw)
    {
        if (!Physics.Raycast(at + new Vector3(0, 1.2f, 0), -Vector3.UnitY, out var floor, 3f, triggers: QueryTriggerInteraction.Ignore))
            throw new InvalidOperationException($"level {Level}: no floor under {at}");
        Body.Transform.Position = floor.Point + new Vector3(0, FootOffset, 0);
        Body.Transform.Rotation = MathX.Euler(0, yaw, 0);
        Eye.LocalRotation = Quaternion.Identity;
        Physics.SyncTransforms();
        Step(2);
    }

    /// <summary>The body's position (its transform; the floor is <see cref="FootOffset"/> below it).</summary>
    public Vector3 Feet => Body.Transform.Position;

    /// <summary>Height of the body's transform above the floor it stands on (the taller body of the second
    /// house rides higher on its capsule).</summary>
    public float FootOffset
    {
        get
        {
            var cc = Body.GetComponent<CharacterController>()!;
            return MathF.Max(0f, cc.Height / 2 - cc.Center.Y);
        }
    }

    /// <summary>Turns the view onto <paramref name="point"/> with mouse motion.</summary>
    public void LookAt(Vector3 point)
    {
        var d = point - Eye.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        Turn(DeltaAngle(Controller.Yaw, yaw), pitch - Controller.Pitch);
    }

    /// <summary>Moves the mouse by the pixels that turn the view by the given degrees, and lets a frame run.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        if (!AppServices.Of(World).PointerLocked)
            throw new InvalidOperationException($"level {Level}: the pointer is not captured, mouse look would not turn (player {(Body.ActiveInHierarchy ? "at " + Feet : "gone")}, time scale {World.Clock.TimeScale}): {Story(6)}");
        float s = Controller.MouseSensitivity;
        Input.MoveMouse(new Vector2(yawDegrees / s, pitchDegrees / s));
        Step();
    }

    /// <summary>Walks toward <paramref name="target"/> (turning with the mouse and holding W) until the
    /// feet are within <paramref name="within"/> of it across the floor, or the time is up.</summary>
    public bool WalkTo(Vector3 target, float within = 0.25f, float seconds = 10f, Func<bool>? until = null)
    {
        double end = Seconds + seconds;
        Input.Hold(KeyCode.W);
        try
        {
            while (Body.ActiveInHierarchy && Seconds < end)
            {
                var d = (target - Feet) with { Y = 0 };
                if (d.Length() <= within || until?.Invoke() == true) return true;
                float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
                Turn(DeltaAngle(Controller.Yaw, yaw), 0);
            }
            return ((target - Feet) with { Y = 0 }).Length() <= within || until?.Invoke() == true;
        }
        finally
        {
            Input.Release(KeyCode.W);
            Step();
        }
    }

    /// <summary>Presses a key (down one frame, up the next) and lets the frames run.</summary>
    public void Press(KeyCode key)
    {
        Input.Press(key);
        Step(3);
    }

    // ---- using the house -------------------------------------------------------------------------------

    /// <summary>Eye height above the floor.</summary>
    public float EyeHeight => Eye.Position.Y - Feet.Y + FootOffset;

    /// <summary>Body height.</summary>
    public float BodyHeight => Body.GetComponent<CharacterController>()!.Height;

    /// <summary>The centre of what the crosshair should rest on: the middle of the object's colliders.</summary>
    public static Vector3 AimPoint(GameObject target)
    {
        var colliders = target.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToList();
        if (colliders.Count == 0) colliders = target.GetComponentsInChildren<Collider>().ToList();
        if (colliders.Count == 0) return target.Transform.Position;
        var b = colliders[0].Bounds;
        var min = b.Min;
        var max = b.Max;
        foreach (var c in colliders.Skip(1))
        {
            min = Vector3.Min(min, c.Bounds.Min);
            max = Vector3.Max(max, c.Bounds.Max);
        }
        return (min + max) / 2;
    }

    /// <summary>Whether the crosshair from an eye at <paramref name="eye"/> looking at <paramref name="point"/>
    /// meets <paramref name="target"/> within the probe's reach.</summary>
    public bool Sees(Vector3 eye, Vector3 point, GameObject target)
    {
        var d = point - eye;
        if (d.Length() > Probe.rayLength - 0.1f) return false;
        return Physics.Raycast(eye, Vector3.Normalize(d), out var hit, Probe.rayLength) && IsPartOf(ChangeDot.HitObject(hit), target);
    }

    private static bool IsPartOf(GameObject hit, GameObject target)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == target) return true;
        return false;
    }

    /// <summary>
    /// A place on open, walkable floor from which the crosshair reaches <paramref name="target"/>, which the
    /// player can walk to from where they stand (by the navigation grid, which has the same body radius),
    /// out of every trap and of every camera's sweep: the nearest by walking. Null when there is none.
    /// </summary>
    public Vector3? SpotToReach(GameObject target, Vector3? aim = null, bool mustSee = true, Func<Vector3, bool>? accept = null) =>
        ThroughShutDoors(() => FindSpot(target, aim, mustSee, accept));

    /// <summary>
    /// Runs a way query of the player's as if every shut door stood open: the grid bars the actors at shut
    /// doors, but the player opens them (the moves between rooms are shortened by a teleport anyway).
    /// </summary>
    public T ThroughShutDoors<T>(Func<T> query)
    {
        var lifted = World.ActiveScene.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<OpenRespectiveDoor>() != null)
            .SelectMany(o => o.GetComponents<NavObstacle>()).Where(o => o.Enabled).ToList();
        foreach (var o in lifted) o.Enabled = false;
        try
        {
            return query();
        }
        finally
        {
            foreach (var o in lifted) o.Enabled = true;
        }
    }

    private Vector3? FindSpot(GameObject target, Vector3? aim, bool mustSee, Func<Vector3, bool>? accept)
    {
        var point = aim ?? AimPoint(target);
        Physics.SyncTransforms();
        Vector3? best = null;
        float bestLength = float.MaxValue;
        var path = new NavPath();
        var from = FloorUnder(Feet);
        foreach (var distance in new[] { 0.4f, 0.8f, 1.2f, 1.6f, 2.0f, 2.4f })
        for (int i = 0; i < 24; i++)
        {
            float a = MathF.Tau * i / 24;
            var over = new Vector3(point.X + MathF.Sin(a) * distance, point.Y + 0.6f, point.Z + MathF.Cos(a) * distance);
            if (!Physics.Raycast(over, -Vector3.UnitY, out var floor, 3f, triggers: QueryTriggerInteraction.Ignore)) continue;
            if (floor.Normal.Y < 0.95f) continue;
            var feet = floor.Point;
            if (!Clear(feet)) continue;
            if (mustSee && !Sees(feet + new Vector3(0, EyeHeight, 0), point, target)) continue;
            if (accept != null && !accept(feet)) continue;
            if (!Navigation.SamplePosition(feet, 0.2f, out _)) continue;
            if (!Navigation.CalculatePath(from, feet, path) || path.Status != NavPathStatus.Complete) continue;
            if (path.Length < bestLength)
            {
                bestLength = path.Length;
                best = feet;
            }
        }
        return best;
    }

    /// <summary>Waits (the body kept where it is) until the sweep turns <paramref name="camera"/>'s beam onto
    /// floor its lens sees, for at most a whole sweep there and back, and gives that floor; null when the
    /// beam never meets any (a beam through a wall sees nobody).</summary>
    public Vector3? FloorInPlainView(CCTVCameraHandling camera)
    {
        var under = InPlainView(camera);
        for (float t = 0; under == null && t < 2 * CCTVCameraHandling.SweepSeconds; t += 0.1f)
        {
            Wait(0.1f);
            under = InPlainView(camera);
        }
        return under;
    }

    /// <summary>Floor in the middle of a camera's beam as it points now, where a body standing would be in
    /// its watched volume and its lens would see the body's chest: the farthest such spot along the beam.
    /// Null when the beam meets no floor the lens sees.</summary>
    private Vector3? InPlainView(CCTVCameraHandling camera)
    {
        Physics.SyncTransforms();
        var lens = camera.CameraMovingPart!.Transform.FindDeep(CCTVCameraHandling.LensName)!.Position;
        var boxes = camera.CameraMovingPart.GetComponentsInChildren<BoxCollider>().Where(b => b.IsTrigger).ToList();
        var along = boxes.SelectMany(b => Enumerable.Range(-2, 5).Select(k => b.Transform.TransformPoint(b.Center + new Vector3(0, 0, k * b.Size.Z / 5))))
            .OrderByDescending(c => Vector3.Distance(c, lens));
        foreach (var centre in along)
        {
            if (!Physics.Raycast(centre, -Vector3.UnitY, out var floor, 8f, triggers: QueryTriggerInteraction.Ignore)
                || !Walkable(floor.Point) || !Walkable(floor.Point + Vector3.Normalize((lens - floor.Point) with { Y = 0 }) * 2f)) continue;
            var chest = floor.Point + new Vector3(0, CCTVCameraHandling.SightHeights[0] * BodyHeight, 0);
            var line = chest - lens;
            if (boxes.Any(b => Inside(floor.Point, b))
                && !Physics.Raycast(lens, Vector3.Normalize(line), line.Length(), triggers: QueryTriggerInteraction.Ignore)) return floor.Point;
        }
        return null;

        // floor the player walks on, not the top of a cupboard
        static bool Walkable(Vector3 floor) =>
            HollowHouse.Engine.Navigation.SamplePosition(floor, 0.3f, out var on) && MathF.Abs(on.Y - floor.Y) < 0.15f;
    }

    /// <summary>Whether a body standing on <paramref name="floor"/> is inside the trigger volume <paramref name="volume"/>.</summary>
    public bool Inside(Vector3 floor, Collider volume)
    {
        for (float h = 0.3f; h <= BodyHeight - 0.3f; h += 0.3f)
            if (Physics.OverlapSphere(floor + new Vector3(0, h, 0), 0.28f, triggers: QueryTriggerInteraction.Collide).Contains(volume)) return true;
        return false;
    }

    /// <summary>The floor point under a body position.</summary>
    public Vector3 FloorUnder(Vector3 p) =>
        Physics.Raycast(p + new Vector3(0, 1f, 0), -Vector3.UnitY, out var floor, 3f, triggers: QueryTriggerInteraction.Ignore)
            ? floor.Point : p;

    /// <summary>Room for the body on <paramref name="floor"/>: nothing solid round it, no trap under it, no
    /// camera that sweeps over it.</summary>
    public bool Clear(Vector3 floor)
    {
        foreach (var h in new[] { 0.5f, 1.3f, BodyHeight - 0.35f })
            if (Physics.OverlapSphere(floor + new Vector3(0, h, 0), 0.32f, triggers: QueryTriggerInteraction.Ignore).Length > 0) return false;
        if (Physics.OverlapSphere(floor + new Vector3(0, 0.4f, 0), 0.45f, triggers: QueryTriggerInteraction.Collide)
            .Any(c => c.GameObject.GetComponentInParent<TrabScript>() != null)) return false;
        return !InCameraSweep(floor);
    }

    /// <summary>Whether some camera's watched volume passes over a body standing on <paramref name="floor"/>
    /// at any point of its sweep.</summary>
    public bool InCameraSweep(Vector3 floor)
    {
        var end = MathX.Euler(CCTVCameraHandling.SweepTarget);
        foreach (var (camera, head, first) in _sweeps)
        {
            if (!camera.GameObject.ActiveInHierarchy || camera.check) continue;
            // The watched volume may be made of several boxes (one beam widening away from the lens).
            foreach (var watched in head.GameObject.GetComponentsInChildren<BoxCollider>().Where(b => b.IsTrigger))
            {
                var local = Vector3.Transform(watched.Transform.Position - head.Position, Quaternion.Inverse(head.Rotation)) + watched.Center;
                var half = watched.Size / 2 + new Vector3(0.3f);
                for (int k = 0; k <= 40; k++)
                {
                    var q = Quaternion.Slerp(first, end, k / 40f);
                    var centre = head.Position + Vector3.Transform(local, q);
                    var inverse = Quaternion.Inverse(q);
                    for (float h = 0.3f; h <= BodyHeight; h += 0.3f)
                    {
                        var v = Vector3.Transform(floor + new Vector3(0, h, 0) - centre, inverse);
                        if (MathF.Abs(v.X) <= half.X && MathF.Abs(v.Y) <= half.Y && MathF.Abs(v.Z) <= half.Z) return true;
                    }
                }
            }
        }
        return false;
    }

    private readonly List<(CCTVCameraHandling Camera, Transform Head, Quaternion First)> _sweeps = new();

    /// <summary>Notes where every camera head starts its sweep (before its first tweened frame).</summary>
    private void NoteCameraSweeps()
    {
        foreach (var o in World.ActiveScene.AllObjects())
            foreach (var c in o.GetComponents<CCTVCameraHandling>())
                if (c.CameraMovingPart != null) _sweeps.Add((c, c.CameraMovingPart.Transform, c.CameraMovingPart.Transform.Rotation));
    }

    /// <summary>
    /// Goes to a place from which <paramref name="target"/> can be used: a teleport to a spot in sight of it,
    /// up to <paramref name="walk"/> metres short along the way the navigation grid gives, then the last
    /// stretch on foot, and turns the crosshair onto it.
    /// </summary>
    public void GoTo(GameObject target, float walk = 2f, Vector3? aim = null)
    {
        var spot = SpotToReach(target, aim) ?? throw new InvalidOperationException(
            $"level {Level}: there is no place the player can walk to from {Feet} and reach {target.Name} from");
        var start = WalkInStart(spot, walk);
        var toward = spot - start;
        TeleportTo(start, MathF.Atan2(toward.X, toward.Z) * MathX.Rad2Deg);
        if (!WalkTo(spot, 0.12f, 5f))
            throw new InvalidOperationException($"level {Level}: the walk from {start} to {spot} toward {target.Name} got stuck at {Feet}");
        LookAt(aim ?? AimPoint(target));
        Step(2);
    }

    /// <summary>A point up to <paramref name="walk"/> metres before <paramref name="spot"/> on the way there,
    /// from which the straight walk to the spot is free.</summary>
    public Vector3 WalkInStart(Vector3 spot, float walk)
    {
        var path = new NavPath();
        ThroughShutDoors(() => Navigation.CalculatePath(FloorUnder(Feet), spot, path));
        var corners = path.Corners;
        for (float want = walk; want > 0.1f; want -= 0.5f)
        {
            var start = corners[^1];
            float left = want;
            for (int i = corners.Count - 1; i > 0 && left > 0; i--)
            {
                var seg = corners[i - 1] - corners[i];
                float len = seg.Length();
                if (len >= left) { start = corners[i] + seg * (left / len); left = 0; }
                else { start = corners[i - 1]; left -= len; }
            }
            start = FloorUnder(start + new Vector3(0, 0.3f, 0));
            if (FreeWalk(start, spot)) return start;
        }
        return spot;
    }

    private bool FreeWalk(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.05f) return true;
        var dir = d / len;
        foreach (var h in new[] { 0.6f, 1.4f })
            if (Physics.SphereCast(from + new Vector3(0, h, 0), 0.3f, dir, out _, len, triggers: QueryTriggerInteraction.Ignore)) return false;
        for (float t = 0; t <= len; t += 0.25f)
            if (!Clear(from + dir * t)) return false;
        return true;
    }

    /// <summary>Turns to the door, presses the door button's key and waits for the leaves to swing.</summary>
    public void OpenDoor(GameObject door)
    {
        LookAt(AimPoint(door));
        Step(2);
        if (Probe.GeneralDoor != door)
            throw new InvalidOperationException($"level {Level}: the door button is not offered for {door.Name}: aimed at {Aimed()}");
        Press(KeyCode.E);
        Wait(OpenRespectiveDoor.TurnSeconds + 0.1f);
    }

    /// <summary>Walks a way of points one after the other; false when a stretch was not walked in time.</summary>
    public bool Walk(params Vector3[] way)
    {
        foreach (var point in way)
            if (!WalkTo(point, 0.2f, 8f)) return false;
        return true;
    }

    /// <summary>Walks to <paramref name="to"/> round the furniture, along the corners of the way the navigation
    /// grid gives (which has the body's radius; doors on the way must be open).</summary>
    public bool WalkAround(Vector3 to)
    {
        var path = new NavPath();
        if (!Navigation.CalculatePath(FloorUnder(Feet), to, path) || path.Status != NavPathStatus.Complete) return false;
        foreach (var corner in path.Corners.Skip(1))
            if (!WalkTo(corner, 0.15f, 8f)) return false;
        return true;
    }

    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>What the crosshair ray meets within the probe's reach, for messages.</summary>
    public string Aimed()
    {
        return Physics.Raycast(Eye.Position, Eye.Forward, out var hit, Probe.rayLength)
            ? $"{ChangeDot.HitObject(hit).Name} at {hit.Distance:0.00} m from {Feet}" : $"nothing within reach from {Feet}";
    }
}
