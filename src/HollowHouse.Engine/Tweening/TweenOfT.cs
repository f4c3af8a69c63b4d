using System.Numerics;
using System.Runtime.CompilerServices;

namespace HollowHouse.Engine;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/>: float, <see cref="Vector2"/>, <see cref="Vector3"/>,
/// <see cref="Vector4"/>, <see cref="Quaternion"/> (shortest-way spherical interpolation) or <see cref="Color"/>
/// (channel by channel, unclamped).
/// </summary>
public abstract class Tween<T> : Tween where T : struct
{
    private bool _from;
    private bool _hasFromValue;
    private T _fromValue;
    private T _preFromValue;

    protected Tween(T endValue, float duration) : base(duration)
    {
        TweenMath.EnsureSupported<T>();
        EndValue = endValue;
    }

    /// <summary>The value the current loop starts from (read from the property when the tween starts).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value the current loop ends at.</summary>
    public T EndValue { get; private set; }

    /// <summary>Reads the property.</summary>
    protected abstract T Read();

    /// <summary>Writes the property.</summary>
    protected abstract void Write(T value);

    /// <summary>
    /// Turns the tween round: it runs from its end value to the value the property has when it starts.
    /// The end value is written at once, so nothing shows the old value for a frame.
    /// </summary>
    public Tween<T> From()
    {
        if (HasStarted) throw new InvalidOperationException("From() must be set before the tween starts");
        _from = true;
        _hasFromValue = false;
        _preFromValue = Read();
        Write(EndValue);
        return this;
    }

    /// <summary>Runs from <paramref name="fromValue"/> to the end value instead of from the current value;
    /// <paramref name="fromValue"/> is written at once.</summary>
    public Tween<T> From(T fromValue)
    {
        if (HasStarted) throw new InvalidOperationException("From() must be set before the tween starts");
        _from = true;
        _hasFromValue = true;
        _fromValue = fromValue;
        Write(fromValue);
        return this;
    }

    /// <summary>Changes the end value; a running tween goes on from the same start.</summary>
    public Tween<T> ChangeEndValue(T endValue)
    {
        EndValue = endValue;
        _arcReady = false;
        return this;
    }

    private protected override void Capture()
    {
        _arcReady = false;
        if (!_from)
        {
            StartValue = Read();
        }
        else if (_hasFromValue)
        {
            StartValue = _fromValue;
        }
        else
        {
            // From(): start at the given end value and go to what the property held before From().
            StartValue = EndValue;
            EndValue = _preFromValue;
        }
    }

    private protected override void Apply(float eased)
    {
        if (typeof(T) == typeof(Quaternion))
        {
            // The arc between start and end is fixed for a loop: work it out once, not every frame.
            if (!_arcReady) { _arc = new Arc(TweenMath.As<T, Quaternion>(StartValue), TweenMath.As<T, Quaternion>(EndValue)); _arcReady = true; }
            Write(TweenMath.As<Quaternion, T>(_arc.At(eased)));
            return;
        }
        Write(TweenMath.Interpolate(StartValue, EndValue, eased));
    }

    private Arc _arc;
    private bool _arcReady;

    private protected override void Increment()
    {
        _arcReady = false;
        var change = TweenMath.Change(StartValue, EndValue);
        StartValue = EndValue;
        EndValue = TweenMath.Add(EndValue, change);
    }
}

/// <summary>Interpolation and loop arithmetic for the value types tweens support.</summary>
internal static class TweenMath
{
    public static void EnsureSupported<T>()
    {
        if (typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) ||
            typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color))
            return;
        throw new NotSupportedException($"tweens cannot animate values of type {typeof(T).Name}");
    }

    // The typeof tests are constants for each value type, so the JIT keeps only the matching branch.
    public static T Interpolate<T>(T a, T b, float t) where T : struct
    {
        if (typeof(T) == typeof(float))
        {
            float r = As<T, float>(a) + (As<T, float>(b) - As<T, float>(a)) * t;
            return As<float, T>(r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var r = As<T, Vector3>(a) + (As<T, Vector3>(b) - As<T, Vector3>(a)) * t;
            return As<Vector3, T>(r);
        }
        if (typeof(T) == typeof(Quaternion))
        {
            var r = SlerpUnclamped(As<T, Quaternion>(a), As<T, Quaternion>(b), t);
            return As<Quaternion, T>(r);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var r = As<T, Vector2>(a) + (As<T, Vector2>(b) - As<T, Vector2>(a)) * t;
            return As<Vector2, T>(r);
        }
        if (typeof(T) == typeof(Vector4))
        {
            var r = As<T, Vector4>(a) + (As<T, Vector4>(b) - As<T, Vector4>(a)) * t;
            return As<Vector4, T>(r);
        }
        if (typeof(T) == typeof(Color))
        {
            Color ca = As<T, Color>(a), cb = As<T, Color>(b);
            var r = new Color(ca.R + (cb.R - ca.R) * t, ca.G + (cb.G - ca.G) * t, ca.B + (cb.B - ca.B) * t, ca.A + (cb.A - ca.A) * t);
            return As<Color, T>(r);
        }
        throw new NotSupportedException(typeof(T).Name);
    }

    /// <summary>The change from <paramref name="a"/> to <paramref name="b"/> (for rotations: b * a⁻¹).</summary>
    public static T Change<T>(T a, T b) where T : struct
    {
        if (typeof(T) == typeof(float)) return As<float, T>(As<T, float>(b) - As<T, float>(a));
        if (typeof(T) == typeof(Vector2)) return As<Vector2, T>(As<T, Vector2>(b) - As<T, Vector2>(a));
        if (typeof(T) == typeof(Vector3)) return As<Vector3, T>(As<T, Vector3>(b) - As<T, Vector3>(a));
        if (typeof(T) == typeof(Vector4)) return As<Vector4, T>(As<T, Vector4>(b) - As<T, Vector4>(a));
        if (typeof(T) == typeof(Quaternion))
            return As<Quaternion, T>(As<T, Quaternion>(b) * Quaternion.Inverse(As<T, Quaternion>(a)));
        if (typeof(T) == typeof(Color))
        {
            Color ca = As<T, Color>(a), cb = As<T, Color>(b);
            return As<Color, T>(new Color(cb.R - ca.R, cb.G - ca.G, cb.B - ca.B, cb.A - ca.A));
        }
        throw new NotSupportedException(typeof(T).Name);
    }

    /// <summary>Applies a change from <see cref="Change{T}"/> to <paramref name="v"/>.</summary>
    public static T Add<T>(T v, T change) where T : struct
    {
        if (typeof(T) == typeof(float)) return As<float, T>(As<T, float>(v) + As<T, float>(change));
        if (typeof(T) == typeof(Vector2)) return As<Vector2, T>(As<T, Vector2>(v) + As<T, Vector2>(change));
        if (typeof(T) == typeof(Vector3)) return As<Vector3, T>(As<T, Vector3>(v) + As<T, Vector3>(change));
        if (typeof(T) == typeof(Vector4)) return As<Vector4, T>(As<T, Vector4>(v) + As<T, Vector4>(change));
        if (typeof(T) == typeof(Quaternion))
            return As<Quaternion, T>(Quaternion.Normalize(As<T, Quaternion>(change) * As<T, Quaternion>(v)));
        if (typeof(T) == typeof(Color)) return As<Color, T>(As<T, Color>(v) + As<T, Color>(change));
        throw new NotSupportedException(typeof(T).Name);
    }

    /// <summary>
    /// Spherical interpolation by the shorter of the two ways round, without clamping t, so overshooting
    /// easings (back, elastic) swing past the end along the same arc.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => new Arc(a, b).At(t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static TTo As<TFrom, TTo>(TFrom v) => Unsafe.As<TFrom, TTo>(ref v);
}

/// <summary>
/// The great-circle arc from one rotation to another by the shorter way, ready to sample without clamping
/// (overshooting easings swing past the end along the same arc).
/// </summary>
internal readonly struct Arc
{
    private readonly Quaternion _a, _b;
    private readonly float _theta, _invSin;
    private readonly bool _straight;

    public Arc(Quaternion a, Quaternion b)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f) { b = -b; dot = -dot; }
        _a = a;
        _b = b;
        // Nearly the same rotation: a normalised straight line is exact enough and avoids dividing by ~0.
        _straight = dot > 0.9995f;
        _theta = _straight ? 0f : MathF.Acos(dot);
        _invSin = _straight ? 0f : 1f / MathF.Sin(_theta);
    }

    public Quaternion At(float t)
    {
        float wa, wb;
        if (_straight) { wa = 1f - t; wb = t; }
        else
        {
            wa = MathF.Sin((1f - t) * _theta) * _invSin;
            wb = MathF.Sin(t * _theta) * _invSin;
        }
        return Quaternion.Normalize(new Quaternion(
            _a.X * wa + _b.X * wb, _a.Y * wa + _b.Y * wb, _a.Z * wa + _b.Z * wb, _a.W * wa + _b.W * wb));
    }
}

/// <summary>A tween of any property reached through a getter and a setter.</summary>
internal sealed class DelegateTween<T> : Tween<T> where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;

    public DelegateTween(Func<T> getter, Action<T> setter, T endValue, float duration) : base(endValue, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    protected override T Read() => _getter();

    protected override void Write(T value) => _setter(value);
}
