using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>Which transform value a tween drives.</summary>
internal enum TransformProperty : byte { LocalScale, LocalPosition, Position }

/// <summary>
/// Tweens of a transform: scale, position (world or local, whole or one axis), rotation (world or local,
/// always the shortest way round) and shakes. Every one is tied to the transform (and so to its scene
/// object): it dies with the object, and <c>Tweens.Kill(transform)</c> or <c>Tweens.Kill(gameObject)</c> stops it.
/// Rotations given as Euler angles (degrees, as <see cref="Transform.LocalEulerAngles"/>) turn to the
/// orientation they name by the shorter way: from 350 to 10 degrees of yaw the object turns 20 degrees.
/// </summary>
public static class TransformTweens
{
    /// <summary>Tweens the local scale to <paramref name="endValue"/> on all three axes.</summary>
    public static Tween<Vector3> DOScale(this Transform transform, float endValue, float duration) =>
        DOScale(transform, new Vector3(endValue), duration);

    public static Tween<Vector3> DOScale(this Transform transform, Vector3 endValue, float duration) =>
        new TransformVectorTween(Check(transform), TransformProperty.LocalScale, endValue, duration).Register(transform);

    public static Tween<float> DOScaleX(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.LocalScale, 0, endValue, duration);

    public static Tween<float> DOScaleY(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.LocalScale, 1, endValue, duration);

    public static Tween<float> DOScaleZ(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.LocalScale, 2, endValue, duration);

    /// <summary>Tweens the world position.</summary>
    public static Tween<Vector3> DOMove(this Transform transform, Vector3 endValue, float duration) =>
        new TransformVectorTween(Check(transform), TransformProperty.Position, endValue, duration).Register(transform);

    public static Tween<float> DOMoveX(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.Position, 0, endValue, duration);

    public static Tween<float> DOMoveY(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.Position, 1, endValue, duration);

    public static Tween<float> DOMoveZ(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.Position, 2, endValue, duration);

    /// <summary>Tweens the position local to the parent (for a UI element: its place on the canvas).</summary>
    public static Tween<Vector3> DOLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        new TransformVectorTween(Check(transform), TransformProperty.LocalPosition, endValue, duration).Register(transform);

    public static Tween<float> DOLocalMoveX(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.LocalPosition, 0, endValue, duration);

    public static Tween<float> DOLocalMoveY(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.LocalPosition, 1, endValue, duration);

    public static Tween<float> DOLocalMoveZ(this Transform transform, float endValue, float duration) =>
        Axis(transform, TransformProperty.LocalPosition, 2, endValue, duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endEuler"/> (degrees) by the shortest way.</summary>
    public static Tween<Quaternion> DORotate(this Transform transform, Vector3 endEuler, float duration) =>
        DORotateQuaternion(transform, MathX.Euler(endEuler), duration);

    public static Tween<Quaternion> DORotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        new TransformRotationTween(Check(transform), world: true, Quaternion.Normalize(endValue), duration).Register(transform);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endEuler"/> (degrees) by the shortest way.</summary>
    public static Tween<Quaternion> DOLocalRotate(this Transform transform, Vector3 endEuler, float duration) =>
        DOLocalRotateQuaternion(transform, MathX.Euler(endEuler), duration);

    public static Tween<Quaternion> DOLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        new TransformRotationTween(Check(transform), world: false, Quaternion.Normalize(endValue), duration).Register(transform);

    /// <summary>
    /// Shakes the local scale around its value at the start and returns to it at the end.
    /// </summary>
    /// <param name="transform">The shaken transform; the tween dies with it.</param>
    /// <param name="duration">Seconds of the whole shake.</param>
    /// <param name="strength">Largest change of the scale on each axis.</param>
    /// <param name="vibrato">Shakes per second (at least two in all).</param>
    /// <param name="randomness">0..180 degrees: 0 shakes straight back and forth along one line, 180 in any direction.</param>
    /// <param name="fadeOut">The shakes shrink to nothing towards the end; otherwise they keep their size.</param>
    public static Tween DOShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        DOShakeScale(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DOShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(Check(transform), TransformProperty.LocalScale, duration, strength, vibrato, randomness, fadeOut)
            .Register(transform);

    /// <summary>Shakes the local position around its value at the start (a camera jolt, a rattling door).
    /// The parameters are those of <see cref="DOShakeScale(Transform, float, float, int, float, bool)"/>.</summary>
    public static Tween DOShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        DOShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DOShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(Check(transform), TransformProperty.LocalPosition, duration, strength, vibrato, randomness, fadeOut)
            .Register(transform);

    /// <summary>Kills the tweens of this transform (see <see cref="Tweens.Kill"/>). Returns how many.</summary>
    public static int DOKill(this Transform transform, bool complete = false) => Tweens.Kill(Check(transform), complete);

    private static Tween<float> Axis(Transform transform, TransformProperty property, int axis, float endValue, float duration) =>
        new TransformAxisTween(Check(transform), property, axis, endValue, duration).Register(transform);

    private static Transform Check(Transform transform) => transform ?? throw new ArgumentNullException(nameof(transform));

    internal static Vector3 Get(Transform t, TransformProperty p) => p switch
    {
        TransformProperty.LocalScale => t.LocalScale,
        TransformProperty.LocalPosition => t.LocalPosition,
        _ => t.Position,
    };

    internal static void Set(Transform t, TransformProperty p, Vector3 v)
    {
        switch (p)
        {
            case TransformProperty.LocalScale: t.LocalScale = v; break;
            case TransformProperty.LocalPosition: t.LocalPosition = v; break;
            default: t.Position = v; break;
        }
    }
}

internal sealed class TransformVectorTween(Transform transform, TransformProperty property, Vector3 endValue, float duration)
    : Tween<Vector3>(endValue, duration)
{
    protected override Vector3 Read() => TransformTweens.Get(transform, property);

    protected override void Write(Vector3 value) => TransformTweens.Set(transform, property, value);
}

internal sealed class TransformAxisTween : Tween<float>
{
    private readonly Transform _transform;
    private readonly TransformProperty _property;
    private readonly int _axis;

    public TransformAxisTween(Transform transform, TransformProperty property, int axis, float endValue, float duration)
        : base(endValue, duration)
    {
        _transform = transform;
        _property = property;
        _axis = axis;
    }

    protected override float Read()
    {
        var v = TransformTweens.Get(_transform, _property);
        return _axis == 0 ? v.X : _axis == 1 ? v.Y : v.Z;
    }

    protected override void Write(float value)
    {
        var v = TransformTweens.Get(_transform, _property);
        if (_axis == 0) v.X = value;
        else if (_axis == 1) v.Y = value;
        else v.Z = value;
        TransformTweens.Set(_transform, _property, v);
    }
}

internal sealed class TransformRotationTween(Transform transform, bool world, Quaternion endValue, float duration)
    : Tween<Quaternion>(endValue, duration)
{
    protected override Quaternion Read() => world ? transform.Rotation : transform.LocalRotation;

    protected override void Write(Quaternion value)
    {
        if (world) transform.Rotation = value;
        else transform.LocalRotation = value;
    }
}

/// <summary>
/// A shake: a zig-zag through random offsets around the value at the start, one offset per 1/vibrato s,
/// each swinging roughly back across the rest point (away from the last by 180 degrees, give or take
/// the randomness), shrinking towards the end when it fades out, and back at the rest value at the end.
/// The offsets are drawn from the manager's random source when the shake starts. Its ease defaults to linear
/// (the fade is in the offsets); another ease runs through the same path faster or slower.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly TransformProperty _property;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private Vector3 _rest;
    private Vector3[] _keys = Array.Empty<Vector3>();

    public ShakeTween(Transform transform, TransformProperty property, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut) : base(duration)
    {
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato must be zero or more");
        if (float.IsNaN(randomness)) throw new ArgumentOutOfRangeException(nameof(randomness));
        _transform = transform;
        _property = property;
        _strength = strength;
        _vibrato = vibrato;
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        EaseValue = Ease.Linear;
    }

    /// <summary>The offsets the shake passes through (the first and last are zero).</summary>
    internal ReadOnlySpan<Vector3> Keys => _keys;

    private protected override void Capture()
    {
        _rest = TransformTweens.Get(_transform, _property);
        var random = Manager?.Random ?? new Random(TweenManager.DefaultSeed);
        int segments = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _keys = new Vector3[segments + 1];
        var dir = RandomUnit(random);
        for (int i = 1; i < segments; i++)
        {
            if (i > 1) dir = Deviate(-dir, _randomness, random);
            float size = _fadeOut ? (segments - i) / (float)segments : 1f;
            _keys[i] = dir * _strength * size;
        }
    }

    private protected override void Apply(float eased)
    {
        int segments = _keys.Length - 1;
        float s = Math.Clamp(eased, 0f, 1f) * segments;
        int i = Math.Min((int)s, segments - 1);
        var offset = Vector3.Lerp(_keys[i], _keys[i + 1], s - i);
        TransformTweens.Set(_transform, _property, _rest + offset);
    }

    private static Vector3 RandomUnit(Random random)
    {
        // Uniform on the sphere: uniform height and uniform angle round it.
        float z = (float)(random.NextDouble() * 2.0 - 1.0);
        float a = (float)(random.NextDouble() * Math.PI * 2.0);
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary><paramref name="dir"/> turned by a random angle of up to <paramref name="degrees"/> about a random axis across it.</summary>
    private static Vector3 Deviate(Vector3 dir, float degrees, Random random)
    {
        if (degrees <= 0f) return dir;
        var other = MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var across = Vector3.Normalize(Vector3.Cross(dir, other));
        float spin = (float)(random.NextDouble() * Math.PI * 2.0);
        var axis = Vector3.Transform(across, Quaternion.CreateFromAxisAngle(dir, spin));
        float angle = (float)(random.NextDouble() * degrees) * MathX.Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle)));
    }
}
