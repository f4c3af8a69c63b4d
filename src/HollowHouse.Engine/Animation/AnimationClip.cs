using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>What a clip does when its time runs past its end.</summary>
public enum ClipWrap
{
    /// <summary>Play once, hold the last pose, stop.</summary>
    Once = 0,
    Loop = 1,
    /// <summary>Forward, then backward, again and again.</summary>
    PingPong = 2,
    /// <summary>Hold the last pose and keep counting as playing.</summary>
    ClampForever = 3,
}

public enum ClipInterpolation
{
    Linear = 0,
    /// <summary>Eases through the keys (Catmull-Rom), for organic motion.</summary>
    Smooth = 1,
    /// <summary>Jumps from key to key.</summary>
    Step = 2,
}

/// <summary>A key of a curve: a value at a time in seconds.</summary>
public record struct Vector3Key(float Time, Vector3 Value) : ICurveKey;

public record struct FloatKey(float Time, float Value) : ICurveKey;

public record struct ColorKey(float Time, Color Value) : ICurveKey;

internal interface ICurveKey
{
    float Time { get; }
}

/// <summary>
/// A keyframed animation of one object (the player's own, or a child named by <see cref="Path"/>): local
/// position, rotation (Euler degrees) and scale, the opacity and colour of its image or renderer, and
/// sprite frames of a UI image shown at <see cref="FrameRate"/>. Keys are in seconds. Tracks left empty
/// leave their property alone.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";

    /// <summary>Seconds; 0: up to the last key (or the last sprite frame).</summary>
    public float Length;

    public ClipWrap Wrap = ClipWrap.Once;

    public ClipInterpolation Interpolation = ClipInterpolation.Linear;

    /// <summary>Child path below the player's object ("Card", "Arm/Hand"); empty: the object itself.</summary>
    public string Path = "";

    public Vector3Key[] Position = [];
    public Vector3Key[] Rotation = [];
    public Vector3Key[] Scale = [];
    public FloatKey[] Alpha = [];
    public ColorKey[] Color = [];

    /// <summary>Sprites shown one after the other on the target's image.</summary>
    public Sprite[] Frames = [];
    public float FrameRate = 12f;

    /// <summary>Methods called on the player's object at normalised times of the clip.</summary>
    public AnimationEvent[] Events = [];

    public AnimationClip() { }

    public AnimationClip(string name) => Name = name;

    /// <summary>The length the clip plays for.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0) return Length;
            float end = 0;
            foreach (var k in Position) end = MathF.Max(end, k.Time);
            foreach (var k in Rotation) end = MathF.Max(end, k.Time);
            foreach (var k in Scale) end = MathF.Max(end, k.Time);
            foreach (var k in Alpha) end = MathF.Max(end, k.Time);
            foreach (var k in Color) end = MathF.Max(end, k.Time);
            if (Frames.Length > 0 && FrameRate > 0) end = MathF.Max(end, Frames.Length / FrameRate);
            return end;
        }
    }

    /// <summary>Plain-sentence problems with the clip (empty when sound).</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        string who = Name == "" ? "animation clip" : $"animation clip \"{Name}\"";
        void Check<T>(T[] keys, Func<T, float> time, string track)
        {
            for (int i = 1; i < keys.Length; i++)
                if (time(keys[i]) < time(keys[i - 1]))
                    problems.Add($"{who}: {track} keys are not in time order (key {i} at {time(keys[i])} s comes after {time(keys[i - 1])} s)");
        }
        Check(Position, k => k.Time, "position");
        Check(Rotation, k => k.Time, "rotation");
        Check(Scale, k => k.Time, "scale");
        Check(Alpha, k => k.Time, "alpha");
        Check(Color, k => k.Time, "colour");
        if (Frames.Length > 0 && !(FrameRate > 0)) problems.Add($"{who}: sprite frames need a positive frame rate");
        if (Duration <= 0) problems.Add($"{who} is empty: no keys, frames or length");
        return problems;
    }

    // ------------------------------------------------------------------ sampling

    /// <summary>
    /// Where <paramref name="t"/> falls among the keys: false before the first key or after the last, with
    /// <paramref name="i"/> the key to hold; true between two, with <paramref name="i"/> the later one and
    /// <paramref name="u"/> the fraction of the way from the earlier.
    /// </summary>
    private static bool Between<TKey>(TKey[] keys, float t, out int i, out float u) where TKey : struct, ICurveKey
    {
        u = 0f;
        if (keys.Length == 1 || t <= keys[0].Time) { i = 0; return false; }
        if (t >= keys[^1].Time) { i = keys.Length - 1; return false; }
        i = 1;
        while (keys[i].Time < t) i++;
        float span = keys[i].Time - keys[i - 1].Time;
        u = span > 0 ? (t - keys[i - 1].Time) / span : 1f;
        return true;
    }

    internal static Vector3 Sample(Vector3Key[] keys, float t, ClipInterpolation mode)
    {
        if (!Between(keys, t, out int i, out float u)) return keys[i].Value;
        var a = keys[i - 1];
        var b = keys[i];
        switch (mode)
        {
            case ClipInterpolation.Step:
                return a.Value;
            case ClipInterpolation.Smooth:
            {
                var p0 = i >= 2 ? keys[i - 2].Value : a.Value;
                var p3 = i + 1 < keys.Length ? keys[i + 1].Value : b.Value;
                return CatmullRom(p0, a.Value, b.Value, p3, u);
            }
            default:
                return Vector3.Lerp(a.Value, b.Value, u);
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// <summary>The fraction between two keys as the mode moves through it (Step holds the earlier key).</summary>
    private static float Ease(float u, ClipInterpolation mode) => mode switch
    {
        ClipInterpolation.Step => 0f,
        ClipInterpolation.Smooth => u * u * (3f - 2f * u),
        _ => u,
    };

    internal static float Sample(FloatKey[] keys, float t, ClipInterpolation mode)
    {
        if (!Between(keys, t, out int i, out float u)) return keys[i].Value;
        float a = keys[i - 1].Value;
        return a + (keys[i].Value - a) * Ease(u, mode);
    }

    internal static Color Sample(ColorKey[] keys, float t, ClipInterpolation mode) =>
        Between(keys, t, out int i, out float u)
            ? HollowHouse.Engine.Color.Lerp(keys[i - 1].Value, keys[i].Value, Ease(u, mode))
            : keys[i].Value;
}
