using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The level countdown. It sits on the timer object, which the level flow activates when the player is
/// placed, so the count starts with play. It ticks in whole seconds on scaled time (a paused game does
/// not lose time), shows the rest as minutes and seconds, and shows the level-failed panel one second
/// after 00:00. The in-game interface stops it once a result panel is in, and a watched video sets it
/// back to 60 s.
/// </summary>
public class TimerScript : Behaviour
{
    /// <summary>The last seconds of the count that are captioned.</summary>
    public const float CaptionSeconds = 10f;

    /// <summary>Length of one tick, in seconds of scaled time.</summary>
    public const float TickSeconds = 1f;

    /// <summary>Remaining seconds; replaced by the level record's time before the first frame.</summary>
    public float timeLeft = 10f;

    /// <summary>The display.</summary>
    public Text? text;

    /// <summary>A one-second tick is under way.</summary>
    public bool clock;

    /// <summary>Set once a result panel has come up: no further tick starts.</summary>
    public bool LevelCompleteOrFailed;

    [NonSerialized] private bool _levelTimeRead;
    [NonSerialized] private double _tickEnd;
    [NonSerialized] private Routine? _tick;

    private int SelectedLevel => LevelContext.Of(World).SelectedLevel;

    // The display is right from the first drawn frame: the level's time, not the scene's placeholder.
    protected override void OnEnable()
    {
        ReadLevelTime();
        if (!clock) ShowTime();
        // Hiding the interface (the pause panel does) stops this object's routines in the middle of a
        // tick. The game ran on while the panel came and went: the ticks that fell due meanwhile are
        // counted, and the tick under way goes on from where it stands.
        else if (_tick is not { IsRunning: true } && !_timeUp)
        {
            while (Clock.TimeAsDouble >= _tickEnd - 1e-7 && timeLeft > 0f && !LevelCompleteOrFailed)
            {
                timeLeft -= 1f;
                _tickEnd += TickSeconds;
            }
            ShowTime();
            _tickUnderWay = true;
            _tick = StartCoroutine(Ticker());
        }
    }

    protected override void Start() => ReadLevelTime();

    private void ReadLevelTime()
    {
        if (_levelTimeRead) return;
        _levelTimeRead = true;
        var handler = LevelContext.Of(World).Flow;
        if (handler != null && SelectedLevel >= 1 && SelectedLevel <= handler.GameLevel.Length)
            timeLeft = handler.GameLevel[SelectedLevel - 1].LevelTime;
        WarmTimes(timeLeft);
    }

    [NonSerialized] private bool _timeUp;

    protected override void Update()
    {
        if (LevelCompleteOrFailed || timeLeft <= 0f || clock) return;
        // A watched video clears the clock in the middle of a tick: the count starts afresh from its new
        // time (the tick under way is dropped for the new one).
        clock = true;
        BeginTick();
        if (_tick is not { IsRunning: true }) _tick = StartCoroutine(Ticker());
    }

    /// <summary>The start of one tick: count down, show it, and the tick ends a second of game time later.</summary>
    private void BeginTick()
    {
        timeLeft -= 1f;
        ShowTime();
        if (timeLeft is > 0f and <= CaptionSeconds)
            Captions.Of(World).Show($"[Countdown: {timeLeft:0} s left]", TickSeconds, key: "countdown");
        _tickEnd = Clock.TimeAsDouble + TickSeconds;
        _tickUnderWay = true;
    }

    [NonSerialized] private bool _tickUnderWay;
    [NonSerialized] private TickEnds? _ticker;

    /// <summary>The routine that ends the ticks, one after the other: one routine and one wait made for
    /// the whole count rather than for every second of it.</summary>
    private TickEnds Ticker() => (_ticker ??= new TickEnds(this)).Restarted();

    /// <summary>The end of a tick: at zero the level fails (once the last tick is over); otherwise the
    /// clock is free for the next tick, which the next frame's update begins.</summary>
    private bool EndTick()
    {
        _tickUnderWay = false;
        // A whole-second count lands on exactly 0; a count that started from a fraction passes below 0 and
        // is up all the same. A result panel that came up during the last tick has the last word.
        if (timeLeft <= 0f)
        {
            _timeUp = true;
            if (!LevelCompleteOrFailed) LevelContext.Of(World).FailLevel();
            return false; // clock stays set: no further tick
        }
        clock = false;
        return true;
    }

    /// <summary>Waits for the end of the tick under way and ends it, again and again, until the time is up.</summary>
    private sealed class TickEnds(TimerScript timer) : IEnumerator
    {
        private readonly TickDue _due = new(timer);
        private bool _started;

        public TickEnds Restarted()
        {
            _started = false;
            return this;
        }

        public object Current => _due;

        public bool MoveNext()
        {
            if (_started) return timer.EndTick();
            _started = true;
            return true;
        }

        public void Reset() => _started = false;
    }

    private sealed class TickDue(TimerScript timer) : IWait
    {
        public bool KeepWaiting(Clock clock) => !timer._tickUnderWay || clock.TimeAsDouble < timer._tickEnd - 1e-7;
    }

    private void ShowTime()
    {
        if (text != null) text.text = Format(timeLeft);
    }

    /// <summary>Minutes and seconds, each at least two digits: 125 s is "02:05", 6000 s is "100:00".
    /// Anything below zero shows as "00:00".</summary>
    public static string Format(float seconds)
    {
        if (!(seconds > 0f)) seconds = 0f;
        int minutes = (int)MathF.Floor(seconds / 60f);
        int rest = (int)MathF.Floor(seconds % 60f);
        int whole = minutes * 60 + rest;
        if ((uint)whole >= ShownTimes.Length) return $"{minutes:00}:{rest:00}";
        // every second of a count is shown once, and the level's are made at its start (see WarmTimes)
        return ShownTimes[whole] ??= $"{minutes:00}:{rest:00}";
    }

    /// <summary>The texts of the whole seconds up to 100 minutes, made once each and shared (strings do not change).</summary>
    private static readonly string?[] ShownTimes = new string?[6000];

    /// <summary>Makes the texts of a count from <paramref name="seconds"/> down, so the ticks of play make none.</summary>
    private static void WarmTimes(float seconds)
    {
        int top = (int)Math.Min(MathF.Ceiling(MathF.Max(seconds, 0f)), ShownTimes.Length - 1);
        for (int s = 0; s <= top; s++) Format(s);
    }
}
