namespace HollowHouse.Game.Audio.Synthesis;

/// <summary>
/// Deterministic random numbers for sound synthesis (splitmix64 seeding, xorshift64* stream).
/// Our own generator so that a seed gives the same sound on every runtime version.
/// </summary>
internal struct Rng
{
    private ulong _state;

    public Rng(ulong seed)
    {
        // splitmix64 so that nearby seeds give unrelated streams
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = (z ^ (z >> 31)) | 1UL;
    }

    public static Rng ForName(int seed, string name)
    {
        // FNV-1a of the name: stable across processes (string.GetHashCode is randomised)
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        return new Rng(h ^ (ulong)(uint)seed * 0x9E3779B97F4A7C15UL);
    }

    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Next01() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next01();

    public int Int(int maxExclusive) => (int)((NextULong() >> 33) % (ulong)maxExclusive);

    public bool Chance(float p) => Next01() < p;
}

/// <summary>Biquad filter (RBJ cookbook), transposed direct form II.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(float fs, float f, float q = 0.7071f) => Make(fs, f, q, 0);
    public static Biquad HighPass(float fs, float f, float q = 0.7071f) => Make(fs, f, q, 1);
    /// <summary>Band pass with 0 dB peak gain.</summary>
    public static Biquad BandPass(float fs, float f, float q) => Make(fs, f, q, 2);
    public static Biquad Peak(float fs, float f, float q, float gainDb) => Make(fs, f, q, 3, gainDb);

    private static Biquad Make(float fs, float f, float q, int kind, float gainDb = 0)
    {
        f = Math.Clamp(f, 5f, fs * 0.49f);
        double w = 2 * Math.PI * f / fs, cw = Math.Cos(w), sw = Math.Sin(w), alpha = sw / (2 * q);
        double b0, b1, b2, a0, a1, a2;
        switch (kind)
        {
            case 0: b0 = (1 - cw) / 2; b1 = 1 - cw; b2 = b0; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            case 1: b0 = (1 + cw) / 2; b1 = -(1 + cw); b2 = b0; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            case 2: b0 = alpha; b1 = 0; b2 = -alpha; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            default:
                double a = Math.Pow(10, gainDb / 40);
                b0 = 1 + alpha * a; b1 = -2 * cw; b2 = 1 - alpha * a; a0 = 1 + alpha / a; a1 = -2 * cw; a2 = 1 - alpha / a; break;
        }
        return new Biquad
        {
            _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0),
            _a1 = (float)(a1 / a0), _a2 = (float)(a2 / a0),
        };
    }

    /// <summary>Keeps the state, takes new coefficients (for slow sweeps).</summary>
    public void Retune(in Biquad coefficients)
    {
        _b0 = coefficients._b0; _b1 = coefficients._b1; _b2 = coefficients._b2;
        _a1 = coefficients._a1; _a2 = coefficients._a2;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }
}

/// <summary>
/// State-variable filter (trapezoidal, "TPT"): stays stable while its cutoff moves every sample,
/// which the sweeps of drones and wind need.
/// </summary>
internal struct Svf
{
    private float _ic1, _ic2, _g, _k, _a1, _a2, _a3;
    public float Low, Band, High;

    public Svf(float fs, float f, float q) { this = default; Set(fs, f, q); }

    public void Set(float fs, float f, float q)
    {
        f = Math.Clamp(f, 5f, fs * 0.45f);
        _g = MathF.Tan(MathF.PI * f / fs);
        _k = 1f / q;
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

/// <summary>Second-order resonator: one decaying mode of a struck object (wood, metal, glass).</summary>
internal struct Resonator
{
    private float _c1, _c2, _y1, _y2, _gain;

    /// <param name="t60">time in seconds for the mode to fall by 60 dB</param>
    public Resonator(float fs, float freq, float t60, float gain = 1)
    {
        float r = MathF.Pow(0.001f, 1f / (t60 * fs));
        float w = 2 * MathF.PI * Math.Min(freq, fs * 0.49f) / fs;
        _c1 = 2 * r * MathF.Cos(w);
        _c2 = -r * r;
        _y1 = _y2 = 0;
        _gain = gain * MathF.Sin(w); // roughly equal loudness across frequencies
    }

    public float Process(float x)
    {
        float y = _gain * x + _c1 * _y1 + _c2 * _y2;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>Band-limited oscillators (polyBLEP) and small waveform helpers.</summary>
internal static class Osc
{
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Saw in -1..1 at phase (0..1) with phase step dt.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    public static float Square(float phase, float dt)
    {
        float v = phase < 0.5f ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase + 0.5f; if (p2 >= 1f) p2 -= 1f;
        v -= PolyBlep(p2, dt);
        return v;
    }

    public static float Sin01(float phase) => MathF.Sin(2 * MathF.PI * phase);

    public static float Wrap(float phase) => phase - MathF.Floor(phase);
}

/// <summary>
/// Freeverb-style stereo reverb: eight damped combs in parallel and four all-passes in series per
/// side. It works on whole buffers, one filter at a time, which keeps each filter's state in
/// registers and is several times faster than running all filters sample by sample.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTuning = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly float _scale, _feedback, _damp;

    /// <param name="room">0..1, length of the tail</param>
    /// <param name="damp">0..1, how quickly highs die</param>
    public Reverb(float fs, float room, float damp)
    {
        _scale = fs / 44100f;
        _feedback = 0.7f + 0.28f * room;
        _damp = damp * 0.4f;
    }

    /// <summary>Writes the wet signal of <paramref name="input"/> into the two sides (which it overwrites).</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right)
    {
        Side(input, left, 0);
        Side(input, right, StereoSpread);
    }

    private void Side(ReadOnlySpan<float> input, Span<float> output, int spread)
    {
        output.Clear();
        foreach (int tuning in CombTuning)
        {
            var line = new float[Math.Max(1, (int)((tuning + spread) * _scale))];
            int p = 0;
            float store = 0, fb = _feedback, d = _damp, keep = 1 - _damp;
            for (int i = 0; i < input.Length; i++)
            {
                float y = line[p];
                store = y * keep + store * d;
                line[p] = input[i] * 0.015f + store * fb;
                if (++p == line.Length) p = 0;
                output[i] += y;
            }
        }
        foreach (int tuning in AllPassTuning)
        {
            var line = new float[Math.Max(1, (int)((tuning + spread) * _scale))];
            int p = 0;
            for (int i = 0; i < output.Length; i++)
            {
                float x = output[i];
                float b = line[p];
                line[p] = x + b * 0.5f;
                output[i] = b - x;
                if (++p == line.Length) p = 0;
            }
        }
    }
}

/// <summary>Whole-buffer helpers.</summary>
internal static class Buf
{
    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales so that the largest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> x, float peak)
    {
        float p = Peak(x);
        if (p <= 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Short linear fades at both ends so a clip never starts or stops with a click.</summary>
    public static void Edges(Span<float> x, int fadeIn, int fadeOut, int channels = 1)
    {
        int frames = x.Length / channels;
        fadeIn = Math.Min(fadeIn, frames);
        fadeOut = Math.Min(fadeOut, frames);
        for (int i = 0; i < fadeIn; i++)
            for (int c = 0; c < channels; c++) x[i * channels + c] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++)
            for (int c = 0; c < channels; c++) x[(frames - 1 - i) * channels + c] *= (float)i / fadeOut;
    }

    /// <summary>Soft saturation: tanh with drive, level kept near unity for small signals.</summary>
    public static float Drive(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>
    /// Makes a seamless loop of <paramref name="frames"/> frames out of a render that runs
    /// <paramref name="cross"/> frames past the loop's end: the overrun is cross-faded (equal power)
    /// into the loop's start, so the end flows into the beginning exactly as the render flowed on.
    /// </summary>
    public static float[] FoldLoop(float[] render, int frames, int cross, int channels)
    {
        var loop = new float[frames * channels];
        Array.Copy(render, loop, loop.Length);
        cross = Math.Min(cross, render.Length / channels - frames);
        for (int i = 0; i < cross; i++)
        {
            float t = (i + 0.5f) / cross;
            float gIn = MathF.Sin(t * MathF.PI / 2), gTail = MathF.Cos(t * MathF.PI / 2);
            for (int c = 0; c < channels; c++)
            {
                int k = i * channels + c;
                loop[k] = render[k] * gIn + render[frames * channels + k] * gTail;
            }
        }
        return loop;
    }

    /// <summary>Equal temperament: note number (A4 = 69) to Hz.</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}
