namespace HollowHouse.Engine;

/// <summary>Something a step routine can wait on. <see cref="Begin"/> is called once when the routine yields it.</summary>
public interface IWait
{
    void Begin(Clock clock) { }

    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting(Clock clock);
}

/// <summary>The waits a routine yields. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    private const double Epsilon = 1e-7;

    /// <summary>Waits for seconds of game time (stands still at time scale 0).</summary>
    public static IWait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Waits for seconds of real time, whatever the time scale.</summary>
    public static IWait Realtime(float seconds) => new RealSeconds(seconds);

    public static IWait Until(Func<bool> condition) => new Condition(condition, true);

    public static IWait While(Func<bool> condition) => new Condition(condition, false);

    private sealed class GameSeconds(float seconds) : IWait
    {
        private double _end;
        public void Begin(Clock clock) => _end = clock.TimeAsDouble + seconds;
        public bool KeepWaiting(Clock clock) => clock.TimeAsDouble < _end - Epsilon;
    }

    private sealed class RealSeconds(float seconds) : IWait
    {
        private double _end;
        public void Begin(Clock clock) => _end = clock.RealTimeAsDouble + seconds;
        public bool KeepWaiting(Clock clock) => clock.RealTimeAsDouble < _end - Epsilon;
    }

    private sealed class Condition(Func<bool> condition, bool until) : IWait
    {
        public bool KeepWaiting(Clock clock) => until ? !condition() : condition();
    }
}
