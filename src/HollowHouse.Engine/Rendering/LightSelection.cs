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
