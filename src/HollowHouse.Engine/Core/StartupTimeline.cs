using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace HollowHouse.Engine;

/// <summary>
/// Where a world's start-up time goes: named phases (scene file parsing, the house build, the
/// navigation bake, the window, textures...) timed on the thread that runs them. Phases nest; each
/// phase keeps only its own time, not that of the phases inside it, so the phases of the main thread
/// add up to its wall time. A phase met again (a second level load) adds to its total and count.
/// Phases nest per thread, so a thread that runs beside the main one (the first scene's load while
/// the window opens) measures its own; work timed elsewhere is added with <see cref="Add"/>.
/// </summary>
public sealed class StartupTimeline
{
    private readonly object _gate = new();
    private readonly List<Phase> _phases = new();
    private readonly Dictionary<string, Phase> _byName = new(StringComparer.Ordinal);
    private readonly ThreadLocal<Stack<Open>> _open = new(() => new Stack<Open>());
    private readonly List<(string Name, TimeSpan At)> _marks = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>What one phase took in all, and how often it ran.</summary>
    public sealed class Phase(string name)
    {
        public string Name { get; } = name;
        public TimeSpan Total { get; internal set; }
        public int Count { get; internal set; }
    }

    private sealed class Open(string name, long started)
    {
        public readonly string Name = name;
        public readonly long Started = started;
        public long Children;
    }

    /// <summary>The world's timeline, made on first use.</summary>
    public static StartupTimeline Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<StartupTimeline>(out var t)) return t;
        t = new StartupTimeline();
        world.Services.Set(t);
        return t;
    }

    /// <summary>Time from the process's start to the timeline's, set by the host (the runtime's own start).</summary>
    public TimeSpan BeforeStart { get; set; }

    /// <summary>Time since the process started, as far as the host said when it started.</summary>
    public TimeSpan SinceProcessStart => BeforeStart + _clock.Elapsed;

    public IReadOnlyList<Phase> Phases
    {
        get { lock (_gate) return _phases.ToArray(); }
    }

    /// <summary>Points in time since the process started ("first frame").</summary>
    public IReadOnlyList<(string Name, TimeSpan At)> Marks
    {
        get { lock (_gate) return _marks.ToArray(); }
    }

    /// <summary>Times the phase until the returned scope is disposed: <c>using var _ = timeline.Measure("x");</c>.</summary>
    public Scope Measure(string phase)
    {
        ArgumentException.ThrowIfNullOrEmpty(phase);
        _open.Value!.Push(new Open(phase, _clock.ElapsedTicks));
        return new Scope(this);
    }

    /// <summary>Adds time measured elsewhere (another thread) to a phase.</summary>
    public void Add(string phase, TimeSpan time)
    {
        ArgumentException.ThrowIfNullOrEmpty(phase);
        lock (_gate) Record(phase, time);
    }

    /// <summary>Notes that <paramref name="name"/> happened now; only the first time counts.</summary>
    public void Mark(string name)
    {
        lock (_gate)
        {
            foreach (var m in _marks)
                if (m.Name == name) return;
            _marks.Add((name, SinceProcessStart));
        }
    }

    public TimeSpan? MarkOf(string name)
    {
        lock (_gate)
            foreach (var m in _marks)
                if (m.Name == name) return m.At;
        return null;
    }

    private void Close()
    {
        lock (_gate)
        {
            var open = _open.Value!;
            if (open.Count == 0) return;
            var o = open.Pop();
            long total = _clock.ElapsedTicks - o.Started;
            Record(o.Name, TimeSpan.FromSeconds((double)(total - o.Children) / Stopwatch.Frequency));
            if (open.Count > 0) open.Peek().Children += total;
        }
    }

    private void Record(string name, TimeSpan time)
    {
        if (!_byName.TryGetValue(name, out var p))
        {
            p = new Phase(name);
            _byName[name] = p;
            _phases.Add(p);
        }
        p.Total += time;
        p.Count++;
    }

    /// <summary>One line: "runtime start 92 ms, scene files 310 ms (2x), ..., first frame at 1.93 s".</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"runtime start {BeforeStart.TotalMilliseconds:0} ms");
        foreach (var p in Phases)
        {
            sb.Append(inv, $", {p.Name} {p.Total.TotalMilliseconds:0} ms");
            if (p.Count > 1) sb.Append(inv, $" ({p.Count}x)");
        }
        foreach (var (name, at) in Marks) sb.Append(inv, $"; {name} at {at.TotalSeconds:0.00} s");
        return sb.ToString();
    }

    /// <summary>The open phase; disposing it closes it (once).</summary>
    public struct Scope(StartupTimeline timeline) : IDisposable
    {
        private StartupTimeline? _timeline = timeline;

        public void Dispose()
        {
            _timeline?.Close();
            _timeline = null;
        }
    }
}
