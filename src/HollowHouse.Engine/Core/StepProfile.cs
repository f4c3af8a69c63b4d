using System.Diagnostics;
using System.Globalization;

namespace HollowHouse.Engine;

/// <summary>
/// Where the frame's time and managed allocations go, per system phase and per behaviour type, while it
/// is set as <see cref="World.Profile"/> (the benchmark sets it; nothing else pays for it). Each section
/// keeps the time between its start and end on a <see cref="Stopwatch"/> tick and the bytes the main
/// thread allocated meanwhile; what the frame does outside the sections (the clock, the destroy queue,
/// a scene change) is the rest of <see cref="Frames"/>' total. Taking a sample allocates nothing once a
/// section has been met, so the allocation figures are the game's own.
/// </summary>
public sealed class StepProfile
{
    /// <summary>One section: a system's phase ("PhysicsWorld.FixedStep") or a behaviour type's call
    /// ("Update EnemyBrain").</summary>
    public sealed class Section(string name)
    {
        public string Name { get; } = name;
        public long Ticks { get; internal set; }
        public long Bytes { get; internal set; }
        public long Calls { get; internal set; }

        /// <summary>True for a section that runs inside another one.</summary>
        public bool Nested { get; init; }

        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    private readonly Dictionary<(Type, int), Section> _byKey = new();
    private readonly List<Section> _sections = new();
    private long _ownBytes;

    /// <summary>Frames profiled, and their whole time and allocation.</summary>
    public int Frames { get; private set; }

    public long FrameTicks { get; private set; }

    public long FrameBytes { get; private set; }

    public IReadOnlyList<Section> Sections => _sections;

    internal const int PreUpdate = 0, FixedStep = 1, PostUpdate = 2, LateUpdate = 3, BehaviourStart = 4,
        BehaviourUpdate = 5, BehaviourLateUpdate = 6, Routines = 7, Dispatcher = 8, Destroys = 9,
        PhysicsSync = 10, PhysicsSolver = 11, PhysicsWriteBack = 12, PhysicsTriggers = 13, TriggerMessage = 14;

    // the sections from PhysicsSync on run inside another section (a system's phase, the trigger
    // messages inside the trigger contacts): they are shown indented and left out of the sums
    private const int FirstNested = PhysicsSync;

    private static readonly string[] PhaseNames =
    {
        "{0}.PreUpdate", "{0}.FixedStep", "{0}.PostUpdate", "{0}.LateUpdate", "Start {0}", "Update {0}",
        "LateUpdate {0}", "step routines and delayed calls", "main-thread callbacks", "destruction",
        "> physics: bodies and shapes in line", "> physics: solver", "> physics: write-back, broad phase",
        "> physics: trigger contacts", ">> trigger messages to {0}",
    };

    /// <summary>A running sample: the tick and allocation count it started at.</summary>
    public readonly struct Mark(long ticks, long bytes)
    {
        public readonly long Ticks = ticks;
        public readonly long Bytes = bytes;
    }

    public static Mark Now() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    internal void End(in Mark started, Type owner, int phase)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var ticks = Stopwatch.GetTimestamp();
        if (!_byKey.TryGetValue((owner, phase), out var s))
        {
            s = new Section(string.Format(CultureInfo.InvariantCulture, PhaseNames[phase], owner.Name)) { Nested = phase >= FirstNested };
            _byKey[(owner, phase)] = s;
            _sections.Add(s);
            // the section's own making is not the game's allocation
            _ownBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        s.Ticks += ticks - started.Ticks;
        s.Bytes += bytes - started.Bytes;
        s.Calls++;
    }

    internal void EndFrame(in Mark started)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        FrameTicks += Stopwatch.GetTimestamp() - started.Ticks;
        FrameBytes += bytes - started.Bytes - _ownBytes;
        _ownBytes = 0;
        Frames++;
    }

    /// <summary>Forgets every figure (after a warm-up).</summary>
    public void Reset()
    {
        foreach (var s in _sections) (s.Ticks, s.Bytes, s.Calls) = (0, 0, 0);
        (Frames, FrameTicks, FrameBytes) = (0, 0, 0);
    }

    /// <summary>The sections, costliest first, as a table of milliseconds and bytes per frame; sections
    /// below <paramref name="minMs"/> ms and 1 byte per frame are summed on one line.</summary>
    public IEnumerable<string> Table(double minMs = 0.005)
    {
        if (Frames == 0) yield break;
        double perFrame = 1.0 / Frames;
        var ordered = _sections.OrderByDescending(s => s.Ticks).ToList();
        yield return string.Create(CultureInfo.InvariantCulture,
            $"{"per frame",-48}{"ms",9}{"bytes",10}{"calls",8}");
        double restMs = 0, restBytes = 0;
        int rest = 0;
        foreach (var s in ordered)
        {
            double ms = s.Milliseconds * perFrame, bytes = s.Bytes * perFrame;
            if (ms < minMs && bytes < 1)
            {
                if (!s.Nested) { restMs += ms; restBytes += bytes; rest++; }
                continue;
            }
            yield return string.Create(CultureInfo.InvariantCulture,
                $"  {Clip(s.Name, 46),-46}{ms,9:0.000}{bytes,10:0}{s.Calls * perFrame,8:0.#}");
        }
        if (rest > 0)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"  {$"{rest} smaller sections",-46}{restMs,9:0.000}{restBytes,10:0}");
        double sumTicks = _sections.Where(s => !s.Nested).Sum(s => (double)s.Ticks);
        double sumBytes = _sections.Where(s => !s.Nested).Sum(s => (double)s.Bytes);
        yield return string.Create(CultureInfo.InvariantCulture,
            $"  {"outside the sections",-46}{(FrameTicks - sumTicks) * 1000.0 / Stopwatch.Frequency * perFrame,9:0.000}{(FrameBytes - sumBytes) * perFrame,10:0}");
        yield return string.Create(CultureInfo.InvariantCulture,
            $"{"whole frame (profiled)",-48}{FrameTicks * 1000.0 / Stopwatch.Frequency * perFrame,9:0.000}{FrameBytes * perFrame,10:0}");
    }

    private static string Clip(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "~";
}
