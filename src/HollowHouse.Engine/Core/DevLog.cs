namespace HollowHouse.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"{Level.ToString().ToLowerInvariant()}: {Text}";
}

/// <summary>
/// The development log: lines for developers, never shown to players. Lines are kept (for tests and
/// diagnostics, bounded) and handed to sinks (the executable's --dev-log file, the console when echo is on).
/// </summary>
public sealed class DevLog
{
    private readonly List<LogLine> _lines = new();
    private readonly List<Action<LogLevel, string>> _sinks = new();

    /// <summary>Most lines kept in memory; the oldest go first.</summary>
    public int Capacity { get; set; } = 100_000;

    /// <summary>When true, lines are also written to standard error.</summary>
    public bool Echo { get; set; }

    public IReadOnlyList<LogLine> Lines => _lines;

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<LogLevel, string> sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Math.Max(1, Capacity / 10));
        var line = new LogLine(level, text);
        _lines.Add(line);
        if (Echo) Console.Error.WriteLine(line.ToString());
        foreach (var sink in _sinks.ToArray()) sink(level, text);
    }

    public bool Contains(string text) => _lines.Exists(l => l.Text == text);

    public int Count(string text) => _lines.FindAll(l => l.Text == text).Count;

    public void Clear() => _lines.Clear();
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
