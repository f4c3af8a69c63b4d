/*
 * Plays levels with a scripted bot and prints a table of how the runs ended. Run makes a list of
 * jobs, plays them in parallel through the static Play, and reads the results back by job index.
 * Each job has a Bot with its own World; the bot waits to be set down, pursues the level's goal,
 * then lets the level end and classes the outcome. Goals go through TryUse, which finds a standing
 * place, walks there, aims and presses the key. After the constructor, the world advances through
 * Tick alone, and most of the bot's loops stop once Over is true.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Bench.Playthrough;

/// <summary>
/// How fair each level is to a first-time player. A bot that knows the level's goal but not its
/// adversaries waits a while after being set down (0 to 20 s, from a fixed seed per run), switches the
/// torch on and walks the navigation path to the goal at walking speed through the keyboard and mouse,
/// opening the doors on its way with the door button and using the goal as the playthrough tests do;
/// it never teleports and never hides. Each level is played 20 times; a second bot stands still at the
/// start until the level ends. Prints, per level: wins, catches, time-outs, the median time from being
/// set down to the win, and how the still bot ended.
/// </summary>
public sealed class FairnessBench : IBench
{
    public string Name => "fairness";
    public string Description => "first-time bot: wins, catches and time-outs per level (args: runs, levels)";

    /// <summary>
    /// Simulated seconds for each step of the world, however long the step takes to compute.
    /// </summary>
    private const float Frame = 1f / 60;
    private const float MaxDelay = 20f;

    public enum Outcome { Win, Catch, TimeOut }

    /// <summary>
    /// Seconds counts from being set down. How is empty for a win and may be empty for a time-out.
    /// </summary>
    public sealed record Result(int Level, int Seed, Outcome Outcome, double Seconds, string How);

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 20;
        // Words that are no number become 0, and numbers outside the catalogue are dropped; with
        // none left, the whole catalogue is played. For example, "5 3 8" means five runs each of
        // levels 3 and 8.
        var levels = args.Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n is >= GameCatalogue.FirstLevel and <= GameCatalogue.LastLevel).ToList();
        if (levels.Count == 0) levels = Enumerable.Range(GameCatalogue.FirstLevel, GameCatalogue.LevelCount).ToList();
        // Waited for here, before the stopwatch starts and the workers begin.
        SoundBank.Warm().Wait();
        var watch = Stopwatch.StartNew();

        // The seed tells the run: level 3 has 3000, 3001 and so on, and its still bot has 3999. A
        // seed from the detail list can be handed to Play to repeat that run's start delay.
        var jobs = levels.SelectMany(l => Enumerable.Range(0, runs).Select(i => (Level: l, Seed: l * 1000 + i, Still: false)))
            .Concat(levels.Select(l => (Level: l, Seed: l * 1000 + 999, Still: true))).ToList();
        // Each worker writes just the slot of its own job, so no lock is needed, and results[i]
        // belongs to jobs[i] whatever order the runs finish in.
        var results = new Result[jobs.Count];
        // Half the processors, held between 1 and 6: one processor gives 1, eight give 4, sixteen
        // give 6.
        int workers = Math.Max(1, Math.Min(Environment.ProcessorCount / 2, 6));
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = workers }, i =>
        {
            var (level, seed, still) = jobs[i];
            results[i] = Play(level, seed, still);
        });

        Console.WriteLine($"{runs} runs per level, start delay 0-{MaxDelay:0} s, {watch.Elapsed.TotalSeconds:0} s on {workers} threads");
        Console.WriteLine("level  wins  catches  time-outs  median win   standing still");
        foreach (int level in levels)
        {
            var mine = results.Where((_, i) => jobs[i].Level == level && !jobs[i].Still).ToList();
            var stillRun = results.Where((_, i) => jobs[i].Level == level && jobs[i].Still).First();
            var wins = mine.Where(x => x.Outcome == Outcome.Win).Select(x => x.Seconds).OrderBy(x => x).ToList();
            // Median needs at least one value, so a level without wins shows a dash.
            string median = wins.Count == 0 ? "-" : $"{Median(wins):0} s";
            Console.WriteLine($"{level,5}  {wins.Count,4}  {mine.Count(x => x.Outcome == Outcome.Catch),7}  {mine.Count(x => x.Outcome == Outcome.TimeOut),9}  {median,10}   {Describe(stillRun)}");
        }
        // Lists the runs that were not won, the still bots among them, each with its seed.
        if (args.Contains("--detail", StringComparer.Ordinal))
            foreach (var x in results.Where(x => x.Outcome != Outcome.Win))
                Console.WriteLine($"  level {x.Level} seed {x.Seed}: {x.Outcome} at {x.Seconds:0} s: {x.How}");
    }

    private static string Describe(Result x) => x.Outcome switch
    {
        Outcome.Win => $"WON at {x.Seconds:0} s",
        Outcome.Catch => $"lost: {x.How} at {x.Seconds:0} s",
        _ => $"lost: the countdown at {x.Seconds:0} s",
    };

    /// <summary>
    /// Needs a sorted list that is not empty. An even count takes the mean of the middle two: 10,
    /// 20, 30, 40 gives 25.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    public static Result Play(int level, int seed, bool standStill)
    {
        using var bot = new Bot(level, seed);
        return bot.Play(standStill);
    }

    /// <summary>One level played by the bot in a world of its own.</summary>
    private sealed class Bot : IDisposable
    {
        private readonly World _world;
        private readonly ScriptedInput _input;
        private readonly int _level;
        private readonly Random _random;
        /// <summary>
        /// Clock time at which Play stopped waiting for the body. It is 0 until then, which matters
        /// to Over.
        /// </summary>
        private double _placedAt;
        private readonly int _seed;

        public Bot(int level, int seed)
        {
            // The order counts: preferences and boot come first, then the scripted input, then the
            // level. One step runs before anything reads the level's objects.
            _level = level;
            _seed = seed;
            _random = new Random(seed);
            _world = new World { RethrowExceptions = false };
            _world.InstallPreferences(PreferenceStore.InMemory());
            GameBoot.Install(_world, AssetsFolder());
            _input = ScriptedInput.Attach(_world);
            GameBoot.StartLevel(_world, level);
            _world.Step(Frame);
        }

        public void Dispose() => _world.Dispose();

        private LevelContext Context => LevelContext.Of(_world);
        private GamePlayHandler Flow => Context.Flow!;
        private LevelSetting Record => Flow.Current;
        private UIManager Ui => Context.Ui!;
        private GameObject Body => Flow.Player!;
        private Transform Eye => Flow.PlayerCam!.Transform;
        private FirstPersonController Controller => Body.GetComponent<FirstPersonController>()!;
        private ChangeDot Probe => Body.GetComponent<ChangeDot>()!;
        private TimerScript? Countdown => Flow.TimerObject?.GetComponent<TimerScript>();
        private bool Won => Ui.LevelCompletePannel!.ActiveSelf || Record.EndCam!.ActiveSelf;
        private bool Lost => Ui.LevelFailedPannel!.ActiveSelf;
        /// <summary>
        /// A body that is gone without a panel also ends the run, after half a second's grace from
        /// _placedAt. While _placedAt is still 0, a hidden body makes this true early in the intro,
        /// so Step and Wait would do nothing there.
        /// </summary>
        private bool Over => Won || Lost || (!Body.ActiveInHierarchy && Seconds > _placedAt + 0.5);
        private double Seconds => _world.Clock.RealTime;

        /// <summary>
        /// Clock time of the first tick that saw a win; 0 means none so far.
        /// </summary>
        private double _wonAt;

        private void Tick()
        {
            // The win is looked for after the step, since the step is what can show the panel.
            // Stepping the world anywhere else could miss the moment of the win or the start of a
            // chase.
            _world.Step(Frame);
            if (_wonAt == 0 && Won) _wonAt = Seconds;
            NoteThreats();
        }

        // Where the player and the adversary were when a chase or a hunt began: what a catch report needs.
        private (double At, Vector3 Player, Vector3 Enemy)? _chasedBy, _huntedBy;

        private void NoteThreats()
        {
            // Just the first chase and the first hunt are kept. If a pursuer gives up and starts
            // again, the report still tells of the first time.
            foreach (var e in Flow.Enemy)
            {
                if (!e.ActiveInHierarchy) continue;
                if (_chasedBy == null && e.GetComponent<EnemyScript>() is { currentState: EnemyScript.EnemyStates.Chasing })
                    _chasedBy = (Seconds - _placedAt, Feet, e.Transform.Position);
                if (_huntedBy == null && e.GetComponent<EnmeyController>() is { motion: EnmeyController.MotionState.Chase })
                    _huntedBy = (Seconds - _placedAt, Feet, e.Transform.Position);
            }
        }

        private static string Since((double At, Vector3 Player, Vector3 Enemy)? x) =>
            x is { } v ? $"at {v.At:0.0} s with the player at {Short(v.Player)} and it at {Short(v.Enemy)}" : "unnoticed";

        private static string Short(Vector3 p) => $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})";

        private void Step(int frames = 1)
        {
            for (int i = 0; i < frames && !Over; i++) Tick();
        }

        private void Wait(double seconds)
        {
            // Counts simulated time, and returns early when the level is over.
            double end = Seconds + seconds;
            while (Seconds < end && !Over) Tick();
        }

        public Result Play(bool standStill)
        {
            // Tests the body rather than Over, which may already be true during the intro. The
            // limit keeps a body that never appears from holding the run for ever.
            double limit = GamePlayHandler.IntroTime(_level) + 2;
            while (!Body.ActiveInHierarchy && Seconds < limit) Tick();
            _placedAt = Seconds;
            // Five seconds past the level's time leave room for its own countdown to end it first.
            // The last loop below watches the panels and not Over, so a body that is gone can
            // still turn into a win or a loss until then.
            double end = _placedAt + Record.LevelTime + 5;
            string how = "";
            if (!standStill)
            {
                // The bot's one draw from its seed: the start delay.
                Wait(_random.NextDouble() * MaxDelay);
                if (!Over && !Probe.TorchOn) Press(KeyCode.F);
                try
                {
                    if (!Over) Goal();
                    // Goal came back with the level still running. The text is reported if the run
                    // ends as a time-out; a win drops it and a catch takes Cause instead.
                    if (!Over) how = $"the goal did not end the level; stands at {Feet} ({_trouble})";
                    else if (!Won && !Lost) how = $"the goal stopped with the player {(Body.ActiveInHierarchy ? "at " + Feet : "gone")} ({_trouble})";
                }
                catch (Stuck e)
                {
                    how = e.Message;
                }
            }
            // The goal reached or given up on: the level ends as it will.
            while (!Won && !Lost && Seconds < end) Tick();
            double at = Seconds - _placedAt;
            // Asked first, so a win counts even if the failed panel is showing too.
            if (Won) return new Result(_level, _seed, Outcome.Win, _wonAt > 0 ? _wonAt - _placedAt : at, "");
            var countdown = Countdown;
            // A lost level is a time-out when the countdown has reached zero. With time left on
            // it, the same loss counts as a catch.
            bool clock = countdown != null && countdown.timeLeft <= 0;
            if (!Over || clock)
            {
                // With FAIRNESS_DEBUG set, a time-out that has no reason yet gets the last eight
                // log lines, less two kinds of chatter.
                if (how.Length == 0 && Environment.GetEnvironmentVariable("FAIRNESS_DEBUG") != null)
                    how = $"body {(Body.ActiveInHierarchy ? "at " + Feet : "gone")}; " + string.Join("; ", _world.Log.Lines.Select(l => l.Text).Where(t => !t.Contains("aLIVE") && !t.Contains("WayPoint")).TakeLast(8));
                return new Result(_level, _seed, Outcome.TimeOut, at, how);
            }
            return new Result(_level, _seed, Outcome.Catch, at, Cause());
        }

        private string Cause()
        {
            // The cause is read from the world's log, by lines equal to these texts. If several
            // are present, the first test that matches decides; if none is, the answer is "hurt".
            var lines = _world.Log.Lines.Select(l => l.Text).ToList();
            if (lines.Contains("Catched")) return $"caught by the pursuer at {Feet}, the chase began {Since(_chasedBy)} ({_trouble})";
            if (lines.Contains("Player Killer")) return $"killed by the combat enemy at {Feet}, the hunt began {Since(_huntedBy)} ({_trouble})";
            if (lines.Contains("CaughtByCamera")) return $"seen by a camera at {Feet} ({_trouble})";
            return "hurt";
        }

        /// <summary>
        /// The latest hindrance, kept until another replaces it, so a report may name one that the
        /// bot has since got past.
        /// </summary>
        private string _trouble = "";

        /// <summary>
        /// Ends the pursuit of the goal from any depth. Play catches it, takes its message as the
        /// reason and lets the level run on.
        /// </summary>
        private sealed class Stuck(string message) : Exception(message);

        // ---- the goals --------------------------------------------------------------------------------

        private void Goal()
        {
            switch (_level)
            {
                case 1:
                    Take(Record.itemsToSteal[0]);
                    // Looked up after Take has returned, so the door must still be locked at that
                    // point.
                    Use(Record.interactables.First(o => o.GetComponent<OpenRespectiveDoor>()?.LockState == true), () => Probe.GeneralDoor, KeyCode.E);
                    break;
                case 3:
                    Use(Record.interactables.First(o => o.GetComponent<DoorFade>() != null), () => Probe.GeneralDoor, KeyCode.E);
                    break;
                case 4:
                    Use(Record.interactables[0], () => Probe.GrabObject, KeyCode.E);
                    break;
                case 5:
                    Use(Record.interactables.First(o => o.Name == OpenRespectiveDoor.ChildDoorName), () => Probe.GeneralDoor, KeyCode.E);
                    break;
                case 8:
                case 9:
                    // Both men are needed, one after the other.
                    Cure(Piece("ManA"));
                    Cure(Piece("ManB"));
                    break;
                default:
                    Take(Record.itemsToSteal[0]);
                    break;
            }
        }

        private void Take(GameObject item) => Use(item, () => Probe.GrabObject, KeyCode.E);

        private void Cure(GameObject man)
        {
            // Each attempt looks for a standing place anew, so a man who has moved is followed.
            for (int attempt = 0; attempt < 6 && !Over; attempt++)
            {
                if (TryUse(man, () => Probe.InteractableObject, KeyCode.E)) return;
                Wait(1);
            }
            throw new Stuck($"could not reach {man.Name}");
        }

        private void Use(GameObject target, Func<GameObject?> offered, KeyCode key)
        {
            // Only an attempt that returns false is repeated. A Stuck thrown by TryUse, such as
            // when no spot exists, passes straight through.
            for (int attempt = 0; attempt < 4 && !Over; attempt++)
            {
                if (TryUse(target, offered, key)) return;
                Wait(1);
            }
            if (!Over) throw new Stuck($"could not use {target.Name} from {Feet}: {_trouble}");
        }

        /// <summary>
        /// True means that the key was pressed or the level is over, not that the target answered.
        /// False leaves the reason in _trouble.
        /// </summary>
        private bool TryUse(GameObject target, Func<GameObject?> offered, KeyCode key)
        {
            var spot = SpotToReach(target) ?? throw new Stuck($"no spot to reach {target.Name} from {Feet}");
            if (!WalkPath(spot)) { _trouble = $"the walk to {spot} stopped"; return false; }
            if (Over) return true;
            LookAt(AimPoint(target));
            // Two frames let the probe see what the new aim points at before its offer is read.
            Step(2);
            // The key is pressed just when the probe offers this very object, so the bot does not
            // use something standing in front of it.
            if (offered() != target)
            {
                _trouble = $"not offered at {Feet} (spot {spot}), aimed at " + (HollowHouse.Engine.Physics.Raycast(Eye.Position, Eye.Forward, out var hit, Probe.rayLength) ? ChangeDot.HitObject(hit).Name : "nothing");
                return false;
            }
            Press(key);
            return true;
        }

        private GameObject Piece(string name)
        {
            // Level 8 searches below the roots whose names start with "Level08".
            foreach (var root in _world.ActiveScene.RootObjects.Where(o => o.Name.StartsWith($"Level{_level:00}", StringComparison.Ordinal)))
                foreach (var o in Descendants(root))
                    if (o.Name == name) return o;
            // Not a Stuck, so Play does not catch it: a missing piece stops the bench instead of
            // counting as a lost run.
            throw new InvalidOperationException($"level {_level}: no piece named {name}");
        }

        private static IEnumerable<GameObject> Descendants(GameObject o)
        {
            // The object itself comes first, then each child with all that lies below it.
            yield return o;
            foreach (Transform c in o.Transform.Children)
                foreach (var d in Descendants(c.GameObject)) yield return d;
        }

        // ---- walking -----------------------------------------------------------------------------------

        private Vector3 Feet => Body.Transform.Position;

        /// <summary>
        /// The ray starts 1 above p and is 3 long, so it finds floors down to 2 below p. Without a
        /// hit, p comes back unchanged.
        /// </summary>
        private Vector3 FloorUnder(Vector3 p) =>
            HollowHouse.Engine.Physics.Raycast(p + new Vector3(0, 1f, 0), -Vector3.UnitY, out var floor, 3f, triggers: QueryTriggerInteraction.Ignore) ? floor.Point : p;

        private IEnumerable<OpenRespectiveDoor> Doors => Record.interactables
            .Where(o => o != null && o.ActiveInHierarchy).Select(o => o.GetComponent<OpenRespectiveDoor>()).OfType<OpenRespectiveDoor>();

        // Doors the player could open: shut, and not locked with the key still in the house.
        // In level 3 the door button only works the passage doors.
        private bool CanOpen(OpenRespectiveDoor d) => _level != 3 && d.Open == 0 && !(d.LockState && d.KeyStillInHouse) && d.GetComponent<DoorFade>() == null;

        /// <summary>
        /// Runs the query as if the doors the bot can open were not in the way. Just the obstacles
        /// that were enabled are switched off, and the finally block restores them even if the
        /// query throws. The query must finish its work before it returns: a lazy sequence would be
        /// read with the doors back in place.
        /// </summary>
        private T ThroughOpenableDoors<T>(Func<T> query)
        {
            var lifted = Doors.Where(CanOpen).Select(d => d.GetComponent<NavObstacle>()).OfType<NavObstacle>().Where(o => o.Enabled).ToList();
            foreach (var o in lifted) o.Enabled = false;
            try { return query(); }
            finally { foreach (var o in lifted) o.Enabled = true; }
        }

        /// <summary>Walks the way the grid gives to <paramref name="spot"/>, opening the shut doors on it.</summary>
        private bool WalkPath(Vector3 spot)
        {
            // When a walk gets stuck, the way is planned again from where the bot now stands, up
            // to four times.
            for (int plan = 0; plan < 4 && !Over; plan++)
            {
                var path = new NavPath();
                // Both tests are needed: a path that stops short of the spot is not accepted.
                bool found = ThroughOpenableDoors(() => HollowHouse.Engine.Navigation.CalculatePath(FloorUnder(Feet), spot, path) && path.Status == NavPathStatus.Complete);
                if (!found) throw new Stuck($"no way from {Feet} to {spot}");
                var corners = path.Corners.ToList();
                bool ok = true;
                // Corner 0 is the start, so walking begins at corner 1. If the level ends on the
                // way, ok may still be true, which is why TryUse checks Over after the walk.
                for (int i = 1; i < corners.Count && ok && !Over; i++)
                {
                    OpenDoorsOn(corners[i - 1], corners[i]);
                    // The last corner is met more closely, since the view of the target was worked
                    // out from that spot.
                    ok = WalkTo(corners[i], i == corners.Count - 1 ? 0.15f : 0.3f);
                }
                if (ok) return true;
            }
            return false;
        }

        // A shut door on the stretch from a to b: up to it square on, the door button, and through.
        private void OpenDoorsOn(Vector3 a, Vector3 b)
        {
            // The list is fixed before walking, because opening a door changes what CanOpen
            // answers.
            foreach (var door in Doors.Where(CanOpen).ToList())
            {
                var at = door.Transform.Position;
                // Measured in plan, so the door's height plays no part.
                if (DistanceToSegment(Flat(at), Flat(a), Flat(b)) > 0.8f) continue;
                var normal = Flat(door.Transform.Forward);
                if (normal.LengthSquared() < 1e-4f) continue;
                normal = Vector3.Normalize(normal);
                // Tells which side of the door the stretch starts on. For a door at the origin
                // facing +Z and a start at z = -2, side is -1: before lies at z = -1.3 and after
                // at z = 1.
                float side = Vector3.Dot(Flat(a - at), normal) >= 0 ? 1 : -1;
                var before = FloorUnder(at + normal * side * 1.3f + new Vector3(0, 0.5f, 0));
                var after = FloorUnder(at - normal * side * 1.0f + new Vector3(0, 0.5f, 0));
                WalkTo(before, 0.2f);
                if (Over) return;
                LookAt(AimPoint(door.GameObject));
                Step(2);
                // Without the offer, no key is pressed and the walk goes on regardless. If the
                // door stays shut, the caller's WalkTo finds the way blocked and a new plan is
                // made.
                if (Probe.GeneralDoor == door.GameObject) Press(KeyCode.E);
                Wait(OpenRespectiveDoor.TurnSeconds + 0.1);
                WalkTo(at, 0.25f);
                WalkTo(after, 0.25f);
            }
        }

        private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

        private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            // The nearest point is clamped to the ends, and a segment of almost no length counts
            // as its start. For p (5, 0, 4) and a stretch from the origin to (2, 0, 0), t is 2.5
            // cut to 1, and the distance is 5.
            float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector3.Distance(p, a + ab * t);
        }

        private bool WalkTo(Vector3 target, float within)
        {
            // W stays down while Turn steers and steps the frames. The result is false only when
            // the bot is held up; it is true on arrival and also when the level ends.
            _input.Hold(KeyCode.W);
            try
            {
                var last = Feet;
                // Progress is checked at two-second intervals: less than 0.3 units gained means
                // that something blocks the way.
                double checkAt = Seconds + 2;
                float waited = 0;
                while (!Over)
                {
                    var d = Flat(target - Feet);
                    // Returning here also keeps d from being zero when it is normalised below.
                    if (d.Length() <= within) return true;
                    // A red beam on the way ahead: stop short of it until it has swept past.
                    var heading = Vector3.Normalize(d);
                    // Looks no further than the target. _dashUntil is a field, so a dash carries
                    // over into the next stretch, while waited starts again with each call.
                    if (Seconds >= _dashUntil && BeamAhead(heading, MathF.Min(1.6f, d.Length())))
                    {
                        _input.Release(KeyCode.W);
                        // Patience runs out over the whole stretch, not each wait: a beam that keeps coming
                        // back would otherwise keep the bot stepping to and fro for ever.
                        double giveUp = Seconds + MathF.Max(0, 12f - waited);
                        // Kept to add this halt to waited. After a first halt of 5 s, the next may
                        // last 7 s; once 12 s are used up, the dash starts at once.
                        double began = Seconds;
                        while (!Over && Seconds < giveUp && BeamAhead(heading, MathF.Min(1.6f, d.Length())))
                        {
                            // It comes this way: step back out of its path.
                            bool onMe = BeamAt(Feet);
                            if (onMe) _input.Hold(KeyCode.S); else _input.Release(KeyCode.S);
                            Tick();
                        }
                        _input.Release(KeyCode.S);
                        _input.Hold(KeyCode.W);
                        waited += (float)(Seconds - began);
                        _trouble = $"waited {waited:0.0} s for a camera's beam at {Short(Feet)}";
                        // Waited long enough: make a dash for it rather than wait for ever.
                        if (Seconds >= giveUp) _dashUntil = Seconds + 4;
                        // Progress is measured afresh from here, or the time spent standing still
                        // would look like being stuck.
                        last = Feet;
                        checkAt = Seconds + 2;
                    }
                    // Yaw 0 looks along +Z and 90 along +X.
                    float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
                    // Turns by the shorter way and takes a fifth of the pitch back towards level
                    // each frame. Turn also runs the frame, so this is what moves the bot.
                    Turn(DeltaAngle(Controller.Yaw, yaw), -Controller.Pitch * 0.2f);
                    if (Seconds >= checkAt)
                    {
                        if (Vector3.Distance(Flat(Feet), Flat(last)) < 0.3f) return false;   // against something
                        last = Feet;
                        checkAt = Seconds + 2;
                    }
                }
                return true;
            }
            finally
            {
                // Done on each way out, exceptions included, so that W is never left down. The
                // extra frame lets the release take effect before the next action.
                _input.Release(KeyCode.W);
                if (!Over) Tick();
            }
        }

        /// <summary>
        /// The search through the scene is made once, at first use. Whether a beam is active and
        /// its camera unchecked is asked again at each look.
        /// </summary>
        private List<BoxCollider>? _beams;
        private double _dashUntil;

        // The watched volumes of the cameras that can still catch: a player sees them as the red beams.
        private IEnumerable<BoxCollider> Beams => (_beams ??= _world.ActiveScene.AllObjects()
                .SelectMany(o => o.GetComponents<CCTVCameraHandling>())
                .Where(c => c.CameraMovingPart != null)
                .SelectMany(c => c.CameraMovingPart!.GetComponentsInChildren<BoxCollider>().Where(b => b.IsTrigger))
                .ToList())
            .Where(b => b.GameObject.ActiveInHierarchy && b.GetComponentInParent<CCTVCameraHandling>() is { check: false });

        private bool BeamAt(Vector3 feet)
        {
            // Tests points up the body, from 0.2 above the soles in steps of 0.3; the added 0.01
            // keeps rounding from losing the top one.
            foreach (var beam in Beams)
                for (float h = 0.2f; h <= BodyHeight + 0.01f; h += 0.3f)
                {
                    // In the beam's own space a turned box lies square to the axes, so comparing
                    // with half its size is enough.
                    var local = beam.Transform.InverseTransformPoint(feet + new Vector3(0, h - FootOffset, 0)) - beam.Center;
                    var half = beam.Size / 2 + new Vector3(0.4f);
                    if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) return true;
                }
            return false;
        }

        private bool BeamAhead(Vector3 heading, float reach)
        {
            // With a reach of 1.6, points at 0.3, 0.7, 1.1 and 1.5 ahead are tested. A reach below
            // 0.29 tests none and gives false.
            foreach (var beam in Beams)
                for (float ahead = 0.3f; ahead <= reach + 0.01f; ahead += 0.4f)
                    for (float h = 0.2f; h <= BodyHeight + 0.01f; h += 0.3f)
                    {
                        var local = beam.Transform.InverseTransformPoint(Feet + heading * ahead + new Vector3(0, h - FootOffset, 0)) - beam.Center;
                        // The margin is narrower than the 0.4 in BeamAt, so the bot backs away
                        // from a beam at a greater distance than it halts for one ahead.
                        var half = beam.Size / 2 + new Vector3(0.25f);
                        if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) return true;
                    }
            return false;
        }

        private void Turn(float yawDegrees, float pitchDegrees)
        {
            // Degrees are divided by the sensitivity to get the mouse movement that turns the view
            // by that much.
            float s = Controller.MouseSensitivity;
            _input.MoveMouse(new Vector2(yawDegrees / s, pitchDegrees / s));
            Step();
        }

        private void LookAt(Vector3 point)
        {
            // The eye may shift as the body turns, so a second pass measures again from its new
            // place.
            for (int i = 0; i < 2 && !Over; i++)
            {
                var d = point - Eye.Position;
                float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
                // Positive is upwards: a point 1 higher and 1 away gives 45 degrees.
                float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
                Turn(DeltaAngle(Controller.Yaw, yaw), pitch - Controller.Pitch);
            }
        }

        private void Press(KeyCode key)
        {
            _input.Press(key);
            // The frames give the game time to read the key and act on it.
            Step(3);
        }

        private static float DeltaAngle(float from, float to)
        {
            // The remainder keeps its sign, hence both corrections. From 350 to 10 it is -340,
            // which becomes 20; from 10 to 350 it is 340, which becomes -20.
            float d = (to - from) % 360f;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            return d;
        }

        // ---- where to stand ----------------------------------------------------------------------------

        private float FootOffset
        {
            get
            {
                var cc = Body.GetComponent<CharacterController>()!;
                // How far the soles lie below the body's position: a height of 1.8 centred on 0
                // gives 0.9, and centred on 0.9 gives 0.
                return MathF.Max(0f, cc.Height / 2 - cc.Center.Y);
            }
        }

        /// <summary>
        /// Measured from the soles, so that SpotToReach can add it to a point on the floor.
        /// </summary>
        private float EyeHeight => Eye.Position.Y - Feet.Y + FootOffset;

        // The whole body, head included: the taller body of the second house meets a beam near its camera.
        private float BodyHeight => Body.GetComponent<CharacterController>()!.Height;

        private static Vector3 AimPoint(GameObject target)
        {
            // The middle of the box round the solid colliders. Triggers serve only if there are
            // none, and the object's own position if it has no colliders.
            var colliders = target.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToList();
            if (colliders.Count == 0) colliders = target.GetComponentsInChildren<Collider>().ToList();
            if (colliders.Count == 0) return target.Transform.Position;
            // Starts from the first collider, since starting from zero would stretch the box to
            // the world's origin.
            var min = colliders[0].Bounds.Min;
            var max = colliders[0].Bounds.Max;
            foreach (var c in colliders.Skip(1))
            {
                min = Vector3.Min(min, c.Bounds.Min);
                max = Vector3.Max(max, c.Bounds.Max);
            }
            return (min + max) / 2;
        }

        private bool Sees(Vector3 eye, Vector3 point, GameObject target)
        {
            var d = point - eye;
            // Stays 0.1 inside the probe's reach, to allow for the bot stopping a little off the
            // spot.
            if (d.Length() > Probe.rayLength - 0.1f) return false;
            if (!HollowHouse.Engine.Physics.Raycast(eye, Vector3.Normalize(d), out var hit, Probe.rayLength)) return false;
            // A hit on a part of the target counts too, so the parents are climbed until the
            // target or the root is passed.
            for (var t = ChangeDot.HitObject(hit).Transform; t != null; t = t.Parent)
                if (t.GameObject == target) return true;
            return false;
        }

        private bool Clear(Vector3 floor)
        {
            float height = Body.GetComponent<CharacterController>()!.Height;
            // The lowest sphere reaches down to 0.18 above the floor, so the floor itself does not
            // count as being in the way.
            foreach (var h in new[] { 0.5f, 1.3f, height - 0.35f })
                if (HollowHouse.Engine.Physics.OverlapSphere(floor + new Vector3(0, h, 0), 0.32f, triggers: QueryTriggerInteraction.Ignore).Length > 0) return false;
            return true;
        }

        /// <summary>The nearest place by walking from which the crosshair reaches the target.</summary>
        private Vector3? SpotToReach(GameObject target) => ThroughOpenableDoors(() =>
        {
            var point = AimPoint(target);
            // The casts below must meet the colliders where their objects stand now.
            HollowHouse.Engine.Physics.SyncTransforms();
            Vector3? best = null;
            float bestLength = float.MaxValue;
            var path = new NavPath();
            var from = FloorUnder(Feet);
            // Five rings of sixteen directions, 22.5 degrees apart, give 80 places to try.
            foreach (var distance in new[] { 0.8f, 1.2f, 1.6f, 2.0f, 2.4f })
            for (int i = 0; i < 16; i++)
            {
                float a = MathF.Tau * i / 16;
                var over = new Vector3(point.X + MathF.Sin(a) * distance, point.Y + 0.6f, point.Z + MathF.Cos(a) * distance);
                if (!HollowHouse.Engine.Physics.Raycast(over, -Vector3.UnitY, out var floor, 3f, triggers: QueryTriggerInteraction.Ignore)) continue;
                // Leaves out ground that slopes by more than about 18 degrees, and with it the
                // edges of furniture.
                if (floor.Normal.Y < 0.95f) continue;
                var feet = floor.Point;
                // These tests come before the path search, so no way is planned to a place that is
                // no use.
                if (!Clear(feet) || !Sees(feet + new Vector3(0, EyeHeight, 0), point, target)) continue;
                if (!HollowHouse.Engine.Navigation.CalculatePath(from, feet, path) || path.Status != NavPathStatus.Complete) continue;
                // On equal lengths the earlier place stays, which is the one on the nearer ring.
                // If none passes, best stays null and TryUse gives up with a Stuck.
                if (path.Length < bestLength)
                {
                    bestLength = path.Length;
                    best = feet;
                }
            }
            return best;
        });
    }

    internal static string AssetsFolder()
    {
        // Climbs from the program's folder to the root of the drive and takes the first assets
        // folder that holds a scenes folder; one without it is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
    }
}
