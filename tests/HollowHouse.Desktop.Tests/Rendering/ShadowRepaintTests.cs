using System.Numerics;
using HollowHouse.Desktop.Rendering;

namespace HollowHouse.Desktop.Tests.Rendering;

public class ShadowRepaintTests
{
    private sealed class Caster(string name)
    {
        public override string ToString() => name;
    }

    private static readonly Matrix4x4 Layout = Matrix4x4.CreateTranslation(1, 2, 3);

    /// <summary>A repaint that has drawn its map whole once, with <paramref name="casters"/> where they stood.</summary>
    private static ShadowRepaint<Caster, int> Drawn(params (Caster caster, int state, TexelRect rect)[] casters)
    {
        var repaint = new ShadowRepaint<Caster, int>();
        Assert.True(repaint.Begin(Layout, 1));
        foreach (var (c, s, r) in casters) repaint.Caster(c, s, r);
        Assert.Empty(repaint.Finish());
        return repaint;
    }

    [Fact]
    public void The_first_frame_and_a_frame_after_the_layout_or_the_still_geometry_changed_draw_the_whole_map()
    {
        var dog = new Caster("dog");
        var repaint = Drawn((dog, 0, new TexelRect(10, 10, 5, 5)));
        Assert.False(repaint.Begin(Layout, 1), "nothing changed: the kept map stays");
        repaint.Caster(dog, 0, new TexelRect(10, 10, 5, 5));
        Assert.Empty(repaint.Finish());

        Assert.True(repaint.Begin(Matrix4x4.CreateTranslation(1, 2, 3.5f), 1), "the square moved with the viewer");
        Assert.True(repaint.Begin(Matrix4x4.CreateTranslation(1, 2, 3.5f), 2), "a batch was merged again");
        Assert.False(repaint.Begin(Matrix4x4.CreateTranslation(1, 2, 3.5f), 2));
        repaint.Invalidate();
        Assert.True(repaint.Begin(Matrix4x4.CreateTranslation(1, 2, 3.5f), 2), "asked to forget the map");
    }

    [Fact]
    public void A_whole_frame_has_no_dirty_rectangles_and_remembers_its_casters_for_the_next()
    {
        var dog = new Caster("dog");
        var repaint = new ShadowRepaint<Caster, int>();
        repaint.Begin(Layout, 1);
        repaint.Caster(dog, 0, new TexelRect(10, 10, 5, 5));
        Assert.True(repaint.Full);
        Assert.Empty(repaint.Finish());
        Assert.Equal(1, repaint.Tracked);

        repaint.Begin(Layout, 1);
        repaint.Caster(dog, 1, new TexelRect(400, 400, 5, 5));
        Assert.Equal([new TexelRect(10, 10, 5, 5), new TexelRect(400, 400, 5, 5)], repaint.Finish());
    }

    public static TheoryData<string, int[]> Frames => new()
    {
        // the still cat and the dog that stays put: nothing to draw
        { "still", [] },
        // the dog walks a little: its old and new place overlap and are drawn as one
        { "dog steps", [10, 10, 7, 5] },
        // the dog runs far off: its old place and its new one, apart
        { "dog runs", [10, 10, 5, 5, 400, 400, 5, 5] },
        // the dog's mesh changed in place (same world matrix, same rectangle)
        { "dog pants", [10, 10, 5, 5] },
        // the dog left the map (or was destroyed): its old place alone
        { "dog gone", [10, 10, 5, 5] },
        // a door appears beside the still cat: its place alone
        { "door appears", [60, 0, 4, 20] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_where_a_loose_caster_moved_appeared_or_went_is_drawn_again(string frame, int[] expected)
    {
        var dog = new Caster("dog");
        var cat = new Caster("cat");
        var door = new Caster("door");
        var repaint = Drawn((dog, 0, new TexelRect(10, 10, 5, 5)), (cat, 0, new TexelRect(50, 50, 8, 8)));

        Assert.False(repaint.Begin(Layout, 1));
        repaint.Caster(cat, 0, new TexelRect(50, 50, 8, 8));
        switch (frame)
        {
            case "still": repaint.Caster(dog, 0, new TexelRect(10, 10, 5, 5)); break;
            case "dog steps": repaint.Caster(dog, 1, new TexelRect(12, 10, 5, 5)); break;
            case "dog runs": repaint.Caster(dog, 1, new TexelRect(400, 400, 5, 5)); break;
            case "dog pants": repaint.Caster(dog, 1, new TexelRect(10, 10, 5, 5)); break;
            case "dog gone": break;
            case "door appears":
                repaint.Caster(dog, 0, new TexelRect(10, 10, 5, 5));
                repaint.Caster(door, 0, new TexelRect(60, 0, 4, 20));
                break;
        }
        Assert.Equal(Rects(expected), repaint.Finish());
    }

    /// <summary>Rectangles written as x, y, width, height in a row.</summary>
    private static TexelRect[] Rects(int[] xywh) =>
        Enumerable.Range(0, xywh.Length / 4).Select(i => new TexelRect(xywh[4 * i], xywh[4 * i + 1], xywh[4 * i + 2], xywh[4 * i + 3])).ToArray();

    [Fact]
    public void A_caster_that_went_leaves_its_place_dirty_once_and_is_forgotten()
    {
        var dog = new Caster("dog");
        var repaint = Drawn((dog, 0, new TexelRect(10, 10, 5, 5)));
        repaint.Begin(Layout, 1);
        Assert.Single(repaint.Finish());
        Assert.Equal(0, repaint.Tracked);
        repaint.Begin(Layout, 1);
        Assert.Empty(repaint.Finish());
    }

    [Fact]
    public void Overlapping_and_close_rectangles_are_joined_and_far_ones_kept_apart_up_to_the_most_regions()
    {
        var rects = new List<TexelRect>
        {
            new(0, 0, 10, 10), new(5, 5, 10, 10), // overlap
            new(100, 0, 4, 4), new(106, 0, 4, 4), // close to each other and to the first: joining adds little
            new(500, 500, 4, 4), new(900, 900, 4, 4), // far from everything
        };
        ShadowRepaint<Caster, int>.Merge(rects);
        Assert.Equal([new TexelRect(0, 0, 110, 15), new TexelRect(500, 500, 4, 4), new TexelRect(900, 900, 4, 4)], rects);

        var scattered = Enumerable.Range(0, 7).Select(i => new TexelRect(i * 300, (i * 700) % 2000, 4, 4)).ToList();
        var input = scattered.ToList();
        ShadowRepaint<Caster, int>.Merge(scattered);
        Assert.Equal(ShadowRepaint<Caster, int>.MaxRegions, scattered.Count);
        // every texel asked for is still covered
        Assert.All(input, r => Assert.Contains(scattered, m => m.Union(r) == m));
        for (int i = 0; i < scattered.Count; i++)
            for (int j = i + 1; j < scattered.Count; j++)
                Assert.False(scattered[i].Overlaps(scattered[j]), $"{scattered[i]} overlaps {scattered[j]}");
    }

    public static TheoryData<Vector3, Vector3, int[]> Boxes => new()
    {
        // a map of 128 texels over 0..8 m in x and y: a box from 2 to 3 m covers texels 32..48, one to spare each side
        { new Vector3(2, 2, -1), new Vector3(3, 3, 1), [31, 31, 18, 18] },
        // half off the map's corner: clipped to it
        { new Vector3(-5, -5, 0), new Vector3(0.5f, 0.5f, 0), [0, 0, 9, 9] },
        // wholly off the map
        { new Vector3(11, 2, 0), new Vector3(12, 3, 0), [] },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_covers_the_texels_of_its_outline_seen_along_the_light(Vector3 min, Vector3 max, int[] expected)
    {
        var toMap = Matrix4x4.CreateScale(0.125f);
        Assert.Equal(Rects(expected).SingleOrDefault(), TexelRect.Covering(min, max, toMap, 128));
    }

    [Fact]
    public void A_turned_box_covers_the_outline_of_its_turned_corners()
    {
        // a unit cube turned 45 degrees about the light's axis is sqrt(2) m wide across it: 80 +- 11.3 texels
        var toMap = Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 5, 0) * Matrix4x4.CreateScale(0.125f);
        var rect = TexelRect.Covering(new Vector3(-0.5f), new Vector3(0.5f), toMap, 128);
        Assert.Equal(new TexelRect(67, 67, 26, 26), rect);
    }

    [Fact]
    public void The_map_follows_the_viewer_by_whole_texels_across_the_light_and_whole_depth_steps_along_it()
    {
        var moon = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
        Matrix4x4 At(Vector3 p, float yaw = 0) => MoonShadowPass.LightView(moon,
            new HollowHouse.Engine.Projection(p, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), 62, 1280, 720, 0.03f, 500f), 36f, 2048);
        var here = At(new Vector3(3, 1.6f, 4));
        Assert.Equal(here, At(new Vector3(3, 1.6f, 4)));
        // swaying on the spot and turning the head a little keep the map
        Assert.Equal(here, At(new Vector3(3.02f, 1.62f, 4.01f)));
        Assert.Equal(here, At(new Vector3(3, 1.6f, 4), 0.01f));
        // a step moves the map, but the world's points land on the same texel grid and the same depth steps
        float texel = 36f / 2048;
        foreach (var step in new[] { new Vector3(1.5f, 0, 0), new Vector3(0, 0.37f, 1.9f), new Vector3(-2.2f, 0.1f, 3.3f) })
        {
            var moved = At(new Vector3(3, 1.6f, 4) + step);
            Assert.NotEqual(here, moved);
            foreach (var p in new[] { new Vector3(2, 0, 7), new Vector3(-4, 3, 12) })
            {
                var a = Vector3.Transform(p, here);
                var b = Vector3.Transform(p, moved);
                Assert.Equal(0, MathF.IEEERemainder(a.X - b.X, texel), 3);
                Assert.Equal(0, MathF.IEEERemainder(a.Y - b.Y, texel), 3);
                Assert.Equal(0, MathF.IEEERemainder(a.Z - b.Z, 1f), 3);
            }
        }
    }
}
