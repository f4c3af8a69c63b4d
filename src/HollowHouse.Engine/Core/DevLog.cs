namespace HollowHouse.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"{Level.ToString().ToLowerInvariant()}: {Text}";
}

/// <summary>
/// The development log: lines for developers, never shown to players. Lines are kept (for tests and
/// diagnostics, bounded) and handed to sinks (the executable's --dev-log file, the console when echo is on).
/// A line that comes again right after itself (a state logged every frame) is kept as one more count of
/// the line before, so writing it again allocates nothing; <see cref="Lines"/> still lists every line.
/// Lines that take turns (two states logged in alternation) make a run each; the runs are kept in room
/// made once, so that once it is full a line costs no allocation either: the oldest lines go instead.
/// </summary>
public sealed class DevLog
{
    /// <summary>A line and how many times in a row it came.</summary>
    private struct Run
    {
        public LogLine Line;
        public long Start;
        public int Count;
    }

    private readonly List<Run> _runs = new();
    private long _first;   // the number of lines ever dropped: the index of the oldest kept line
    private int _count;
    private long _version;
    private Action<LogLevel, string>[] _sinks = [];

    public DevLog() => Lines = new LineList(this);

    /// <summary>Most lines kept in memory; the oldest go first.</summary>
    public int Capacity { get; set; } = 100_000;

    /// <summary>Most runs of lines kept (a line unlike the one before starts a run); past it the oldest
    /// lines go as past <see cref="Capacity"/>.</summary>
    public int RunCapacity { get; set; } = 4096;

    /// <summary>Room for the runs made at the first line: most logs never need more, so the list never grows in play.</summary>
    private const int FirstRoom = 1024;

    /// <summary>When true, lines are also written to standard error.</summary>
    public bool Echo { get; set; }

    /// <summary>Every kept line, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines { get; }

    public void AddSink(Action<LogLevel, string> sink) => _sinks = [.. _sinks, sink];

    public void RemoveSink(Action<LogLevel, string> sink)
    {
        int i = Array.IndexOf(_sinks, sink);
        if (i >= 0) _sinks = [.. _sinks[..i], .. _sinks[(i + 1)..]];
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (_count >= Capacity) DropOldest(Math.Max(1, Capacity / 10));
        Keep(level, text);
        if (Echo) Console.Error.WriteLine(new LogLine(level, text).ToString());
        // a sink added or removed by a sink takes effect from the next line: the array is replaced, not changed
        var sinks = _sinks;
        foreach (var sink in sinks) sink(level, text);
    }

    private void Keep(LogLevel level, string text)
    {
        _version++;
        int last = _runs.Count - 1;
        if (last >= 0)
        {
            var run = _runs[last];
            if (run.Line.Level == level && string.Equals(run.Line.Text, text, StringComparison.Ordinal))
            {
                run.Count++;
                _runs[last] = run;
                _count++;
                return;
            }
        }
        if (_runs.Count >= RunCapacity)
        {
            int lines = 0;
            for (int r = 0; r < Math.Max(1, RunCapacity / 10) && r < _runs.Count; r++) lines += _runs[r].Count;
            DropOldest(lines);
        }
        if (_runs.Capacity == 0) _runs.Capacity = Math.Min(FirstRoom, Math.Max(1, RunCapacity));
        _runs.Add(new Run { Line = new LogLine(level, text), Start = _first + _count, Count = 1 });
        _count++;
    }

    private void DropOldest(int lines)
    {
        lines = Math.Min(lines, _count);
        int whole = 0;
        long end = _first + lines;
        while (whole < _runs.Count && _runs[whole].Start + _runs[whole].Count <= end) whole++;
        _runs.RemoveRange(0, whole);
        if (_runs.Count > 0 && _runs[0].Start < end)
        {
            var run = _runs[0];
            run.Count -= (int)(end - run.Start);
            run.Start = end;
            _runs[0] = run;
        }
        _first = end;
        _count -= lines;
    }

    public bool Contains(string text)
    {
        foreach (var run in _runs)
            if (run.Line.Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var run in _runs)
            if (run.Line.Text == text) n += run.Count;
        return n;
    }

    public void Clear()
    {
        _version++;
        _first += _count;
        _count = 0;
        _runs.Clear();
    }

    private LogLine At(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the log keeps {_count} lines");
        long target = _first + index;
        int lo = 0, hi = _runs.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_runs[mid].Start <= target) lo = mid;
            else hi = mid - 1;
        }
        return _runs[lo].Line;
    }

    private sealed class LineList(DevLog log) : IReadOnlyList<LogLine>
    {
        public int Count => log._count;

        public LogLine this[int index] => log.At(index);

        public IEnumerator<LogLine> GetEnumerator()
        {
            long version = log._version;
            for (int r = 0; r < log._runs.Count; r++)
            {
                var run = log._runs[r];
                for (int i = 0; i < run.Count; i++)
                {
                    if (log._version != version) throw new InvalidOperationException("the log changed while its lines were walked");
                    yield return run.Line;
                }
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>The log of the current world, for code that has no component at hand.</summary>
public static class Log
{
    private static readonly DevLog Orphan = new();

    private static DevLog Target => World.Current?.Log ?? Orphan;

    public static void Info(string text) => Target.Info(text);

    public static void Warning(string text) => Target.Warning(text);

    public static void Error(string text) => Target.Error(text);
}
