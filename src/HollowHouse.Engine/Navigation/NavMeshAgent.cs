using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// A path-following mover on the world's navigation grid. Give it a destination; each frame (in the
/// post-update phase, on game time) it plans if needed, steers along the smoothed path with its
/// acceleration and top speed, keeps its object on the floor and on walkable cells, turns it to face
/// its motion and brakes to a halt within <see cref="StoppingDistance"/> of the end.
/// </summary>
/// <remarks>
/// Setting the same destination every frame costs nothing: a new plan is made only when the goal
/// falls in another grid cell, the grid was rebaked, or the agent was moved or got stuck. Several
/// destinations set in one frame cost one plan (the last wins), made when the agent moves, and none
/// when the last is back in the cell already planned.
/// A goal that cannot be reached leads to the reachable point nearest to it.
/// Moving the object's transform from outside (placing an enemy) is noticed and treated as a warp.
/// </remarks>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed, m/s.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the velocity changes, m/s².</summary>
    public float Acceleration = 8f;

    /// <summary>Turning rate toward the direction of motion, degrees per second.</summary>
    public float AngularSpeed = 360f;

    /// <summary>The agent stops when the path's remaining length is at most this.</summary>
    public float StoppingDistance;

    /// <summary>Slow down on the final stretch so the agent stops where the path ends instead of overshooting.</summary>
    public bool AutoBraking = true;

    /// <summary>Height of the object's pivot above the floor.</summary>
    public float BaseOffset;

    /// <summary>Turn the object to face its motion (false: the game turns it).</summary>
    public bool UpdateRotation = true;

    /// <summary>Move the object (false: the agent plans and reports but leaves the transform alone).</summary>
    public bool UpdatePosition = true;

    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _hasDestination;
    [NonSerialized] private bool _needsPlan;
    [NonSerialized] private bool _fullPlan;        // the next plan must search afresh (not just follow a moved goal)
    [NonSerialized] private bool _goalAway;        // the plan is wanted only because the destination left the planned cell
    [NonSerialized] private int _patches;          // goal moves absorbed without a search since the last one
    [NonSerialized] private int _plannedGoalKey = int.MinValue;
    [NonSerialized] private int _plannedVersion = -1;
    [NonSerialized] private int _carveVersion = -1;
    [NonSerialized] private readonly NavPath _path = new();
    [NonSerialized] private int _corner;           // index of the corner being walked to
    [NonSerialized] private int _node = -1;        // grid node under the agent
    [NonSerialized] private int _nodeVersion = -1;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _lastWritten;
    [NonSerialized] private bool _wroteOnce;
    [NonSerialized] private bool _isStopped;
    [NonSerialized] private float _stuckTime;
    [NonSerialized] private float _replanCooldown;
    [NonSerialized] private NavigationSystem? _system;

    /// <summary>Plans made by this agent (to check that repeated destinations are free).</summary>
    [RuntimeOnly] public int PlanCount { get; private set; }

    /// <summary>The destination last set (the goal as asked, not as snapped to the grid).</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>True while there is a path to follow (it stays after arrival, like the destination).</summary>
    public bool HasPath => _hasDestination && _path.Status != NavPathStatus.Invalid && !_needsPlan;

    /// <summary>True between a destination being set and its plan being made (at the agent's next move).</summary>
    public bool PathPending => _hasDestination && _needsPlan;

    public NavPathStatus PathStatus => _path.Status;

    /// <summary>The current path (corners from the start of the plan to its end).</summary>
    public NavPath Path => _path;

    /// <summary>Where the path actually ends (the goal, or the reachable point nearest to it).</summary>
    public Vector3 PathEnd => _path.Status != NavPathStatus.Invalid ? _path.End : Transform.Position;

    /// <summary>The corner the agent is heading for now.</summary>
    public Vector3 SteeringTarget =>
        _path.Corners.Count > 0 ? _path.Corners[Math.Clamp(_corner, 0, _path.Corners.Count - 1)] : Transform.Position;

    internal int NextCornerIndex => _corner;

    /// <summary>Current velocity, m/s.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>When true the agent brakes to a halt and waits, keeping its path.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>
    /// Length of the path left from the agent's position: 0 without a destination, infinity while no
    /// path is known.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination) return 0;
            if (_path.Status == NavPathStatus.Invalid || _path.Corners.Count < 2) return float.PositiveInfinity;
            return RemainingFromFeet(Transform.Position - new Vector3(0, BaseOffset, 0));
        }
    }

    /// <summary>
    /// Sets the goal. Returns false when the agent cannot navigate now (disabled or inactive); the goal
    /// is kept and planned when it can.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z))
        {
            Log.Warning($"NavMeshAgent on \"{GameObject.Name}\": ignored a destination that is not a finite point ({target})");
            return false;
        }
        _destination = target;
        _hasDestination = true;
        var system = System;
        var key = GoalKey(system.Grid, target);
        if (key != _plannedGoalKey || _plannedVersion != system.Version)
        {
            if (!_needsPlan) _goalAway = true;
            _needsPlan = true;
        }
        else
        {
            // Back in the planned cell before the plan was made (a script that sets a waypoint and then
            // the player every frame): the path in hand still leads there.
            if (_needsPlan && _goalAway && !_fullPlan) _needsPlan = _goalAway = false;
            if (!_needsPlan) RetargetWithinCell(target);
        }
        return IsActiveAndEnabled;
    }

    /// <summary>Drops the destination and path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _needsPlan = _goalAway = false;
        _path.Clear();
        _plannedGoalKey = int.MinValue;
    }

    /// <summary>
    /// Moves the agent at once to the walkable floor nearest to <paramref name="position"/>, dropping
    /// its velocity; the destination (if any) is planned again from there. False when there is no floor
    /// within a few metres.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var grid = System.Grid;
        int n = grid.NearestWalkable(position, -1, 4f);
        _velocity = Vector3.Zero;
        if (n < 0)
        {
            SetPosition(position);
            _node = -1;
            return false;
        }
        var p = grid.NodeAt(position) == n
            ? new Vector3(position.X, grid.SampleHeight(n, position.X, position.Z), position.Z)
            : grid.NodePosition(n);
        _node = n;
        _nodeVersion = System.Version;
        SetPosition(p + new Vector3(0, BaseOffset, 0));
        if (_hasDestination) { _needsPlan = true; _fullPlan = true; }
        return true;
    }

    private NavigationSystem System => _system ??= NavigationSystem.Of(World);

    protected internal override void OnEnable()
    {
        System.Register(this);
        _node = -1;
        _wroteOnce = false;
        if (_hasDestination) { _needsPlan = true; _fullPlan = true; }
    }

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
        _velocity = Vector3.Zero;
    }

    // ------------------------------------------------------------------ the frame step

    internal void Tick(NavGrid grid, int version, float dt)
    {
        var pos = Transform.Position;
        // Someone else moved us (the level placing its enemies): start from there.
        if (_wroteOnce && Vector3.DistanceSquared(pos, _lastWritten) > 1e-8f)
        {
            _node = -1;
            _velocity = Vector3.Zero;
            if (_hasDestination) { _needsPlan = true; _fullPlan = true; }
        }
        var feet = pos - new Vector3(0, BaseOffset, 0);
        if (_node < 0 || _nodeVersion != version)
        {
            _node = grid.ResolveStart(feet);
            _nodeVersion = version;
        }
        // Obstacles moved: plan again only when one now stands on the way ahead, or the goal was out of reach.
        if (_hasDestination && !_needsPlan && _carveVersion != grid.CarveVersion)
        {
            _carveVersion = grid.CarveVersion;
            // A goal out of reach may have come within reach (a door opened).
            if (_path.Status == NavPathStatus.Partial || !WayAheadClear(grid, feet)) { _needsPlan = true; _fullPlan = true; }
        }
        if (_hasDestination && (_needsPlan || _plannedVersion != version))
        {
            if (_plannedVersion != version) _fullPlan = true;
            // Plans beyond the frame's search budget wait for a later frame; the old path is followed meanwhile.
            if (System.TryBeginPlan()) Plan(grid, version, feet);
        }
        // With no geometry at all (a bare test world, a scene without colliders) agents move in straight
        // lines; the bake has said so in the log.
        bool free = grid.NodeCount == 0;
        if (dt <= 0 || _node < 0 && !free) { RememberPosition(); return; }

        _replanCooldown = MathF.Max(0, _replanCooldown - dt);
        var desired = DesiredVelocity(feet, out bool arrived);
        float maxSpeed = MathF.Max(0, Speed);
        var v = MathX.MoveTowards(_velocity, desired, MathF.Max(0, Acceleration) * dt);
        if (v.LengthSquared() > maxSpeed * maxSpeed) v = v.LengthSquared() > 0 ? Vector3.Normalize(v) * maxSpeed : v;
        if (arrived && desired == Vector3.Zero && v.LengthSquared() < 1e-4f) v = Vector3.Zero;

        var step = v * dt;
        // Never run past the end of the path.
        if (_hasDestination && _path.Corners.Count > 1 && _corner >= _path.Corners.Count - 1)
        {
            var toEnd = Flat(_path.End - feet);
            if (step.LengthSquared() > toEnd.LengthSquared()) step = toEnd;
        }

        if (step.LengthSquared() > 0)
        {
            int node = -1;
            var moved = free ? feet + step : Move(grid, feet, step, out node);
            var actual = Flat(moved - feet);
            float wanted = step.Length();
            if (actual.Length() < wanted * 0.25f && !arrived)
            {
                _stuckTime += dt;
                if (_stuckTime > 0.25f && _replanCooldown <= 0 && _hasDestination)
                {
                    _needsPlan = true; _fullPlan = true;
                    _replanCooldown = 0.5f;
                    _stuckTime = 0;
                }
            }
            else _stuckTime = 0;
            _velocity = actual / dt;
            _node = node;
            float y = free ? feet.Y : grid.SampleHeight(node, moved.X, moved.Z);
            var newFeet = new Vector3(moved.X, y, moved.Z);
            if (UpdatePosition) SetPosition(newFeet + new Vector3(0, BaseOffset, 0));
            AdvanceCorners(newFeet);
        }
        else _velocity = Vector3.Zero;
        RememberPosition();

        if (UpdateRotation && _velocity.LengthSquared() > 1e-4f)
        {
            var target = MathX.LookRotation(Flat(_velocity));
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, target, MathF.Max(0, AngularSpeed) * dt);
        }
    }

    private void Plan(NavGrid grid, int version, Vector3 feet)
    {
        bool full = _fullPlan;
        _carveVersion = grid.CarveVersion;
        _needsPlan = _goalAway = false;
        _fullPlan = false;
        _plannedVersion = version;
        _plannedGoalKey = GoalKey(grid, _destination);
        PlanCount++;
        if (grid.NodeCount == 0)
        {
            // No geometry: straight to the goal.
            _path.Clear();
            _path.MutableCorners.Add(feet);
            _path.MutableCorners.Add(new Vector3(_destination.X, feet.Y, _destination.Z));
            _path.Status = NavPathStatus.Complete;
            _corner = 1;
            return;
        }
        if (_node < 0 || !grid.IsWalkable(_node))
        {
            _node = grid.ResolveStart(feet);
            if (_node < 0) { _path.Clear(); return; }
        }
        int goal = grid.ResolveGoal(_destination, grid.RegionOf(_node), out var goalPoint, out bool complete);
        if (goal < 0) { _path.Clear(); return; }
        if (!full && complete && TryPatch(grid, feet, goal, goalPoint)) return;
        int searches = grid.SearchCount;
        _corner = 1;
        _patches = 0;
        grid.BuildPath(feet, _node, goal, goalPoint, complete, _path);
        if (grid.SearchCount != searches) System.SpendPlanBudget(grid.LastExpanded);
        AdvanceCorners(feet);
    }

    private bool WayAheadClear(NavGrid grid, Vector3 feet)
    {
        var corners = _path.Corners;
        if (_path.Status == NavPathStatus.Invalid || corners.Count < 2 || grid.NodeCount == 0) return true;
        var from = feet;
        int node = grid.NodeAt(feet);
        if (!grid.IsWalkable(node)) return false;
        for (int i = Math.Clamp(_corner, 1, corners.Count - 1); i < corners.Count; i++)
        {
            node = grid.WalkLine(node, from, corners[i]);
            if (node < 0) return false;
            from = corners[i];
        }
        return true;
    }

    private const int MaxPatches = 24;
    private const float MaxPatchStep = 1.5f;
    private const int MaxPatchSearch = 400;

    // A goal that moved a little (a walking player) is followed by bending the end of the path, when
    // the old end sees the new one, instead of searching again. A fresh search every few bends keeps
    // the path short.
    private bool TryPatch(NavGrid grid, Vector3 feet, int goal, Vector3 goalPoint)
    {
        var corners = _path.MutableCorners;
        if (_path.Status != NavPathStatus.Complete || corners.Count < 2 || _patches >= MaxPatches) return false;
        var oldEnd = corners[^1];
        int oldEndNode = _path.EndNode;
        if (oldEndNode < 0 || Flat(goalPoint - oldEnd).LengthSquared() > MaxPatchStep * MaxPatchStep) return false;
        if (!grid.LineOfSight(oldEnd, oldEndNode, goalPoint, goal))
        {
            // Round a corner from the old end (the player stepped through a door): a small search.
            int searches = grid.SearchCount;
            bool extended = grid.TryExtend(_path, goal, goalPoint, MaxPatchSearch);
            if (grid.SearchCount != searches) System.SpendPlanBudget(grid.LastExpanded);
            if (!extended) return false;
            _patches++;
            return true;
        }
        // Cut the corner at the old end when the one before it sees the new goal already.
        bool onLastLeg = _corner >= corners.Count - 1;
        var prev = onLastLeg ? feet : corners[^2];
        int prevNode = onLastLeg ? _node : grid.NodeAt(prev);
        if (grid.IsWalkable(prevNode) && grid.LineOfSight(prev, prevNode, goalPoint, goal))
        {
            // On the last leg the agent itself becomes the corner before the end.
            if (onLastLeg) corners[^2] = feet;
            corners[^1] = goalPoint;
        }
        else corners.Add(goalPoint);
        _path.EndNode = goal;
        _patches++;
        _corner = Math.Min(_corner, corners.Count - 1);
        return true;
    }

    // The goal moved inside the cell it was planned for: slide the end of the path along with it, as
    // long as the leg into it stays on the floor (else plan as for a goal in a new cell).
    private void RetargetWithinCell(Vector3 target)
    {
        if (_path.Status != NavPathStatus.Complete || _path.Corners.Count < 2) return;
        var grid = System.Grid;
        int n = _path.EndNode;
        if (n < 0 || grid.NodeAt(target) != n) return;
        var corners = _path.MutableCorners;
        var end = new Vector3(target.X, grid.SampleHeight(n, target.X, target.Z), target.Z);
        if (end == corners[^1]) return;
        bool onLastLeg = _corner >= corners.Count - 1;
        var prev = onLastLeg ? Transform.Position - new Vector3(0, BaseOffset, 0) : corners[^2];
        int prevNode = onLastLeg ? _node : grid.NodeAt(prev);
        if (prevNode < 0 || !grid.LineOfSight(prev, prevNode, end, n))
        {
            _needsPlan = true;
            return;
        }
        if (onLastLeg) corners[^2] = prev;
        corners[^1] = end;
    }

    private static int GoalKey(NavGrid grid, Vector3 target)
    {
        // Without geometry every new point is a new goal (planning it is a straight line).
        if (grid.NodeCount == 0) return HashCode.Combine(target.X, target.Z);
        int n = grid.NodeAt(target);
        if (n >= 0) return n;
        // Off the floor: the column (clamped to the grid) stands for the goal cell.
        int ix = Math.Clamp((int)MathF.Floor((target.X - grid.OriginX) / grid.CellSize), 0, Math.Max(0, grid.Width - 1));
        int iz = Math.Clamp((int)MathF.Floor((target.Z - grid.OriginZ) / grid.CellSize), 0, Math.Max(0, grid.Depth - 1));
        return -2 - (iz * grid.Width + ix);
    }

    private Vector3 DesiredVelocity(Vector3 feet, out bool arrived)
    {
        arrived = true;
        if (!_hasDestination || _isStopped || _path.Status == NavPathStatus.Invalid || _path.Corners.Count < 2)
            return Vector3.Zero;
        float remaining = RemainingFromFeet(feet);
        if (remaining <= MathF.Max(StoppingDistance, 0.01f)) return Vector3.Zero;
        arrived = false;
        var corner = _path.Corners[Math.Min(_corner, _path.Corners.Count - 1)];
        var dir = Flat(corner - feet);
        if (dir.LengthSquared() < 1e-10f) return Vector3.Zero;
        dir = Vector3.Normalize(dir);
        float speed = MathF.Max(0, Speed);
        if (AutoBraking && Acceleration > 0)
        {
            // v² = 2 a d: the speed from which the agent can still stop at the stopping distance.
            float brake = MathF.Sqrt(2f * Acceleration * MathF.Max(0, remaining - StoppingDistance));
            speed = MathF.Min(speed, MathF.Max(brake, 0.05f));
        }
        return dir * speed;
    }

    private float RemainingFromFeet(Vector3 feet)
    {
        var corners = _path.Corners;
        int i = Math.Clamp(_corner, 1, corners.Count - 1);
        float sum = Flat(corners[i] - feet).Length();
        for (int k = i + 1; k < corners.Count; k++) sum += Vector3.Distance(corners[k - 1], corners[k]);
        return sum;
    }

    private void AdvanceCorners(Vector3 feet)
    {
        var corners = _path.Corners;
        while (_corner < corners.Count - 1)
        {
            var c = corners[_corner];
            var toCorner = Flat(c - feet);
            // Reached, or already past it along the segment that follows.
            var next = Flat(corners[_corner + 1] - c);
            if (toCorner.LengthSquared() < 0.01f || Vector3.Dot(toCorner, next) < 0 && toCorner.LengthSquared() < 0.25f)
                _corner++;
            else break;
        }
    }

    // Moves along the floor, staying on linked walkable cells; slides along an edge when the way ahead is shut.
    private static Vector3 Move(NavGrid grid, Vector3 feet, Vector3 step, out int node)
    {
        int start = grid.NodeAt(feet);
        if (!grid.IsWalkable(start))
        {
            // Off the walkable floor (placed against a wall, pushed): walk freely back onto it, toward
            // the first corner of the path, which is the nearest walkable cell.
            node = grid.ResolveStart(feet);
            var free = feet + step;
            int under = grid.NodeAt(free);
            if (grid.IsWalkable(under)) node = under;
            return node < 0 ? feet : free;
        }
        node = start;
        var target = feet + step;
        if (TryTraverse(grid, start, feet, target, out int end)) { node = end; return target; }
        var alongX = feet + new Vector3(step.X, 0, 0);
        if (step.X != 0 && TryTraverse(grid, start, feet, alongX, out end)) { node = end; return alongX; }
        var alongZ = feet + new Vector3(0, 0, step.Z);
        if (step.Z != 0 && TryTraverse(grid, start, feet, alongZ, out end)) { node = end; return alongZ; }
        return feet;
    }

    private static bool TryTraverse(NavGrid grid, int start, Vector3 from, Vector3 to, out int end)
    {
        // The node under the end point, reached over linked walkable cells in our own layer.
        end = grid.WalkLine(start, from, to);
        if (end < 0) { end = start; return false; }
        return true;
    }

    private void SetPosition(Vector3 p)
    {
        Transform.Position = p;
        RememberPosition();
    }

    private void RememberPosition()
    {
        _lastWritten = Transform.Position;
        _wroteOnce = true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
