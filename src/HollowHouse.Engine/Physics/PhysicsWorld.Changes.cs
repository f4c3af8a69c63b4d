using Jitter2.LinearMath;

namespace HollowHouse.Engine;

public sealed partial class PhysicsWorld
{
    // Where shapes came, went or moved, in the order it happened, the last ones kept in a ring: a
    // character controller whose move went nowhere keeps that answer while nothing changed where the
    // move looked (a player standing still sweeps the same floor every frame otherwise).
    private const int ChangesKept = 256;
    private readonly JBoundingBox[] _changes = new JBoundingBox[ChangesKept];
    private long _changeCount;

    private static readonly JBoundingBox Everywhere = new(new JVector(float.NegativeInfinity), new JVector(float.PositiveInfinity));

    /// <summary>How many changes have been noted so far: what a controller keeps to ask <see cref="ChangedWithin"/> later.</summary>
    internal long ChangeCount => _changeCount;

    private void NoteChange(in JBoundingBox box)
    {
        _changes[_changeCount % ChangesKept] = box;
        _changeCount++;
    }

    private void NoteChange(PhysicsBody body)
    {
        foreach (var c in body.Colliders)
            if (c.Shape != null) NoteChange(c.Shape.WorldBoundingBox);
    }

    /// <summary>
    /// Whether a shape may have come, gone or moved inside <paramref name="region"/> since
    /// <see cref="ChangeCount"/> was <paramref name="since"/> (also when too much happened since to tell).
    /// A collider marked for destruction stops blocking at once but leaves at the end of the frame: until
    /// then nothing is taken to be unchanged.
    /// </summary>
    internal bool ChangedWithin(long since, in JBoundingBox region)
    {
        if (_world.Lifecycle.HasPendingDestruction || _changeCount - since > ChangesKept) return true;
        for (long i = since; i < _changeCount; i++)
            if (Reaches(in _changes[i % ChangesKept], in region)) return true;
        return false;
    }

    /// <summary>
    /// The bodies the solver's step may move: a dynamic body anywhere (it can wake and be pushed by
    /// others), and the kinematic ones awake (the step turns them by their velocity and renormalises
    /// their orientation). Noted before the step and after it.
    /// </summary>
    private void NoteStepMoves()
    {
        foreach (var rb in _rigidbodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            if (body.IsDynamic)
            {
                NoteChange(Everywhere);
                return;
            }
            if (body.Jitter.IsActive) NoteChange(body);
        }
    }
}
