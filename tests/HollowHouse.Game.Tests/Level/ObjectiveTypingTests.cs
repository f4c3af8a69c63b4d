/*
 * Plays each shipped level far enough to time its objective text, counting simulated frames rather
 * than real time, so the result does not depend on the machine. The times of ten levels are then
 * held to limits for the median, the longest and the shortest.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>How long the shipped objectives take to type out on the objective card at 60 frames a second.</summary>
public sealed class ObjectiveTypingTests : ShippedSceneTest
{
    /// <summary>Seconds from the first letter to the whole objective of a level.</summary>
    float TypingSeconds(int level)
    {
        GameBoot.StartLevel(_world, level);
        _world.Step(Frame);
        var writer = LevelContext.Of(_world).Objective!;
        var text = writer._text!;
        string objective = writer.ObjectiveDescriptions[level - 1];
        int frames = 0;
        // Waiting for the first letter is not part of the result; the limit of 600 frames, 10 s,
        // only stops an endless loop.
        while (text.Content.Length == 0)
        {
            _world.Step(Frame);
            Assert.True(++frames < 600, $"level {level}: the objective never started typing");
        }
        int typing = 0;
        while (text.Content != objective)
        {
            Assert.StartsWith(text.Content, objective);
            _world.Step(Frame);
            Assert.True(++typing < 3600, $"level {level}: the objective never finished typing");
        }
        return typing * Frame;
    }

    [Fact]
    public void A_typical_objective_is_typed_out_in_about_three_seconds()
    {
        var seconds = new List<float>();
        for (int level = 1; level <= 10; level++)
        {
            // One world plays all ten levels in turn, so published instances are cleared before
            // each.
            LevelFixture.ResetStatics();
            seconds.Add(TypingSeconds(level));
        }
        // With ten sorted values the median is the mean of the fifth and sixth, at indices 4 and
        // 5.
        var sorted = seconds.OrderBy(s => s).ToList();
        float median = (sorted[4] + sorted[5]) / 2;
        Assert.True(median <= 3.2f, $"typing takes {median:0.00} s for a typical objective ({string.Join(", ", seconds.Select(s => s.ToString("0.0")))})");
        Assert.True(sorted[^1] <= 4.5f, $"the longest objective takes {sorted[^1]:0.00} s to type");
        Assert.True(sorted[0] >= 1f, $"an objective flashes by in {sorted[0]:0.00} s");
    }
}
