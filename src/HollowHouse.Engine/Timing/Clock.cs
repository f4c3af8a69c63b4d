namespace HollowHouse.Engine;

/// <summary>
/// The clocks of one world. Game time follows the global time scale; real time does not.
/// The frame time is capped so a stall (a debugger break, a slow disk) does not teleport actors.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Largest frame time the world will simulate in one frame, in real seconds.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    /// <summary>Length of one physics step, in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Scaled frame time: the capped real frame time times the time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Scaled frame time in double precision (the physics accumulator uses it).</summary>
    public double DeltaTimeAsDouble { get; private set; }

    /// <summary>Capped real frame time, independent of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start (stands still at time scale 0).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Real time since start (sum of real frame times, not capped).</summary>
    public float RealTime => (float)RealTimeAsDouble;

    public double RealTimeAsDouble { get; private set; }

    /// <summary>Wall time since start: real time plus the time the world spent suspended.</summary>
    public double WallTimeAsDouble { get; private set; }

    /// <summary>True during a frame in which the world is suspended.</summary>
    public bool IsSuspendedFrame { get; private set; }

    /// <summary>Unscaled time since start as the sum of the capped frame times.</summary>
    public double UnscaledTimeAsDouble { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>The global time scale; 0 freezes game time, 0.3 is slow motion, 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or more");
            _timeScale = value;
        }
    }

    /// <summary>A suspended frame: only wall time moves; the unscaled frame time is there for overlays.</summary>
    internal void BeginSuspendedFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        IsSuspendedFrame = true;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaxDeltaTime);
        DeltaTime = 0;
        DeltaTimeAsDouble = 0;
        WallTimeAsDouble += realDelta;
        FrameCount++;
    }

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        IsSuspendedFrame = false;
        WallTimeAsDouble += realDelta;
        var capped = Math.Min(realDelta, MaxDeltaTime);
        UnscaledDeltaTime = (float)capped;
        DeltaTimeAsDouble = capped * _timeScale;
        DeltaTime = (float)DeltaTimeAsDouble;
        TimeAsDouble += capped * _timeScale;
        UnscaledTimeAsDouble += capped;
        RealTimeAsDouble += realDelta;
        FrameCount++;
    }
}
