using System.Numerics;

namespace HollowHouse.Engine;

public enum NavPathStatus
{
    /// <summary>No path: no walkable floor near the start, or an empty grid.</summary>
    Invalid = 0,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial = 1,
    /// <summary>The path ends at the goal (or at the walkable point right next to it).</summary>
    Complete = 2,
}

/// <summary>A smoothed path: straight segments between corners, the first corner being the start.</summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new();

    public IReadOnlyList<Vector3> Corners => _corners;
    public NavPathStatus Status { get; internal set; }
    /// <summary>The grid node the path ends on.</summary>
    public int EndNode { get; internal set; } = -1;

    /// <summary>Sum of the segment lengths.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public Vector3 End => _corners.Count > 0 ? _corners[^1] : default;

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
        EndNode = -1;
    }

    internal List<Vector3> MutableCorners => _corners;

    public override string ToString() => $"{Status} path, {_corners.Count} corners, {Length:0.##} m";
}
