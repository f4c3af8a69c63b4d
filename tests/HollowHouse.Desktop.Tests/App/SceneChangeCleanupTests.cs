using HollowHouse.Desktop.App;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Tests.App;

/// <summary>Between loads the C heap is trimmed on a schedule: never while a load settles, one trim at a time.</summary>
public class SceneChangeCleanupTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public TimeSpan Now;
        public readonly List<TaskCompletionSource> Started = [];
        /// <summary>Whether a trim started stays running until <see cref="FinishTrims"/>.</summary>
        public bool Hold;
        public readonly SceneChangeCleanup Cleanup;

        public Rig()
        {
            Cleanup = new SceneChangeCleanup(World, () => Now, () =>
            {
                var trim = new TaskCompletionSource();
                Started.Add(trim);
                if (!Hold) trim.SetResult();
                return trim.Task;
            });
        }

        /// <summary>Frames over <paramref name="seconds"/>, each a tenth of a second apart.</summary>
        public void Draw(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 10); i++)
            {
                Now += TimeSpan.FromSeconds(0.1);
                Cleanup.AfterFrame();
            }
        }

        public void FinishTrims()
        {
            foreach (var t in Started) t.TrySetResult();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void After_a_load_has_settled_the_heap_is_trimmed_once_an_interval_and_never_while_the_next_load_settles()
    {
        using var rig = new Rig();
        rig.Cleanup.Restart(); // a scene was loaded
        rig.Draw(0.1 * (SceneChangeCleanup.FramesAfterLoad - 1));
        Assert.Equal((0, 0), (rig.Cleanup.Count, rig.Cleanup.Trims)); // settling: no trim on the worker yet
        rig.Draw(0.1);
        Assert.Equal(1, rig.Cleanup.Count); // the settling cleanup trimmed on its own

        double interval = SceneChangeCleanup.TrimInterval.TotalSeconds;
        rig.Draw(interval - 0.1);
        Assert.Equal(0, rig.Cleanup.Trims); // an interval after the settling cleanup, not sooner
        rig.Draw(0.1);
        Assert.Equal(1, rig.Cleanup.Trims);
        rig.Draw(interval * 3);
        Assert.Equal(4, rig.Cleanup.Trims);

        rig.Cleanup.Restart(); // the next load
        rig.Draw(0.1 * (SceneChangeCleanup.FramesAfterLoad - 1));
        Assert.Equal(4, rig.Cleanup.Trims);
        rig.Draw(0.1);
        Assert.Equal(2, rig.Cleanup.Count);
        rig.Draw(interval);
        Assert.Equal(5, rig.Cleanup.Trims);
    }

    [Fact]
    public void A_trim_still_running_holds_back_the_next_until_it_is_done()
    {
        using var rig = new Rig { Hold = true };
        rig.Cleanup.Restart();
        rig.Draw(0.1 * SceneChangeCleanup.FramesAfterLoad);
        double interval = SceneChangeCleanup.TrimInterval.TotalSeconds;
        rig.Draw(interval);
        Assert.Single(rig.Started);
        rig.Draw(interval * 5); // the first never finishes meanwhile
        Assert.Single(rig.Started);
        rig.FinishTrims();
        rig.Draw(0.1); // due long since: starts at the next frame
        Assert.Equal(2, rig.Started.Count);
    }
}
