using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Chooses which lights a frame is drawn with when there are more than the renderer can apply:
/// directional lights first (they reach everywhere), then point and spot lights by how far the viewer
/// is outside their reach (a light whose range holds the viewer comes before one across the house).
/// Lights that give no light (zero intensity, black, zero range) are skipped.
/// </summary>
public static class LightSelection
{
    /// <summary>Fills <paramref name="result"/> with at most <paramref name="max"/> lights; allocation free.</summary>
    public static void Pick(IReadOnlyList<Light> lights, Vector3 viewer, int max, List<Light> result)
    {
        result.Clear();
        if (max <= 0) return;
        for (int i = 0; i < lights.Count && result.Count < max; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional && Gives(l)) result.Add(l);
        }
        int firstLocal = result.Count;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || !Gives(l)) continue;
            float score = Score(l, viewer);
            if (result.Count < max)
            {
                result.Add(l);
                InsertSorted(result, firstLocal, result.Count - 1, viewer);
            }
            else if (result.Count > firstLocal && score < Score(result[^1], viewer))
            {
                result[^1] = l;
                InsertSorted(result, firstLocal, result.Count - 1, viewer);
            }
        }
    }

    /// <summary>
    /// The lights of <paramref name="picked"/> (a frame's list, at most 32) whose reach touches the box
    /// <paramref name="min"/>..<paramref name="max"/>, as a mask: bit i stands for picked[i].
    /// </summary>
    public static uint Reaching(ReadOnlySpan<LightReach> picked, Vector3 min, Vector3 max)
    {
        uint mask = 0;
        for (int i = 0; i < picked.Length && i < 32; i++)
            if (picked[i].Touches(min, max)) mask |= 1u << i;
        return mask;
    }

    /// <summary>
    /// Lays out the lights of <paramref name="mask"/> for one draw in the order the surface shader walks
    /// them, so each kind of light pays only for its own work: the directional light the moon's map
    /// shadows (<paramref name="moon"/>, an index into the frame's list, -1 for none), the other
    /// directional lights, the lights with a lamp shadow map (<paramref name="lampShadowed"/>), then the
    /// rest. <paramref name="order"/> gets the lights' indices in the frame's list, so a light's own
    /// values (its place in the lamp atlas too) go with it; within each kind the frame's order is kept.
    /// </summary>
    public static LightRanges Arrange(ReadOnlySpan<LightType> types, uint mask, int moon, ReadOnlySpan<bool> lampShadowed, Span<int> order)
    {
        int n = 0;
        if (moon >= 0 && moon < types.Length && (mask & (1u << moon)) != 0) order[n++] = moon;
        int moonEnd = n;
        for (int i = 0; i < types.Length; i++)
            if (i != moon && types[i] == LightType.Directional && (mask & (1u << i)) != 0) order[n++] = i;
        int directionalEnd = n;
        for (int i = 0; i < types.Length; i++)
            if (types[i] != LightType.Directional && lampShadowed[i] && (mask & (1u << i)) != 0) order[n++] = i;
        int shadowedEnd = n;
        for (int i = 0; i < types.Length; i++)
            if (types[i] != LightType.Directional && !lampShadowed[i] && (mask & (1u << i)) != 0) order[n++] = i;
        return new LightRanges(moonEnd, directionalEnd, shadowedEnd, n);
    }

    /// <summary>How far the viewer is outside the light's reach (negative inside it).</summary>
    public static float Score(Light l, Vector3 viewer) => Vector3.Distance(l.Transform.Position, viewer) - l.Range;

    private static bool Gives(Light l) =>
        l.Intensity > 0 && (l.Color.R > 0 || l.Color.G > 0 || l.Color.B > 0) && (l.Type == LightType.Directional || l.Range > 0);

    // Insertion step that keeps result[first..] sorted by score, nearest first.
    private static void InsertSorted(List<Light> list, int first, int index, Vector3 viewer)
    {
        var item = list[index];
        float s = Score(item, viewer);
        while (index > first && Score(list[index - 1], viewer) > s)
        {
            list[index] = list[index - 1];
            index--;
        }
        list[index] = item;
    }
}

/// <summary>
/// Where each kind of light ends in a draw's list laid out by <see cref="LightSelection.Arrange"/>: the
/// moon-shadowed directional light is [0, MoonEnd), the other directional ones [MoonEnd, DirectionalEnd),
/// the lamp-shadowed ones [DirectionalEnd, ShadowedEnd), the unshadowed ones [ShadowedEnd, Count).
/// </summary>
public readonly record struct LightRanges(int MoonEnd, int DirectionalEnd, int ShadowedEnd, int Count);
