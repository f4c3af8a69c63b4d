namespace HollowHouse.Game.Audio.Synthesis;

/// <summary>
/// Higher-level building blocks shared by the sound recipes: struck objects, voices, bells, booms,
/// noise bursts. Everything adds into a mono buffer at a given start time (seconds).
/// </summary>
internal static class SynthKit
{
    public static int Frames(float fs, float seconds) => (int)MathF.Ceiling(fs * seconds);

    /// <summary>A burst of white noise with an exponential decay: the excitation of a strike.</summary>
    public static void NoiseBurst(Span<float> buf, float fs, float start, float decay, float gain, ref Rng rng,
        float lowPass = 0, float highPass = 0)
    {
        int s0 = (int)(start * fs);
        int n = Math.Min(buf.Length - s0, (int)(decay * 8 * fs));
        if (n <= 0) return;
        var lp = lowPass > 0 ? Biquad.LowPass(fs, lowPass) : default;
        var hp = highPass > 0 ? Biquad.HighPass(fs, highPass) : default;
        float k = MathF.Exp(-1f / (decay * fs)), env = gain;
        for (int i = 0; i < n; i++)
        {
            float x = rng.Signed() * env;
            if (lowPass > 0) x = lp.Process(x);
            if (highPass > 0) x = hp.Process(x);
            buf[s0 + i] += x;
            env *= k;
        }
    }

    /// <summary>
    /// A struck object: a short noise (or click) excitation run through a bank of decaying modes.
    /// <paramref name="modes"/> holds (frequency Hz, t60 seconds, gain) triples.
    /// </summary>
    public static void Strike(Span<float> buf, float fs, float start, ReadOnlySpan<(float f, float t60, float g)> modes,
        float gain, ref Rng rng, float exciteSeconds = 0.002f)
    {
        int s0 = (int)(start * fs);
        if (s0 >= buf.Length) return;
        float longest = 0;
        foreach (var m in modes) longest = Math.Max(longest, m.t60);
        int n = Math.Min(buf.Length - s0, (int)((longest * 1.2f + exciteSeconds) * fs) + 1);
        Span<Resonator> res = stackalloc Resonator[modes.Length];
        for (int i = 0; i < modes.Length; i++) res[i] = new Resonator(fs, modes[i].f, modes[i].t60, modes[i].g);
        int excite = Math.Max(1, (int)(exciteSeconds * fs));
        for (int i = 0; i < n; i++)
        {
            float x = i < excite ? rng.Signed() * (1f - (float)i / excite) : 0f;
            float y = 0;
            for (int m = 0; m < res.Length; m++) y += res[m].Process(x);
            buf[s0 + i] += y * gain;
        }
    }

    /// <summary>A sine whose pitch falls from f0 to f1 while it decays: kicks, thuds, booms.</summary>
    public static void Boom(Span<float> buf, float fs, float start, float f0, float f1, float sweep, float decay, float gain,
        float attack = 0.002f)
    {
        int s0 = (int)(start * fs);
        int n = Math.Min(buf.Length - s0, (int)(decay * 7 * fs));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / fs;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / sweep);
            phase += f / fs;
            float env = MathF.Exp(-t / decay) * Math.Min(1f, t / attack);
            buf[s0 + i] += MathF.Sin((float)(2 * Math.PI * phase)) * env * gain;
        }
    }

    /// <summary>A bell or music-box tone: inharmonic partials with their own decays.</summary>
    public static void Bell(Span<float> buf, float fs, float start, float freq, float decay, float gain, float brightness = 1f)
    {
        ReadOnlySpan<float> ratio = [1f, 2.0f, 2.76f, 4.07f, 5.4f, 8.93f];
        ReadOnlySpan<float> amp = [1f, 0.35f, 0.5f, 0.22f, 0.25f, 0.1f];
        int s0 = (int)(start * fs);
        if (s0 >= buf.Length) return;
        // all partials advance together, each a damped rotating phasor: six independent recurrences
        // per sample keep the processor busy where one alone would wait on its own result
        Span<float> re = stackalloc float[6], im = stackalloc float[6], c = stackalloc float[6], s = stackalloc float[6];
        Span<int> len = stackalloc int[6];
        int count = 0, longest = 0;
        for (int p = 0; p < ratio.Length; p++)
        {
            float f = freq * ratio[p];
            if (f > fs * 0.45f) break;
            float d = decay / (1f + p * 0.9f);
            float k = MathF.Exp(-1f / (d * fs));
            float w = 2 * MathF.PI * f / fs;
            c[p] = k * MathF.Cos(w);
            s[p] = k * MathF.Sin(w);
            re[p] = amp[p] * gain * (p == 0 ? 1f : brightness);
            im[p] = 0;
            // each partial rings for six of its time constants (-52 dB)
            len[p] = Math.Min(buf.Length - s0, (int)(d * 6 * fs));
            longest = Math.Max(longest, len[p]);
            count++;
        }
        int attack = Math.Max(1, (int)(0.002f * fs));
        int fade = Math.Max(1, longest / 10);
        for (int i = 0; i < longest; i++)
        {
            float y = 0;
            for (int p = 0; p < count; p++)
            {
                if (i >= len[p]) continue;
                float nr = re[p] * c[p] - im[p] * s[p];
                im[p] = re[p] * s[p] + im[p] * c[p];
                re[p] = nr;
                y += im[p];
            }
            if (i < attack) y *= (float)i / attack;
            if (i > longest - fade) y *= (float)(longest - i) / fade;
            buf[s0 + i] += y;
        }
    }

    /// <summary>
    /// A voiced sound: a glottal pulse (band-limited saw) with jitter and breath noise, shaped by
    /// parallel formant filters. The pitch, loudness and vowel move along the given curves
    /// (functions of the time since start, in seconds).
    /// </summary>
    public static void Voice(Span<float> buf, float fs, float start, float duration, Func<float, float> pitch,
        Func<float, float> amplitude, Func<float, (float f1, float f2, float f3)> vowel, ref Rng rng,
        float breath = 0.15f, float jitter = 0.01f, float roughness = 0f, float bright = 1f, float drive = 1f)
    {
        int s0 = (int)(start * fs);
        int n = Math.Min(buf.Length - s0, (int)(duration * fs));
        var f1 = new Svf(fs, 700, 6);
        var f2 = new Svf(fs, 1200, 8);
        var f3 = new Svf(fs, 2600, 10);
        var tilt = Biquad.LowPass(fs, 3500 * bright);
        float phase = 0, jit = 0, sub = 0;
        // pitch and loudness are read every 16 samples and interpolated in between
        float p0 = pitch(0), p1 = p0, g0 = amplitude(0), g1 = g0;
        for (int i = 0; i < n; i++)
        {
            float t = i / fs;
            if ((i & 31) == 0)
            {
                var (a, b, c) = vowel(t);
                f1.Set(fs, a, a / 90f);
                f2.Set(fs, b, b / 110f);
                f3.Set(fs, c, c / 160f);
                jit += (rng.Signed() * jitter - jit) * 0.3f;
            }
            if ((i & 15) == 0)
            {
                p0 = p1; p1 = pitch(Math.Min((i + 16) / fs, duration));
                g0 = g1; g1 = amplitude(Math.Min((i + 16) / fs, duration));
            }
            float u = (i & 15) / 16f;
            float f = (p0 + (p1 - p0) * u) * (1 + jit);
            float dt = f / fs;
            phase += dt;
            bool wrapped = phase >= 1f;
            if (wrapped) { phase -= 1f; sub = roughness > 0 && rng.Chance(0.5f) ? rng.Range(0.3f, 1f) : 1f; }
            float src = -Osc.Saw(phase, dt) * (roughness > 0 ? (1 - roughness + roughness * sub) : 1f);
            src = tilt.Process(src) + rng.Signed() * breath;
            f1.Process(src); f2.Process(src); f3.Process(src);
            float y = f1.Band * 1.0f + f2.Band * 0.7f + f3.Band * 0.45f * bright;
            if (drive > 1f) y = Buf.Drive(y, drive);
            buf[s0 + i] += y * (g0 + (g1 - g0) * u);
        }
    }

    /// <summary>Band-passed noise whose centre and loudness follow curves: wind, breath, swishes.</summary>
    public static void NoiseBand(Span<float> buf, float fs, float start, float duration, Func<float, float> centre,
        float q, Func<float, float> amplitude, ref Rng rng)
    {
        int s0 = (int)(start * fs);
        int n = Math.Min(buf.Length - s0, (int)(duration * fs));
        var svf = new Svf(fs, centre(0), q);
        // the curves are read every 32 samples and the loudness interpolated in between
        float a0 = amplitude(0), a1 = a0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 31) == 0)
            {
                float t = i / fs;
                svf.Set(fs, centre(t), q);
                a0 = a1;
                a1 = amplitude(Math.Min((i + 32) / fs, duration));
            }
            svf.Process(rng.Signed());
            buf[s0 + i] += svf.Band * (a0 + (a1 - a0) * ((i & 31) / 32f));
        }
    }

    /// <summary>A held chord of detuned saw pairs through a low pass, with attack and release.</summary>
    public static void Pad(Span<float> buf, float fs, float start, float duration, ReadOnlySpan<float> notes, float gain,
        float cutoff, float attack, float release, float detune = 0.006f, Func<float, float>? tremolo = null)
    {
        // a pad may start before the buffer (a chord already sounding at a loop's start)
        int s0 = (int)MathF.Floor(start * fs);
        int n = Math.Min(buf.Length - s0, (int)((duration + release) * fs));
        if (n <= 0) return;
        var tmp = new float[n];
        foreach (float note in notes)
        {
            float f = Buf.Midi(note);
            for (int v = -1; v <= 1; v += 2)
            {
                float dt = f * (1 + v * detune) / fs, ph = v > 0 ? 0.37f : 0f;
                for (int i = 0; i < n; i++)
                {
                    ph += dt; if (ph >= 1f) ph -= 1f;
                    tmp[i] += Osc.Saw(ph, dt);
                }
            }
        }
        var lp1 = Biquad.LowPass(fs, cutoff, 0.8f);
        var lp2 = Biquad.LowPass(fs, cutoff * 1.3f, 0.6f);
        float scale = gain / (2 * notes.Length);
        float tr0 = tremolo?.Invoke(0) ?? 1f, tr1 = tr0;
        for (int i = 0; i < n; i++)
        {
            float t = i / fs;
            float env = t < attack ? t / attack : t < duration ? 1f : Math.Max(0f, 1f - (t - duration) / release);
            env *= env;
            float y = lp2.Process(lp1.Process(tmp[i]));
            if (tremolo is not null)
            {
                // read every 16 samples, interpolated in between
                if ((i & 15) == 0) { tr0 = tr1; tr1 = tremolo((i + 16) / fs); }
                y *= tr0 + (tr1 - tr0) * ((i & 15) / 16f);
            }
            if (s0 + i >= 0) buf[s0 + i] += y * env * scale;
        }
    }
}
