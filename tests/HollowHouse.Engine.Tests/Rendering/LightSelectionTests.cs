/*
 * Checks how lights are chosen for a frame and then for a single draw. LightSelection.Pick cuts
 * the registered lights down to a limited list, LightReach.Touches and LightSelection.Reaching
 * find which of the picked lights can affect a box, and Arrange sorts those into groups with end
 * offsets. Reach is tested both with hand-made boxes and with random ones compared to Brightens, a
 * copy of the shader's fall-off. Lights are identified by their position in the list, so list
 * order matters in the mask and arrangement tests.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Rendering;

public class LightSelectionTests
{
    /// <summary>
    /// Lights are placed on the X axis and the tests view from the origin, so x is the distance
    /// from viewer to light.
    /// </summary>
    private static Light Add(World w, string name, LightType type, float x, float range = 5, float intensity = 1)
    {
        var o = new GameObject(name, w);
        o.Transform.Position = new Vector3(x, 0, 0);
        var l = o.AddComponent<Light>();
        l.Type = type;
        l.Range = range;
        l.Intensity = intensity;
        return l;
    }

    [Theory]
    // max, expected names in order
    [InlineData(8, "Moon,Torch,Lamp,Hall,Cellar")]
    [InlineData(3, "Moon,Torch,Lamp")]
    [InlineData(1, "Moon")]
    [InlineData(0, "")]
    public void Directional_lights_come_first_then_the_lights_whose_reach_is_nearest(int max, string expected)
    {
        var w = new World();
        Add(w, "Cellar", LightType.Point, 40, range: 4);           // 36 m outside its reach
        Add(w, "Hall", LightType.Point, 12, range: 6);             // 6 m outside
        Add(w, "Lamp", LightType.Point, 3, range: 6);              // viewer inside, 3 m deep
        Add(w, "Off", LightType.Point, 1, intensity: 0);           // gives no light
        Add(w, "Moon", LightType.Directional, 100);
        Add(w, "Torch", LightType.Spot, 0.2f, range: 15);          // viewer deep inside
        var picked = new List<Light>();
        // The order follows distance minus range: Torch 0.2 - 15 = -14.8, Lamp 3 - 6 = -3, Hall 12
        // - 6 = 6, Cellar 40 - 4 = 36. Moon leads in spite of its x of 100 because it is
        // directional, and Off is left out even when max has room for it.
        LightSelection.Pick(RenderRegistry.Of(w).Lights, Vector3.Zero, max, picked);
        Assert.Equal(expected, string.Join(",", picked.Select(l => l.Name)));
    }

    [Fact]
    public void A_big_distant_light_beats_a_small_near_one_and_disabled_lights_are_not_candidates()
    {
        var w = new World();
        var small = Add(w, "Candle", LightType.Point, 3, range: 1);   // 2 m outside
        Add(w, "Floodlight", LightType.Point, 10, range: 20);        // viewer inside
        var picked = new List<Light>();
        // With room for one light, Floodlight scores 10 - 20 = -10 against 3 - 1 = 2 for Candle.
        LightSelection.Pick(RenderRegistry.Of(w).Lights, Vector3.Zero, 1, picked);
        Assert.Equal("Floodlight", picked.Single().Name);

        picked.Clear();
        RenderRegistry.Of(w).Lights.Single(l => l.Name == "Floodlight").Enabled = false;
        // The limit of 4 leaves room for both lights, so Floodlight can be missing only because it
        // is disabled.
        LightSelection.Pick(RenderRegistry.Of(w).Lights, Vector3.Zero, 4, picked);
        Assert.Same(small, picked.Single());
    }

    /// <summary>
    /// The direction and the 30 degree angle are there to fill the constructor; a point light
    /// shines the same way all round.
    /// </summary>
    private static LightReach Point(float x, float y, float z, float range) => new(LightType.Point, new Vector3(x, y, z), range, Vector3.UnitZ, 30);

    // A spot at the origin shining along +Z with a 30 degree cone (15 degrees each side), reaching 10 m.
    private static LightReach Spot() => new(LightType.Spot, Vector3.Zero, 10, Vector3.UnitZ, 30);

    /// <summary>
    /// The diagonal pair brackets the range of 5: the nearest corner at (3.4, 3.4) is 4.81 from the
    /// light and counts, while the one at (3.6, 3.6) is 5.09 away and does not, although 3.6 on
    /// each axis alone would be in range. A box that starts exactly at 5 is out, since the fall-off
    /// has reached zero there.
    /// </summary>
    public static TheoryData<string, LightReach, Vector3, Vector3, bool> ReachCases => new()
    {
        { "box inside the point light's reach", Point(0, 0, 0, 5), new(3, -1, -1), new(4, 1, 1), true },
        { "box around the point light", Point(0, 0, 0, 5), new(-1, -1, -1), new(1, 1, 1), true },
        { "only a corner of the box in reach", Point(0, 0, 0, 5), new(3.4f, 3.4f, -1), new(6, 6, 1), true },
        { "box just past the reach", Point(0, 0, 0, 5), new(5.2f, -1, -1), new(7, 1, 1), false },
        { "box starting at the reach, where the light is zero", Point(0, 0, 0, 5), new(5, -1, -1), new(7, 1, 1), false },
        { "box past the reach diagonally, its faces nearer than the range", Point(0, 0, 0, 5), new(3.6f, 3.6f, -1), new(6, 6, 1), false },
        { "box down the spot's axis", Spot(), new(-0.5f, -0.5f, 4), new(0.5f, 0.5f, 5), true },
        { "box across the cone's edge", Spot(), new(1.5f, -0.5f, 4), new(3, 0.5f, 5), true },
        { "box beside the cone", Spot(), new(3, -0.5f, 1), new(4, 0.5f, 2), false },
        { "box behind the spot", Spot(), new(-1, -1, -4), new(1, 1, -2), false },
        { "box down the axis past the reach", Spot(), new(-0.5f, -0.5f, 10.5f), new(0.5f, 0.5f, 12), false },
        { "box holding the spot", Spot(), new(-1, -1, -1), new(1, 1, 1), true },
        { "directional light, box anywhere", new LightReach(LightType.Directional, Vector3.Zero, 0, -Vector3.UnitY, 30), new(500, 0, 500), new(501, 1, 501), true },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void A_light_reaches_a_box_only_where_it_can_brighten_it(string what, LightReach light, Vector3 min, Vector3 max, bool expected) =>
        Assert.True(light.Touches(min, max) == expected, what);

    // The surface shader's fall-off and cone, to check the reach test against what is really drawn.
    private static bool Brightens(in LightReach l, Vector3 p)
    {
        // The window is 1 - (distance / range)^4: at half the range it is 0.9375, and from the
        // full range outwards it is clamped to 0, which counts as unlit.
        var d = p - l.Position;
        float x = d.Length() / l.Range;
        float window = Math.Clamp(1 - x * x * x * x, 0, 1);
        if (window <= 0) return false;
        if (l.Type != LightType.Spot) return true;
        // A larger cosine means closer to the axis. For a 30 degree cone the limit is cos 15 =
        // 0.966, so a point 45 degrees off, at 0.707, is dark. This needs l.Direction to have unit
        // length.
        float cd = Vector3.Dot(Vector3.Normalize(d), l.Direction);
        return cd > l.CosHalf;
    }

    [Fact]
    public void No_box_the_shader_would_light_is_ever_left_out()
    {
        // The fixed seed repeats the same sequence of boxes, so a failing trial number can be run
        // again.
        var random = new Random(15);
        float R(float a, float b) => a + (b - a) * random.NextSingle();
        int lit = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            // One trial in three uses a point light and the other two a spot, whose cone is the
            // harder shape to test.
            var type = trial % 3 == 0 ? LightType.Point : LightType.Spot;
            var dir = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            var light = new LightReach(type, new Vector3(R(-3, 3), R(-3, 3), R(-3, 3)), R(1, 8), dir, R(5, 170));
            var min = new Vector3(R(-8, 6), R(-8, 6), R(-8, 6));
            var max = min + new Vector3(R(0.1f, 4), R(0.1f, 4), R(0.1f, 4));
            // The check runs one way: a lit point in the box demands that Touches said yes, but a
            // yes without a lit point passes. Leaving out a lit box would lose visible light,
            // while keeping an unlit one costs only work.
            bool touches = light.Touches(min, max);
            for (int k = 0; k < 40; k++)
            {
                var p = new Vector3(R(min.X, max.X), R(min.Y, max.Y), R(min.Z, max.Z));
                if (!Brightens(light, p)) continue;
                // The loop stops at the first lit point, so this counts boxes and not points.
                lit++;
                Assert.True(touches, $"trial {trial}: {type} at {light.Position} (range {light.Range}) lights {p} in {min}..{max}, but the box was left out");
                break;
            }
        }
        // Without this floor the test would pass even if no random box were ever lit.
        Assert.True(lit > 300, "too few of the random boxes were lit for the check to mean anything");
    }

    [Fact]
    public void A_spot_reaches_along_its_transforms_forward()
    {
        var w = new World();
        var torch = Add(w, "Torch", LightType.Spot, 0, range: 10);
        torch.SpotAngle = 30;
        torch.Transform.Rotation = MathX.Euler(0, 90, 0); // facing east (+X)
        // Taken after the rotation is set. The two boxes below mirror each other, one along +X and
        // one along +Z, so a reach that ignored the transform would fail both assertions.
        var reach = LightReach.Of(torch);
        Assert.True(reach.Touches(new Vector3(4, -0.5f, -0.5f), new Vector3(5, 0.5f, 0.5f)));
        Assert.False(reach.Touches(new Vector3(-0.5f, -0.5f, 4), new Vector3(0.5f, 0.5f, 5)));
    }

    [Fact]
    public void The_mask_names_the_lights_that_reach_the_box()
    {
        LightReach[] picked =
        [
            new(LightType.Directional, Vector3.Zero, 0, -Vector3.UnitY, 30),
            Point(0, 0, 0, 3),
            Point(20, 0, 0, 3),
            Point(2, 0, 6, 5),
        ];
        // Bit i stands for picked[i]. The light at the origin is 1.41 from this box and the last
        // one 3, both within range, while the one at x = 20 is 17 away, which gives bits 0, 1 and
        // 3.
        Assert.Equal(0b1011u, LightSelection.Reaching(picked, new Vector3(1, -1, 1), new Vector3(3, 1, 3)));
        // Here the light at x = 20 is 1 away and the other two point lights are far out of range,
        // leaving bits 0 and 2.
        Assert.Equal(0b0101u, LightSelection.Reaching(picked, new Vector3(18, -1, -1), new Vector3(19, 1, 1)));
    }

    // Frame list: 0 moon, 1 torch (unshadowed spot), 2 lamp with a shadow map, 3 unshadowed lamp, 4 second directional, 5 shadowed lamp.
    private static readonly LightType[] s_types = [LightType.Directional, LightType.Spot, LightType.Point, LightType.Point, LightType.Directional, LightType.Point];
    /// <summary>
    /// Runs parallel to s_types by index, so an entry added to one array needs its partner in the
    /// other.
    /// </summary>
    private static readonly bool[] s_shadowed = [false, false, true, false, false, true];

    /// <summary>
    /// The ends are running totals. For the full mask the groups are moon 0, directional 4,
    /// shadowed 2 and 5, then the rest 1 and 3, giving 1, 2, 4, 6. With moon -1 light 0 joins the
    /// plain directional group, so the order stays and just the first end drops to 0. A moon
    /// missing from the mask leaves its group empty, as in the 0b101010 row.
    /// </summary>
    [Theory]
    // mask, moon, expected order, expected ranges (moon end, directional end, shadowed end, count)
    [InlineData(0b111111u, 0, "0,4,2,5,1,3", 1, 2, 4, 6)]
    [InlineData(0b111111u, -1, "0,4,2,5,1,3", 0, 2, 4, 6)]
    [InlineData(0b100011u, 0, "0,5,1", 1, 1, 2, 3)]
    [InlineData(0b101010u, 0, "5,1,3", 0, 0, 1, 3)]
    [InlineData(0b000100u, 0, "2", 0, 0, 1, 1)]
    [InlineData(0u, 0, "", 0, 0, 0, 0)]
    public void A_draw_gets_its_lights_grouped_by_the_work_each_needs_keeping_their_own_slots(uint mask, int moon, string expected,
        int moonEnd, int directionalEnd, int shadowedEnd, int count)
    {
        var order = new int[8];
        var ranges = LightSelection.Arrange(s_types, mask, moon, s_shadowed, order);
        Assert.Equal(new LightRanges(moonEnd, directionalEnd, shadowedEnd, count), ranges);
        // The buffer is larger than the six lights, so only the first Count entries are compared.
        Assert.Equal(expected, string.Join(",", order.Take(ranges.Count)));
    }
}
