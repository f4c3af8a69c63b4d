using System.Runtime.InteropServices;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Counts, for the window benchmark's fenced frames, the pixels each lit draw of the scene pass shades
/// (the driver's count of fragments that pass the depth test) and the lights each of them pays for, by
/// kind. A draw's light list says little by itself: a wall of a few pixels and a ceiling across the view
/// weigh the same in a mean over draws, while the software rasteriser's time goes by pixels times lights.
/// Only where the driver's library is at hand (Linux); elsewhere nothing is counted.
/// </summary>
internal sealed unsafe partial class ShadedPixels : IDisposable
{
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
    private const int MaxDraws = 1024;

    private readonly uint[] _queries = new uint[MaxDraws];
    private readonly LightRanges[] _ranges = new LightRanges[MaxDraws];
    private readonly bool _available;
    private int _draws;

    public ShadedPixels()
    {
        if (!OperatingSystem.IsLinux()) return;
        fixed (uint* q = _queries) glGenQueries(MaxDraws, q);
        _available = _queries[0] != 0;
    }

    /// <summary>Frames counted.</summary>
    public int Frames { get; private set; }

    /// <summary>Pixels shaded by lit draws, in all the frames counted.</summary>
    public double Pixels { get; private set; }

    /// <summary>Pixels times the lights of their draw, in all: the moon's, other directional, lamp-shadowed, plain.</summary>
    public double Moon { get; private set; }
    public double Directional { get; private set; }
    public double LampShadowed { get; private set; }
    public double Plain { get; private set; }

    /// <summary>Lights per shaded pixel over the frames counted.</summary>
    public double LightsPerPixel => Pixels > 0 ? (Moon + Directional + LampShadowed + Plain) / Pixels : 0;

    /// <summary>Starts counting the pixels of the next draw, lit with the lights laid out as <paramref name="lights"/>.</summary>
    public void Begin(LightRanges lights)
    {
        if (!_available || _draws >= MaxDraws) return;
        _ranges[_draws] = lights;
        glBeginQuery(SamplesPassed, _queries[_draws]);
    }

    public void End()
    {
        if (!_available || _draws >= MaxDraws) return;
        glEndQuery(SamplesPassed);
        _draws++;
    }

    /// <summary>Adds up the frame's draws (the frame has been finished: the counts are ready).</summary>
    public void EndFrame()
    {
        if (!_available) return;
        for (int i = 0; i < _draws; i++)
        {
            uint n;
            glGetQueryObjectuiv(_queries[i], QueryResult, &n);
            var r = _ranges[i];
            Pixels += n;
            Moon += n * (double)r.MoonEnd;
            Directional += n * (double)(r.DirectionalEnd - r.MoonEnd);
            LampShadowed += n * (double)(r.ShadowedEnd - r.DirectionalEnd);
            Plain += n * (double)(r.Count - r.ShadowedEnd);
        }
        _draws = 0;
        Frames++;
    }

    public void Dispose()
    {
        if (!_available) return;
        fixed (uint* q = _queries) glDeleteQueries(MaxDraws, q);
    }

    [LibraryImport("libGL.so.1")] private static partial void glGenQueries(int n, uint* ids);
    [LibraryImport("libGL.so.1")] private static partial void glDeleteQueries(int n, uint* ids);
    [LibraryImport("libGL.so.1")] private static partial void glBeginQuery(uint target, uint id);
    [LibraryImport("libGL.so.1")] private static partial void glEndQuery(uint target);
    [LibraryImport("libGL.so.1")] private static partial void glGetQueryObjectuiv(uint id, uint name, uint* value);
}
