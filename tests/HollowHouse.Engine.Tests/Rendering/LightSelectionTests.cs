using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Rendering;

public class LightSelectionTests
{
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
        LightSelection.Pick(RenderRegistry.Of(w).Lights, Vector3.Zero, 1, picked);
        Assert.Equal("Floodlight", picked.Single().Name);

        picked.Clear();
        RenderRegistry.Of(w).Lights.Single(l => l.Name == "Floodlight").Enabled = false;
        LightSelection.Pick(RenderRegistry.Of(w).Lights, Vector3.Zero, 4, picked);
        Assert.Same(small, picked.Single());
    }
}
