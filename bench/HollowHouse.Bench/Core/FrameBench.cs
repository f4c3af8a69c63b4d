/*
 * Times the engine's frame loop with very little work in each behaviour: an addition per Update,
 * and for some objects a coroutine that waits half a second at a time. The 600 timed frames run in
 * a single StepFrames call after a warm-up, so the result is a mean with no spread.
 */
using System.Diagnostics;
using HollowHouse.Engine;

namespace HollowHouse.Bench.Core;

/// <summary>Frame cost of the bare engine loop with many behaviours and routines.</summary>
public sealed class CoreFrameBench : IBench
{
    public string Name => "core-frame";
    public string Description => "one frame with 10,000 updating behaviours and 2,000 waiting routines";

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void Update() => Angle += Clock.DeltaTime;

        public System.Collections.IEnumerator Loop()
        {
            while (true) yield return Wait.Seconds(0.5f);
        }
    }

    public void Run(string[] args)
    {
        using var world = new World();
        for (int i = 0; i < 10_000; i++)
        {
            var s = new GameObject($"o{i}").AddComponent<Spinner>();
            // Every fifth object starts a routine, 2,000 of the 10,000.
            if (i % 5 == 0) s.StartCoroutine(s.Loop());
        }
        world.StepFrames(120);
        var sw = Stopwatch.StartNew();
        const int frames = 600;
        world.StepFrames(frames);
        sw.Stop();
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame");
    }
}
