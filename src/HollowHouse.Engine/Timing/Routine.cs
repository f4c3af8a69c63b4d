using System.Collections;

namespace HollowHouse.Engine;

/// <summary>
/// A step routine started on a behaviour. It runs in steps and waits between them for a frame,
/// game seconds, real seconds, a condition, a tween or another routine. It ends when it finishes,
/// when it is stopped, or when its behaviour is destroyed or its object deactivated.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWait? _wait;
    private int _lastStepFrame = -1;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    bool IWait.KeepWaiting(Clock clock) => IsRunning;

    /// <summary>Runs the routine up to its next wait. Returns false once it has ended.</summary>
    internal bool Step(World world)
    {
        var clock = world.Clock;
        if (!IsRunning) return false;
        if (_lastStepFrame == clock.FrameCount) return true;
        _lastStepFrame = clock.FrameCount;

        while (IsRunning)
        {
            if (_wait != null)
            {
                if (_wait.KeepWaiting(clock)) return true;
                _wait = null;
            }

            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsRunning = false;
                world.ReportException(Owner, "a step routine", e);
                return false;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsRunning = false;
                    return false;
                }
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    _wait = other;
                    return true;
                case IWait wait:
                    wait.Begin(clock);
                    _wait = wait;
                    return true;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    return true;
            }
        }
        return false;
    }
}

/// <summary>A delayed or repeating call of a behaviour's own method, on game time.</summary>
internal sealed class ScheduledCall
{
    public required Behaviour Owner;
    public required Action Action;
    public required string Name;
    public double Due;
    public double Period = -1;
    public bool Cancelled;
}

/// <summary>Runs the routines and delayed calls of a world.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<ScheduledCall> _calls = new();
    private Routine[] _routineSnapshot = Array.Empty<Routine>();
    private ScheduledCall[] _callSnapshot = Array.Empty<ScheduledCall>();

    public int RoutineCount => _routines.Count;

    public Routine Start(World world, Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        // Like every engine of this kind, a routine runs up to its first wait at once.
        routine.Step(world);
        return routine;
    }

    public void Schedule(ScheduledCall call) => _calls.Add(call);

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void CancelCalls(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    public void Run(World world)
    {
        int n = _routines.Count;
        if (_routineSnapshot.Length < n) _routineSnapshot = new Routine[Math.Max(n, _routineSnapshot.Length * 2)];
        _routines.CopyTo(_routineSnapshot);
        for (int i = 0; i < n; i++)
        {
            var r = _routineSnapshot[i];
            _routineSnapshot[i] = null!;
            if (!r.IsRunning) continue;
            var owner = r.Owner;
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            r.Step(world);
        }
        _routines.RemoveAll(static r => !r.IsRunning);

        var now = world.Clock.TimeAsDouble;
        int m = _calls.Count;
        if (_callSnapshot.Length < m) _callSnapshot = new ScheduledCall[Math.Max(m, _callSnapshot.Length * 2)];
        _calls.CopyTo(_callSnapshot);
        for (int i = 0; i < m; i++)
        {
            var c = _callSnapshot[i];
            _callSnapshot[i] = null!;
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            // A repeating call whose period is shorter than the frame catches up one call at a time.
            if (now + 1e-7 < c.Due) continue;
            if (c.Period > 0) c.Due += c.Period; else c.Cancelled = true;
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                world.ReportException(c.Owner, $"the delayed call {c.Name}", e);
            }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    public void Clear(Func<Behaviour, bool> which)
    {
        foreach (var r in _routines) if (which(r.Owner)) r.Stop();
        foreach (var c in _calls) if (which(c.Owner)) c.Cancelled = true;
        _routines.RemoveAll(static r => !r.IsRunning);
        _calls.RemoveAll(static c => c.Cancelled);
    }
}
