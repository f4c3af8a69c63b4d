/*
 * Checks the easing curves as pure functions of time, with no world or tween involved. KnownPoints
 * pins one value per curve, and Families ties the in, out and in-out variants together by symmetry
 * along their whole length. The remaining tests cover times outside 0 to 1 and the overshoot
 * setting of the back curves.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Tweening;

public class EasingTests
{
    // One row per curve: its value at a point where the textbook value is known.
    // In-out curves are probed at 0.25, where the in half shows (at 0.5 every one of them gives 0.5).
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InSine, 0.5f, 0.2928932f },
        { Ease.OutSine, 0.5f, 0.7071068f },
        { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.1339746f },
        { Ease.OutCirc, 0.5f, 0.8660254f },
        { Ease.InOutCirc, 0.25f, 0.0669873f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.25f, 0.0119694f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
    };

    /// <summary>
    /// The end points are checked for every curve along with its known point. The midpoint
    /// tolerance is one decimal looser because the table holds rounded constants.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Every_curve_starts_at_0_ends_at_1_and_passes_its_known_point(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Compares the table with the enum itself, so a newly added Ease fails here until it has a row
    /// in KnownPoints.
    /// </summary>
    [Fact]
    public void The_table_covers_every_ease()
    {
        var covered = KnownPoints.Select(row => (Ease)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), covered);
    }

    /// <summary>
    /// The column order matters: in, out, in-out, as the test below takes them. Linear has no
    /// variants and so no row. The coverage check reads only KnownPoints, so a new family has to be
    /// added here by hand.
    /// </summary>
    public static TheoryData<Ease, Ease, Ease> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce },
    };

    // Across the whole curve, not one point: "out" is "in" played backwards and upside down, and every
    // in-out curve is point-symmetric about (0.5, 0.5). A wrong constant in one branch breaks these.
    [Theory]
    [MemberData(nameof(Families))]
    public void Out_mirrors_in_and_in_out_is_symmetric(Ease inEase, Ease outEase, Ease inOutEase)
    {
        // Samples 0.025 to 0.975 in steps of 1/40; the end points are already covered by the
        // known-point test.
        for (int i = 1; i < 40; i++)
        {
            float t = i / 40f;
            // For the quadratic pair at t = 0.25, the in curve at 0.75 is 0.5625, so the out curve
            // must give 1 - 0.5625 = 0.4375.
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 1e-4f);
            // InOutQuad is 0.125 at 0.25 and so must be 0.875 at 0.75. At t = 0.5 the rule forces
            // the value 0.5.
            Assert.Equal(1f - Easing.Evaluate(inOutEase, 1f - t), Easing.Evaluate(inOutEase, t), 1e-4f);
        }
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain range
    /// check lets it through. The results are compared without a tolerance, so a clamped time must
    /// give exactly 0 or 1, even for the elastic and back curves.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Time_outside_the_unit_range_is_clamped(float t, float expected)
    {
        foreach (var ease in Enum.GetValues<Ease>())
            Assert.Equal(expected, Easing.Evaluate(ease, t));
    }

    [Fact]
    public void The_overshoot_sets_how_far_the_back_curve_swings_past_its_end()
    {
        // With u = t - 1 = -0.4 the curve is 1 + (s + 1)u³ + su², where s is the overshoot. The
        // default gives about 1.10 and s = 4 gives 1.32.
        float normal = Easing.Evaluate(Ease.OutBack, 0.6f);
        float wide = Easing.Evaluate(Ease.OutBack, 0.6f, overshoot: 4f);
        Assert.True(normal > 1f);
        Assert.True(wide > normal);
        // With no overshoot the su² term vanishes and 1 + u³ is left, which is the plain cubic,
        // 0.936 here.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.6f), Easing.Evaluate(Ease.OutBack, 0.6f, overshoot: 0f), 5);
    }
}
