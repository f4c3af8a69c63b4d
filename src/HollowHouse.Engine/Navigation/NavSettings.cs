namespace HollowHouse.Engine;

/// <summary>
/// How the navigation grid is baked. One set of values serves every agent of a scene: the grid is
/// inflated once by <see cref="AgentRadius"/>, so agents should not be much wider than that.
/// </summary>
public sealed class NavSettings
{
    /// <summary>Edge of a grid cell in metres (0.25 resolves doorways of 0.9 m with the default radius).</summary>
    public float CellSize = 0.25f;

    /// <summary>Obstacles are inflated by this much, so agents keep their centre this far from walls.</summary>
    public float AgentRadius = 0.3f;

    /// <summary>Headroom a walkable cell needs above its floor.</summary>
    public float AgentHeight = 1.7f;

    /// <summary>Height difference an agent climbs between neighbouring cells (stair steps).</summary>
    public float MaxStepHeight = 0.4f;

    /// <summary>Steepest surface, in degrees from horizontal, that counts as floor (ramps).</summary>
    public float MaxSlope = 45f;

    /// <summary>Upper bound on grid columns; a larger world is baked with proportionally larger cells.</summary>
    public int MaxColumns = 4_000_000;

    public NavSettings Clone() => (NavSettings)MemberwiseClone();

    /// <summary>Throws with a plain message when a value cannot produce a sound grid.</summary>
    public void Validate()
    {
        static bool Pos(float v) => float.IsFinite(v) && v > 0;
        if (!Pos(CellSize)) throw new ArgumentException($"navigation cell size must be positive, got {CellSize}");
        if (!Pos(AgentHeight)) throw new ArgumentException($"navigation agent height must be positive, got {AgentHeight}");
        if (!float.IsFinite(MaxStepHeight) || MaxStepHeight < 0)
            throw new ArgumentException($"navigation step height must not be negative, got {MaxStepHeight}");
        if (!float.IsFinite(MaxSlope) || MaxSlope < 0 || MaxSlope >= 90)
            throw new ArgumentException($"navigation slope limit must be in [0, 90) degrees, got {MaxSlope}");
        // Narrower inflation than half a cell would let links between cell centres cross thin walls.
        if (!float.IsFinite(AgentRadius) || AgentRadius < CellSize * 0.5f)
            throw new ArgumentException($"navigation agent radius ({AgentRadius}) must be at least half the cell size ({CellSize})");
        if (MaxColumns < 1) throw new ArgumentException("navigation column limit must be positive");
    }
}
