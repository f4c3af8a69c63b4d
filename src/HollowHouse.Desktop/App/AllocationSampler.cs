using System.Diagnostics.Tracing;

namespace HollowHouse.Desktop.App;

/// <summary>
/// What the frames allocate, by type, as the runtime samples it: the garbage collector reports the type
/// of about one allocation in every 100 KB, so a long enough run names the types that allocate the most
/// (for <c>--bench-allocations</c>). The samples come on the runtime's event thread.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> _samples = new();
    private volatile bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var name = TypeName(e);
        lock (_samples) _samples[name] = _samples.GetValueOrDefault(name) + 1;
    }

    private static string TypeName(EventWrittenEventArgs e)
    {
        var names = e.PayloadNames!;
        int id = names.IndexOf("TypeID");
        if (id >= 0 && e.Payload![id] is { } handle)
        {
            try
            {
                var ptr = handle is IntPtr p ? p : (IntPtr)Convert.ToInt64(handle, System.Globalization.CultureInfo.InvariantCulture);
                // the full name says whose closure or iterator it is, which the short one does not
                var type = Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(ptr));
                if (type?.FullName is { } full) return full;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidCastException or OverflowException or FormatException)
            {
                // fall back on the name in the event
            }
        }
        int n = names.IndexOf("TypeName");
        return n >= 0 ? e.Payload![n]?.ToString() ?? "?" : "?";
    }

    /// <summary>The sampled types, most samples first.</summary>
    public List<(string Type, long Samples)> Results()
    {
        // the last events may still be on their way
        Thread.Sleep(500);
        lock (_samples) return _samples.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
