using static HollowHouse.Game.Audio.Synthesis.SynthKit;

namespace HollowHouse.Game.Audio.Synthesis;

/// <summary>
/// The short effects of the game. Each recipe fills a mono buffer at <see cref="Fs"/> and is
/// deterministic for a given random stream.
/// </summary>
internal static class EffectRecipes
{
    public const int Fs = 44100;

    private static float[] New(float seconds) => new float[Frames(Fs, seconds)];

    private static float[] Finish(float[] b, float peak, float fadeOut = 0.01f)
    {
        Buf.Normalize(b, peak);
        Buf.Edges(b, 0, (int)(fadeOut * Fs));
        return b;
    }

    /// <summary>Adds a mono reverb tail (the sum of both sides) with the given wet level.</summary>
    private static void Room(float[] b, float room, float damp, float wet)
    {
        var l = new float[b.Length];
        var r = new float[b.Length];
        new Reverb(Fs, room, damp).Process(b, l, r);
        for (int i = 0; i < b.Length; i++) b[i] += (l[i] + r[i]) * 0.5f * wet;
    }

    // ---- interface ----

    /// <summary>Menu click: a small woody tick, two bright modes and a short body.</summary>
    public static float[] Click(ref Rng rng)
    {
        var b = New(0.06f);
        Strike(b, Fs, 0, [(2350, 0.018f, 1f), (3900, 0.01f, 0.5f), (1150, 0.03f, 0.4f)], 1f, ref rng, 0.0008f);
        NoiseBurst(b, Fs, 0, 0.002f, 0.4f, ref rng, highPass: 3000);
        return Finish(b, 0.55f);
    }

    /// <summary>Play button: a deeper thock with a dropping low body.</summary>
    public static float[] PlayClick(ref Rng rng)
    {
        var b = New(0.16f);
        Strike(b, Fs, 0, [(620, 0.05f, 1f), (1480, 0.03f, 0.6f), (2900, 0.015f, 0.3f)], 1f, ref rng, 0.0015f);
        Boom(b, Fs, 0, 210, 85, 0.02f, 0.035f, 0.9f);
        return Finish(b, 0.6f);
    }

    /// <summary>Close button: two soft falling blips.</summary>
    public static float[] CloseClick(ref Rng rng)
    {
        var b = New(0.2f);
        Bell(b, Fs, 0, 880, 0.05f, 0.7f, 0.2f);
        Bell(b, Fs, 0.07f, 587, 0.07f, 0.7f, 0.2f);
        Strike(b, Fs, 0, [(2600, 0.01f, 0.4f)], 1f, ref rng, 0.0006f);
        return Finish(b, 0.45f);
    }

    /// <summary>A typewriter key: a sharp metallic tick and the type bar landing a moment later.</summary>
    public static float[] TypewriterTick(ref Rng rng)
    {
        var b = New(0.09f);
        Strike(b, Fs, 0, [(3300, 0.02f, 1f), (4750, 0.015f, 0.8f), (7100, 0.01f, 0.5f), (930, 0.03f, 0.5f)], 1f, ref rng, 0.0006f);
        Strike(b, Fs, 0.014f, [(2100, 0.02f, 0.6f), (5600, 0.012f, 0.4f)], 0.5f, ref rng, 0.0004f);
        NoiseBurst(b, Fs, 0, 0.0015f, 0.3f, ref rng, highPass: 4000);
        return Finish(b, 0.5f);
    }

    /// <summary>Power switch: a heavy clunk, then mains hum swelling in and settling.</summary>
    public static float[] PowerButton(ref Rng rng)
    {
        var b = New(1.4f);
        Strike(b, Fs, 0, [(310, 0.06f, 1f), (1130, 0.04f, 0.7f), (2480, 0.03f, 0.4f)], 1f, ref rng, 0.002f);
        Boom(b, Fs, 0, 140, 70, 0.02f, 0.05f, 0.6f);
        var lp = Biquad.LowPass(Fs, 900, 0.9f);
        float ph = 0;
        for (int i = (int)(0.04f * Fs); i < b.Length; i++)
        {
            float t = i / (float)Fs;
            float dt = 50f / Fs;
            ph += dt; if (ph >= 1) ph -= 1;
            float buzz = Osc.Saw(ph, dt) * 0.6f + Osc.Square(Osc.Wrap(ph * 2), dt * 2) * 0.3f;
            float env = Math.Min(1f, (t - 0.04f) / 0.35f) * MathF.Exp(-MathF.Max(0, t - 0.6f) * 3f);
            env *= 1 + 0.3f * MathF.Sin(2 * MathF.PI * 7 * t) * MathF.Exp(-t * 4);
            b[i] += lp.Process(buzz) * env * 0.25f;
        }
        return Finish(b, 0.6f, 0.1f);
    }

    // ---- handling and doors ----

    /// <summary>Grab: a cloth and hand rustle ending in a soft thump.</summary>
    public static float[] Grab(ref Rng rng)
    {
        var b = New(0.4f);
        var grains = new float[64];
        for (int i = 0; i < grains.Length; i++) grains[i] = rng.Range(0.2f, 1f);
        NoiseBand(b, Fs, 0, 0.26f, t => 1700 + 1500 * t, 1.2f,
            t => MathF.Sin(MathF.PI * Math.Min(1, t / 0.26f)) * grains[(int)(t * 180) % grains.Length] * 0.8f, ref rng);
        Boom(b, Fs, 0.2f, 160, 95, 0.02f, 0.04f, 0.7f);
        NoiseBurst(b, Fs, 0.2f, 0.015f, 0.25f, ref rng, lowPass: 900);
        return Finish(b, 0.55f, 0.03f);
    }

    /// <summary>
    /// Door creak: stick-slip friction of a hinge, a train of tiny impulses whose rate (the creak's
    /// pitch) wanders, each ringing the wooden door, then the leaf knocking to rest.
    /// </summary>
    public static float[] DoorCreak(ref Rng rng)
    {
        const float length = 1.9f, creakEnd = 1.45f;
        var b = New(length);
        var body = new Resonator[]
        {
            new(Fs, 190, 0.08f, 0.8f), new(Fs, 430, 0.06f, 1f), new(Fs, 960, 0.05f, 0.9f),
            new(Fs, 1850, 0.035f, 0.6f), new(Fs, 3150, 0.025f, 0.35f),
        };
        // a smooth random pitch curve for the creak: knots every 0.15 s
        var knots = new float[16];
        for (int k = 0; k < knots.Length; k++) knots[k] = rng.Range(0, 1);
        float phase = 0;
        for (int i = 0; i < (int)(creakEnd * Fs); i++)
        {
            float t = i / (float)Fs;
            float u = t / 0.15f;
            int k0 = Math.Min((int)u, knots.Length - 2);
            float fr = u - k0, s = fr * fr * (3 - 2 * fr);
            float wander = knots[k0] + (knots[k0 + 1] - knots[k0]) * s;
            float rate = 55 + 260 * wander * MathF.Sin(MathF.PI * Math.Min(1, t / creakEnd) * 0.9f + 0.15f);
            phase += rate / Fs;
            float x = 0;
            if (phase >= 1f)
            {
                phase -= 1f;
                float loud = MathF.Sin(MathF.PI * t / creakEnd);
                x = (0.6f + 0.4f * rng.Next01()) * loud;
            }
            x += rng.Signed() * 0.01f;
            float y = 0;
            for (int m = 0; m < body.Length; m++) y += body[m].Process(x);
            b[i] += y;
        }
        for (int i = (int)(creakEnd * Fs); i < b.Length; i++)
        {
            float y = 0;
            for (int m = 0; m < body.Length; m++) y += body[m].Process(0);
            b[i] += y;
        }
        // the leaf comes to rest against the frame
        Boom(b, Fs, 1.5f, 120, 65, 0.03f, 0.08f, 1.2f);
        Strike(b, Fs, 1.5f, [(240, 0.12f, 1f), (610, 0.07f, 0.6f), (1400, 0.04f, 0.3f)], 0.6f, ref rng, 0.004f);
        Room(b, 0.55f, 0.5f, 0.25f);
        return Finish(b, 0.75f, 0.05f);
    }

    /// <summary>Locked door: a handle rattled against its latch, five or six metal clacks.</summary>
    public static float[] LockedRattle(ref Rng rng)
    {
        var b = New(0.85f);
        float t = 0;
        for (int k = 0; k < 6; k++)
        {
            float g = k % 2 == 0 ? 1f : 0.7f;
            float shift = rng.Range(0.97f, 1.03f);
            Strike(b, Fs, t, [(1260 * shift, 0.12f, 0.7f), (2710 * shift, 0.09f, 1f), (4330 * shift, 0.07f, 0.7f),
                (6150 * shift, 0.05f, 0.5f), (7900, 0.03f, 0.3f)], g, ref rng, 0.001f);
            Strike(b, Fs, t, [(215, 0.05f, 1f), (520, 0.03f, 0.6f)], g * 0.8f, ref rng, 0.003f);
            t += rng.Range(0.075f, 0.12f);
        }
        Room(b, 0.4f, 0.5f, 0.2f);
        return Finish(b, 0.7f, 0.04f);
    }

    // ---- the player ----

    /// <summary>Hurt: a pained grunt with the blow that caused it.</summary>
    public static float[] Hurt(ref Rng rng)
    {
        var b = New(0.55f);
        Boom(b, Fs, 0, 130, 60, 0.02f, 0.05f, 0.7f);
        NoiseBurst(b, Fs, 0, 0.02f, 0.4f, ref rng, lowPass: 1500);
        Voice(b, Fs, 0.02f, 0.45f, t => 200 - 90 * t / 0.45f + 25 * MathF.Exp(-t * 30),
            t => Math.Min(1, t / 0.015f) * MathF.Exp(-t * 5.5f) * MathF.Max(0, 1 - t / 0.45f),
            t => (700 - 150 * t, 1220 - 200 * t, 2600), ref rng, breath: 0.25f, jitter: 0.03f, roughness: 0.3f, drive: 2f);
        return Finish(b, 0.75f, 0.05f);
    }

    /// <summary>
    /// Player dead: a horror sting. A low boom, a dissonant cluster sliding down a semitone and a
    /// thin high tone ringing over it.
    /// </summary>
    public static float[] PlayerDeadSting(ref Rng rng)
    {
        var b = New(4.2f);
        Boom(b, Fs, 0, 95, 42, 0.15f, 0.6f, 1.2f);
        var cluster = new float[b.Length];
        ReadOnlySpan<float> notes = [48, 49, 55, 56, 61];
        foreach (var note in notes)
        {
            float f0 = Buf.Midi(note), ph = rng.Next01();
            for (int i = 0; i < cluster.Length; i++)
            {
                float t = i / (float)Fs;
                float f = f0 * MathF.Pow(2, -t / 3f / 12f);
                float dt = f / Fs;
                ph += dt; if (ph >= 1) ph -= 1;
                cluster[i] += Osc.Saw(ph, dt);
            }
        }
        var lp = new Svf(Fs, 3000, 0.9f);
        for (int i = 0; i < cluster.Length; i++)
        {
            float t = i / (float)Fs;
            if ((i & 31) == 0) lp.Set(Fs, 400 + 3600 * MathF.Exp(-t * 1.3f), 1.1f);
            lp.Process(cluster[i]);
            b[i] += lp.Low * 0.12f * Math.Min(1, t / 0.01f) * MathF.Exp(-t * 0.9f);
        }
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Fs;
            float f = 2093 * (1 + 0.006f * MathF.Sin(2 * MathF.PI * 5.5f * t));
            b[i] += MathF.Sin(2 * MathF.PI * f * t) * 0.05f * Math.Min(1, t / 0.3f) * MathF.Exp(-t * 0.7f);
        }
        Room(b, 0.85f, 0.4f, 0.45f);
        return Finish(b, 0.85f, 0.3f);
    }

    /// <summary>Run-back: a heartbeat racing from 95 to 150 beats a minute over a rising hiss.</summary>
    public static float[] Heartbeat(ref Rng rng)
    {
        const float length = 6f;
        var b = New(length);
        float t = 0.02f;
        while (t < length - 0.4f)
        {
            float bpm = 95 + 55 * (t / length);
            float period = 60f / bpm;
            Boom(b, Fs, t, 75, 46, 0.03f, 0.07f, 1f, 0.006f);
            Boom(b, Fs, t + period * 0.3f, 82, 52, 0.03f, 0.055f, 0.7f, 0.006f);
            t += period;
        }
        NoiseBand(b, Fs, 0, length, tt => 400 + 600 * tt / length, 0.8f, tt => 0.06f * tt / length, ref rng);
        var lp = Biquad.LowPass(Fs, 1200);
        lp.Process(b);
        return Finish(b, 0.8f, 0.3f);
    }

    /// <summary>Breathing: frightened breaths, in through the mouth and out, three cycles, looping.</summary>
    public static float[] Breathing(ref Rng rng, out int loopFrames)
    {
        const float loop = 5.4f, cross = 0.3f;
        var b = New(loop + cross);
        for (int k = 0; k < 4; k++)
        {
            float t0 = k * 1.8f;
            float inhale = 0.62f, exhale = 0.8f;
            NoiseBand(b, Fs, t0, inhale, t => 1600 + 900 * t / inhale, 2.2f,
                t => MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * t / inhale)), 2) * 0.55f, ref rng);
            NoiseBand(b, Fs, t0, inhale, t => 2900, 3f, t => MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * t / inhale)), 3) * 0.25f, ref rng);
            NoiseBand(b, Fs, t0 + inhale + 0.12f, exhale, t => 1100 - 300 * t / exhale, 1.8f,
                t => MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * t / exhale)), 1.5f) * 0.5f, ref rng);
        }
        loopFrames = Frames(Fs, loop);
        var l = Buf.FoldLoop(b, loopFrames, Frames(Fs, cross), 1);
        Buf.Normalize(l, 0.5f);
        return l;
    }

    /// <summary>One footstep on an old wooden floor: heel thump, board ring, toe scuff.</summary>
    public static void Footstep(float[] b, float start, float gain, ref Rng rng, bool run)
    {
        float v = rng.Range(0.92f, 1.08f);
        Boom(b, Fs, start, 150 * v, 80 * v, 0.015f, run ? 0.03f : 0.04f, 0.9f * gain, 0.003f);
        NoiseBurst(b, Fs, start, 0.012f, 0.5f * gain, ref rng, lowPass: 700);
        Strike(b, Fs, start, [(180 * v, 0.09f, 0.7f), (410 * v, 0.06f, 0.5f), (870 * v, 0.04f, 0.3f)], 0.4f * gain, ref rng, 0.003f);
        float scuff = run ? 0.035f : 0.055f;
        NoiseBand(b, Fs, start + scuff, run ? 0.05f : 0.08f, _ => 1800 * v, 1.5f,
            t => MathF.Sin(MathF.PI * Math.Min(1, t / (run ? 0.05f : 0.08f))) * 0.25f * gain, ref rng);
        if (!run && rng.Chance(0.35f))
        {
            // a floorboard gives a small squeak now and then
            float f0 = rng.Range(600, 900);
            Voice(b, Fs, start + 0.05f, 0.12f, t => f0 + 300 * t, t => MathF.Sin(MathF.PI * t / 0.12f) * 0.08f * gain,
                _ => (f0 * 1.5f, 1900, 3200), ref rng, breath: 0.02f, jitter: 0.05f);
        }
    }

    public static float[] FootstepSingle(ref Rng rng)
    {
        var b = New(0.35f);
        Footstep(b, 0, 1, ref rng, run: false);
        var lp = Biquad.LowPass(Fs, 6000);
        lp.Process(b);
        return Finish(b, 0.7f, 0.04f);
    }

    /// <summary>A loop of steps: walking (1.8 steps a second) or running (3.3).</summary>
    public static float[] FootstepsLoop(ref Rng rng, bool run, out int loopFrames)
    {
        int steps = run ? 6 : 4;
        float period = run ? 0.3f : 0.56f;
        float loop = steps * period, cross = 0.12f;
        var b = New(loop + cross + 0.4f);
        for (int k = 0; k < steps + 1; k++)
        {
            float jitter = k == steps ? 0 : rng.Range(-0.015f, 0.015f);
            // step k == steps repeats step 0 so that the render runs on across the loop's end
            Footstep(b, 0.01f + k * period + (k == 0 || k == steps ? 0 : jitter), k % 2 == 0 ? 1f : 0.85f, ref rng, run);
        }
        var lp = Biquad.LowPass(Fs, 6000);
        lp.Process(b);
        loopFrames = Frames(Fs, loop);
        // the loop holds the tail of its last step at its start: fold what rang past the end
        var l = new float[loopFrames];
        Array.Copy(b, l, loopFrames);
        int tail = Frames(Fs, 0.01f);
        for (int i = 0; i < tail; i++) l[i] = b[loopFrames + i] * (1 - (float)i / tail) + l[i] * ((float)i / tail);
        Buf.Normalize(l, 0.7f);
        return l;
    }

    // ---- the house ----

    /// <summary>Glass: a pane cracking, then shards tinkling down with thinning density.</summary>
    public static float[] Glass(ref Rng rng)
    {
        var b = New(1.6f);
        NoiseBurst(b, Fs, 0, 0.025f, 1f, ref rng, highPass: 1800);
        Boom(b, Fs, 0, 200, 110, 0.02f, 0.04f, 0.5f);
        float t = 0.005f;
        for (int k = 0; k < 55 && t < 1.35f; k++)
        {
            float f = rng.Range(2200, 8500);
            float g = rng.Range(0.15f, 0.5f) * MathF.Exp(-t * 1.6f);
            Strike(b, Fs, t, [(f, rng.Range(0.05f, 0.2f), 1f), (f * 1.63f, 0.06f, 0.5f), (f * 2.41f, 0.04f, 0.3f)], g, ref rng, 0.0005f);
            t += rng.Range(0.002f, 0.05f) * (1 + t * 3);
        }
        Room(b, 0.5f, 0.3f, 0.2f);
        return Finish(b, 0.75f, 0.1f);
    }

    /// <summary>Dog: two barks of a big dog, each a quick pitch rise and fall on an open vowel.</summary>
    public static float[] DogBark(ref Rng rng)
    {
        var b = New(0.85f);
        foreach (float start in (ReadOnlySpan<float>)[0.0f, 0.34f])
        {
            float d = 0.19f;
            float top = rng.Range(480, 540);
            Voice(b, Fs, start, d, t => 300 + (top - 300) * MathF.Sin(MathF.PI * Math.Min(1, t / d * 0.8f)),
                t => Math.Min(1, t / 0.008f) * MathF.Exp(-t * 14),
                t => (620 - 200 * t / d, 1350, 2500), ref rng, breath: 0.35f, jitter: 0.05f, roughness: 0.5f, drive: 3f);
        }
        Room(b, 0.5f, 0.5f, 0.25f);
        return Finish(b, 0.8f, 0.05f);
    }

    /// <summary>Guard dog: a low growl that swells and falls back, looping.</summary>
    public static float[] DogGrowl(ref Rng rng, out int loopFrames)
    {
        const float loop = 3.2f, cross = 0.3f;
        var b = New(loop + cross);
        Voice(b, Fs, 0, loop + cross, t => 88 + 10 * MathF.Sin(2 * MathF.PI * t / 1.6f),
            t => 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * t / 1.6f - 1.2f),
            t => (420 + 60 * MathF.Sin(2 * MathF.PI * t / 1.6f), 1050, 2300), ref rng, breath: 0.4f, jitter: 0.08f, roughness: 0.8f, drive: 2.5f);
        loopFrames = Frames(Fs, loop);
        var l = Buf.FoldLoop(b, loopFrames, Frames(Fs, cross), 1);
        Buf.Normalize(l, 0.6f);
        return l;
    }

    /// <summary>Alarm: an intruder siren wailing up and down, looping every 1.6 s.</summary>
    public static float[] Alarm(ref Rng rng, out int loopFrames)
    {
        const float loop = 1.6f;
        loopFrames = Frames(Fs, loop);
        var b = new float[loopFrames];
        var lp = Biquad.LowPass(Fs, 4000, 0.8f);
        // the phase is integrated over one period of the sweep; rounding the mean frequency to whole
        // cycles per loop makes the loop's end meet its start exactly
        double cycles = 0;
        for (int i = 0; i < loopFrames; i++) cycles += (950 + 350 * MathF.Sin(2 * MathF.PI * i / loopFrames)) / Fs;
        double scale = Math.Round(cycles) / cycles, phase = 0;
        // run the filter over one period first so the loop starts in its steady state
        for (int pass = 0; pass < 2; pass++)
        {
            phase = 0;
            for (int i = 0; i < loopFrames; i++)
            {
                float f = (950 + 350 * MathF.Sin(2 * MathF.PI * i / loopFrames)) * (float)scale;
                float dt = f / Fs;
                phase += dt;
                float p = (float)(phase - Math.Floor(phase));
                float y = lp.Process(Osc.Square(p, dt) * 0.5f + Osc.Saw(p, dt) * 0.3f);
                if (pass == 1) b[i] = y;
            }
        }
        _ = rng;
        Buf.Normalize(b, 0.55f);
        return b;
    }

    // ---- weapons and adversaries ----

    /// <summary>Shot: a hard crack, a falling boom and the room answering.</summary>
    public static float[] Shot(ref Rng rng)
    {
        var b = New(1.3f);
        var lp = new Svf(Fs, 9000, 0.7f);
        for (int i = 0; i < (int)(0.3f * Fs); i++)
        {
            float t = i / (float)Fs;
            if ((i & 15) == 0) lp.Set(Fs, 800 + 9000 * MathF.Exp(-t * 40), 0.8f);
            lp.Process(rng.Signed());
            b[i] += lp.Low * MathF.Exp(-t * 28) * 1.2f;
        }
        NoiseBurst(b, Fs, 0, 0.0015f, 1.2f, ref rng, highPass: 2500);
        Boom(b, Fs, 0, 120, 50, 0.03f, 0.12f, 1f);
        for (int i = 0; i < b.Length; i++) b[i] = Buf.Drive(b[i], 2.5f);
        Room(b, 0.7f, 0.4f, 0.5f);
        return Finish(b, 0.95f, 0.15f);
    }

    /// <summary>Scream: a woman's terrified scream, rising, shaking, breaking at the end.</summary>
    public static float[] Scream(ref Rng rng)
    {
        var b = New(1.9f);
        const float d = 1.85f;
        Voice(b, Fs, 0, d,
            t => (t < 0.3f ? 620 + 330 * t / 0.3f : t < 1.4f ? 950 : 950 - 280 * (t - 1.4f) / 0.45f) * (1 + 0.035f * MathF.Sin(2 * MathF.PI * 6.2f * t)),
            t => Math.Min(1, t / 0.05f) * (t < 1.4f ? 1 : MathF.Max(0, 1 - (t - 1.4f) / 0.45f)),
            t => (980, 1400 + 100 * MathF.Sin(t * 3), 3100), ref rng, breath: 0.2f, jitter: 0.04f, roughness: 0.25f, bright: 1.6f, drive: 3f);
        Voice(b, Fs, 0.02f, d - 0.02f, t => (t < 0.3f ? 640 + 330 * t / 0.3f : 975) * (1 + 0.04f * MathF.Sin(2 * MathF.PI * 5.4f * t + 1)),
            t => 0.35f * Math.Min(1, t / 0.08f) * (t < 1.4f ? 1 : MathF.Max(0, 1 - (t - 1.4f) / 0.43f)),
            _ => (900, 1500, 3300), ref rng, breath: 0.3f, jitter: 0.06f, bright: 1.4f, drive: 2f);
        Room(b, 0.6f, 0.4f, 0.25f);
        return Finish(b, 0.85f, 0.08f);
    }

    /// <summary>
    /// The combat enemy's cry when it sees the player: a dry rasping intake, then an old woman's shriek
    /// that climbs and cracks, doubled a little out of tune so it sounds like more than one throat.
    /// </summary>
    public static float[] NunShriek(ref Rng rng)
    {
        var b = New(1.7f);
        // the intake: breathy rasp rising for a third of a second
        Voice(b, Fs, 0, 0.38f, t => 150 + 260 * t, t => 0.35f * Math.Min(1, t / 0.12f),
            _ => (600, 1700, 2900), ref rng, breath: 0.9f, jitter: 0.12f, roughness: 0.9f, bright: 0.9f, drive: 1.5f);
        const float at = 0.34f, d = 1.25f;
        Voice(b, Fs, at, d,
            t => (t < 0.25f ? 520 + 640 * t / 0.25f : 1160 - 180 * (t - 0.25f)) * (1 + 0.05f * MathF.Sin(2 * MathF.PI * 7.5f * t)),
            t => Math.Min(1, t / 0.04f) * MathF.Max(0, 1 - MathF.Max(0, t - 0.8f) / 0.45f),
            t => (820, 1250 + 120 * MathF.Sin(t * 5), 2900), ref rng, breath: 0.35f, jitter: 0.07f, roughness: 0.55f, bright: 1.5f, drive: 3.2f);
        Voice(b, Fs, at + 0.03f, d - 0.05f,
            t => (t < 0.25f ? 545 + 660 * t / 0.25f : 1205 - 200 * (t - 0.25f)) * (1 + 0.06f * MathF.Sin(2 * MathF.PI * 6.1f * t + 2)),
            t => 0.45f * Math.Min(1, t / 0.06f) * MathF.Max(0, 1 - MathF.Max(0, t - 0.75f) / 0.45f),
            _ => (760, 1400, 3200), ref rng, breath: 0.4f, jitter: 0.09f, roughness: 0.6f, bright: 1.3f, drive: 2.5f);
        Room(b, 0.55f, 0.45f, 0.3f);
        return Finish(b, 0.85f, 0.06f);
    }

    /// <summary>Magic release: a glittering upward sweep of partials with sparkles and air.</summary>
    public static float[] MagicRelease(ref Rng rng)
    {
        var b = New(2.4f);
        for (int p = 0; p < 12; p++)
        {
            float f0 = Buf.Midi(69 + p * 3 + rng.Range(-0.2f, 0.2f) - 12), ph = rng.Next01();
            float delay = p * 0.05f;
            for (int i = (int)(delay * Fs); i < b.Length; i++)
            {
                float t = i / (float)Fs - delay;
                float f = f0 * MathF.Pow(2, Math.Min(t, 1.6f) / 1.6f);
                ph += f / Fs; if (ph >= 1) ph -= 1;
                float env = Math.Min(1, t / 0.25f) * MathF.Exp(-t * 1.7f);
                b[i] += MathF.Sin(2 * MathF.PI * ph) * env * 0.12f;
            }
        }
        for (int k = 0; k < 45; k++)
            Bell(b, Fs, rng.Range(0.1f, 1.6f), rng.Range(2000, 6500), rng.Range(0.1f, 0.35f), rng.Range(0.04f, 0.12f), 0.3f);
        NoiseBand(b, Fs, 0, 2.0f, t => 5000 + 2500 * t, 1.5f, t => MathF.Sin(MathF.PI * t / 2.0f) * 0.15f, ref rng);
        Room(b, 0.8f, 0.2f, 0.4f);
        return Finish(b, 0.7f, 0.2f);
    }

    /// <summary>Enemy death: a gurgling growl falling away while water sizzles on it.</summary>
    public static float[] EnemyDeath(ref Rng rng)
    {
        var b = New(2.3f);
        const float d = 1.8f;
        Voice(b, Fs, 0, d, t => 140 * MathF.Pow(45f / 140f, t / d) * (1 + 0.15f * MathF.Sin(2 * MathF.PI * 11 * t)),
            t => Math.Min(1, t / 0.04f) * MathF.Max(0, 1 - t / d),
            t => (800 - 480 * t / d, 1250 - 450 * t / d, 2500), ref rng, breath: 0.3f, jitter: 0.12f, roughness: 0.9f, drive: 4f);
        var hp = Biquad.HighPass(Fs, 3200);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Fs;
            float crackle = rng.Chance(0.02f) ? rng.Signed() * 3 : 0;
            b[i] += hp.Process(rng.Signed() * 0.5f + crackle) * 0.18f * MathF.Exp(-t * 1.4f) * Math.Min(1, t / 0.05f);
        }
        Room(b, 0.6f, 0.5f, 0.25f);
        return Finish(b, 0.8f, 0.15f);
    }

    /// <summary>Walker death: a long groan and the body dropping to the floor.</summary>
    public static float[] WalkerDeath(ref Rng rng)
    {
        var b = New(2.2f);
        Voice(b, Fs, 0, 1.2f, t => 150 - 60 * t / 1.2f, t => Math.Min(1, t / 0.06f) * MathF.Max(0, 1 - t / 1.2f),
            t => (560, 900, 2400), ref rng, breath: 0.3f, jitter: 0.06f, roughness: 0.6f, drive: 2f);
        Boom(b, Fs, 1.25f, 110, 55, 0.04f, 0.12f, 1.3f);
        NoiseBurst(b, Fs, 1.25f, 0.04f, 0.6f, ref rng, lowPass: 900);
        Boom(b, Fs, 1.45f, 90, 50, 0.03f, 0.08f, 0.6f);
        Room(b, 0.6f, 0.5f, 0.25f);
        return Finish(b, 0.8f, 0.1f);
    }

    /// <summary>Chase stinger: a brass-like dissonant stab, a string screech above it, a hit below.</summary>
    public static float[] ChaseStinger(ref Rng rng)
    {
        var b = New(2.8f);
        var cluster = new float[b.Length];
        ReadOnlySpan<float> notes = [40, 41, 47, 48, 54];
        foreach (var note in notes)
        {
            float f = Buf.Midi(note), ph = rng.Next01(), dt = f / Fs;
            for (int i = 0; i < cluster.Length; i++) { ph += dt; if (ph >= 1) ph -= 1; cluster[i] += Osc.Saw(ph, dt); }
        }
        var lp = new Svf(Fs, 5000, 1);
        for (int i = 0; i < cluster.Length; i++)
        {
            float t = i / (float)Fs;
            if ((i & 31) == 0) lp.Set(Fs, 500 + 5000 * MathF.Exp(-t * 3), 1.3f);
            lp.Process(cluster[i]);
            b[i] += Buf.Drive(lp.Low * 0.3f, 2f) * Math.Min(1, t / 0.008f) * MathF.Exp(-t * 1.1f);
        }
        var screech = new float[b.Length];
        for (int v = 0; v < 4; v++)
        {
            float f = Buf.Midi(90 + v * 0.5f + rng.Range(-0.1f, 0.1f)), ph = rng.Next01(), dt = f / Fs;
            for (int i = 0; i < screech.Length; i++) { ph += dt; if (ph >= 1) ph -= 1; screech[i] += Osc.Saw(ph, dt); }
        }
        var bp = Biquad.BandPass(Fs, 2600, 1.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Fs;
            float trem = 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 13 * t);
            b[i] += bp.Process(screech[i]) * 0.1f * trem * Math.Min(1, t / 0.05f) * MathF.Exp(-t * 1.3f);
        }
        Boom(b, Fs, 0, 100, 40, 0.06f, 0.3f, 1.1f);
        Room(b, 0.8f, 0.4f, 0.4f);
        return Finish(b, 0.9f, 0.2f);
    }

    /// <summary>Horror hit: a huge low impact, a distorted cluster swelling over it and a long tail.</summary>
    public static float[] HorrorHit(ref Rng rng)
    {
        var b = New(4.5f);
        Boom(b, Fs, 0, 110, 36, 0.12f, 0.7f, 1.4f);
        NoiseBurst(b, Fs, 0, 0.05f, 0.8f, ref rng, lowPass: 2500);
        var cluster = new float[b.Length];
        ReadOnlySpan<float> notes = [33, 34, 40, 45, 46];
        foreach (var note in notes)
        {
            for (int v = -1; v <= 1; v += 2)
            {
                float f = Buf.Midi(note) * (1 + v * 0.004f), ph = rng.Next01(), dt = f / Fs;
                for (int i = 0; i < cluster.Length; i++) { ph += dt; if (ph >= 1) ph -= 1; cluster[i] += Osc.Saw(ph, dt); }
            }
        }
        var lp = new Svf(Fs, 300, 1);
        for (int i = 0; i < cluster.Length; i++)
        {
            float t = i / (float)Fs;
            if ((i & 31) == 0) lp.Set(Fs, 180 + 1600 * MathF.Exp(-t * 1.5f), 1.2f);
            lp.Process(cluster[i]);
            b[i] += Buf.Drive(lp.Low * 0.25f, 3f) * Math.Min(1, t / 0.01f) * MathF.Exp(-t * 0.8f) * 0.6f;
        }
        Room(b, 0.9f, 0.5f, 0.45f);
        return Finish(b, 0.95f, 0.4f);
    }

    /// <summary>Jump scare: a shrieking detuned cluster with a burst of noise and a hit, all at once.</summary>
    public static float[] JumpScare(ref Rng rng)
    {
        var b = New(2f);
        var s = new float[b.Length];
        for (int v = 0; v < 6; v++)
        {
            float f = Buf.Midi(86 + v * 0.7f + rng.Range(-0.2f, 0.2f)), ph = rng.Next01();
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Fs;
                float dt = f * (1 + 0.02f * MathF.Sin(2 * MathF.PI * (7 + v) * t)) / Fs;
                ph += dt; if (ph >= 1) ph -= 1;
                s[i] += Osc.Saw(ph, dt);
            }
        }
        var bp = Biquad.BandPass(Fs, 2400, 0.9f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Fs;
            b[i] += Buf.Drive(bp.Process(s[i]) * 0.4f, 2.5f) * Math.Min(1, t / 0.004f) * MathF.Exp(-t * 1.5f);
        }
        NoiseBurst(b, Fs, 0, 0.12f, 0.7f, ref rng, highPass: 800);
        Boom(b, Fs, 0, 120, 45, 0.05f, 0.25f, 1.2f);
        Room(b, 0.7f, 0.4f, 0.3f);
        return Finish(b, 0.95f, 0.15f);
    }

    // ---- results ----

    /// <summary>Level failed: a dark falling line of four notes over a low drone, ending on a thud.</summary>
    public static float[] LevelFailed(ref Rng rng)
    {
        var b = New(3.2f);
        ReadOnlySpan<float> line = [62, 61, 60, 58];
        for (int k = 0; k < line.Length; k++)
            SynthKit.Pad(b, Fs, k * 0.45f, k == line.Length - 1 ? 0.9f : 0.38f, [line[k], line[k] - 12], 0.9f, 1400, 0.02f, 0.3f, 0.004f);
        SynthKit.Pad(b, Fs, 0, 2.2f, [38, 44], 0.6f, 300, 0.2f, 0.8f);
        Boom(b, Fs, 1.35f, 90, 40, 0.1f, 0.5f, 1f);
        Room(b, 0.8f, 0.5f, 0.35f);
        return Finish(b, 0.8f, 0.3f);
    }

    /// <summary>Level complete: a minor chord opening into major, bells climbing over it.</summary>
    public static float[] LevelSuccess(ref Rng rng)
    {
        var b = New(3.4f);
        SynthKit.Pad(b, Fs, 0, 0.9f, [57, 60, 64], 0.7f, 1600, 0.05f, 0.4f);
        SynthKit.Pad(b, Fs, 0.8f, 1.6f, [57, 61, 64, 69], 0.8f, 2200, 0.15f, 0.8f);
        ReadOnlySpan<float> arp = [69, 73, 76, 81];
        for (int k = 0; k < arp.Length; k++) Bell(b, Fs, 0.8f + k * 0.16f, Buf.Midi(arp[k]), 1.1f, 0.35f, 0.6f);
        _ = rng;
        Room(b, 0.8f, 0.4f, 0.35f);
        return Finish(b, 0.8f, 0.3f);
    }

    /// <summary>Achievement: a quick climbing chime of four bells.</summary>
    public static float[] Achievement(ref Rng rng)
    {
        var b = New(1.8f);
        ReadOnlySpan<float> arp = [76, 80, 83, 88];
        for (int k = 0; k < arp.Length; k++) Bell(b, Fs, k * 0.09f, Buf.Midi(arp[k]), 0.9f, 0.5f, 0.8f);
        _ = rng;
        Room(b, 0.6f, 0.3f, 0.3f);
        return Finish(b, 0.7f, 0.2f);
    }
}
