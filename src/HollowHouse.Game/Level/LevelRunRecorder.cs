using System.Globalization;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Times the level for the leaderboard. The run starts when the countdown appears (the player is placed)
/// and ends at the moment a goal is reached, before the end sequence (a level failed first is not timed); it counts game time, so a pause
/// costs nothing. The escape is recorded then, with the countdown left and the player's name, and the
/// level-complete panel's time line and "New best" badge are filled in for when the panel comes up.
/// </summary>
public class LevelRunRecorder : Behaviour
{
    /// <summary>The level-complete panel's line "Time 1:23.4 · 02:17 left".</summary>
    public Text? TimeText;

    /// <summary>Shown on the level-complete panel when the escape is the level's best.</summary>
    public GameObject? NewBestBadge;

    [NonSerialized] private bool _started;
    [NonSerialized] private bool _failed;
    [NonSerialized] private double _startedAt;
    [NonSerialized] private LeaderboardEntry? _entry;
    [NonSerialized] private int _place = -1;

    /// <summary>The escape recorded in this scene; null until a goal is reached.</summary>
    public LeaderboardEntry? Recorded => _entry;

    /// <summary>Where it went on the level's list: 0 the best, -1 not among the five.</summary>
    public int Place => _place;

    protected override void Start() => NewBestBadge?.SetActive(false);

    protected override void Update()
    {
        var level = LevelContext.Of(World);
        var flow = level.Flow;
        if (flow == null || _entry != null || _failed) return;
        // the failed panel has the last word, as it has for the complete panel
        if (level.Ui?.LevelFailedPannel?.ActiveSelf == true && !flow.LevelWon)
        {
            _failed = true;
            return;
        }
        if (!_started)
        {
            if (flow!.TimerObject?.ActiveSelf != true) return;
            _started = true;
            _startedAt = Clock.TimeAsDouble;
        }
        if (flow!.LevelWon) RecordEscape(flow);
    }

    private void RecordEscape(GamePlayHandler flow)
    {
        int level = LevelContext.Of(World).SelectedLevel;
        if (level < GameCatalogue.FirstLevel || level > GameCatalogue.LastLevel) return;
        // to the hundredth, as the leaderboard keeps it
        float taken = MathF.Round((float)Math.Max(0, Clock.TimeAsDouble - _startedAt), 2);
        var timer = flow.TimerObject?.GetComponent<TimerScript>();
        int left = timer != null ? Math.Max(0, (int)MathF.Floor(timer.timeLeft)) : 0;
        var store = Prefs.Store;
        var today = World.Services.TryGet<TimeProvider>(out var time) ? time.GetLocalNow() : DateTimeOffset.Now;
        _entry = new LeaderboardEntry(taken, left, today.ToString(Leaderboard.DateFormat, CultureInfo.InvariantCulture), PlayerProfile.Name(store));
        _place = Leaderboard.Record(store, level, _entry, Log.Warning);
        Log.Info($"Level {level} escaped in {Leaderboard.FormatTaken(taken)} with {TimerScript.Format(left)} left" +
                 (_place >= 0 ? $": place {_place + 1} of the level's best." : "."));
        if (TimeText != null) TimeText.Content = $"Time {Leaderboard.FormatTaken(taken)}   ·   {TimerScript.Format(left)} left";
        NewBestBadge?.SetActive(_place == 0);
    }
}
