namespace HollowHouse.Game.Audio.Synthesis;

/// <summary>
/// The music loops. Each is rendered a little past its loop length and folded (see
/// <see cref="Buf.FoldLoop"/>) so that its end runs into its start without a seam; every steady
/// oscillator is tuned to a whole number of cycles per loop so the fold never beats.
/// Music is stereo at a lower rate than the effects: it holds little above 10 kHz.
/// </summary>
internal static class MusicRecipes
{
    public const int Fs = 22050;
    private const float Cross = 1.5f;

    /// <summary>A frequency moved to the nearest whole number of cycles per loop.</summary>
    private static float Tune(float hz, float loop) => MathF.Max(1, MathF.Round(hz * loop)) / loop;

    private sealed class Mix(int frames)
    {
        public readonly float[] Dry = new float[frames], Send = new float[frames], Left = new float[frames], Right = new float[frames];

        /// <summary>Pans a mono layer into the dry bus and sends some of it to the reverb.</summary>
        public void Add(float[] mono, float gain, float pan, float send)
        {
            float gl = gain * MathF.Min(1, 1 - pan), gr = gain * MathF.Min(1, 1 + pan);
            for (int i = 0; i < mono.Length; i++)
            {
                Left[i] += mono[i] * gl;
                Right[i] += mono[i] * gr;
                Send[i] += mono[i] * gain * send;
            }
        }

        public float[] Finish(float wet, float room, float damp, int loopFrames, int crossFrames, float peak)
        {
            var wl = new float[Left.Length];
            var wr = new float[Left.Length];
            new Reverb(Fs, room, damp).Process(Send, wl, wr);
            var st = new float[Left.Length * 2];
            for (int i = 0; i < Left.Length; i++)
            {
                st[2 * i] = Left[i] + wl[i] * wet;
                st[2 * i + 1] = Right[i] + wr[i] * wet;
            }
            var loop = Buf.FoldLoop(st, loopFrames, crossFrames, 2);
            Buf.Normalize(loop, peak);
            return loop;
        }
    }

    /// <summary>
    /// Main menu: "the house breathes". A low A drone whose filter opens and closes, a slow wind,
    /// pads that lean from A minor into a flattened second and a tritone, and a detuned music box
    /// playing a few notes of a lullaby that never resolves.
    /// </summary>
    public static float[] Menu(ref Rng rng, out int loopFrames)
    {
        const float loop = 32f;
        int n = SynthKit.Frames(Fs, loop + Cross + 0.5f);
        loopFrames = SynthKit.Frames(Fs, loop);
        var mix = new Mix(n);

        // drone: two detuned saws and a sub, through a low pass breathing over 16 s
        var drone = new float[n];
        {
            float fa = Tune(55f, loop), fb = Tune(55.25f, loop), fs = Tune(27.5f, loop);
            var svf = new Svf(Fs, 300, 1.5f);
            float pa = 0, pb = 0.3f, ps = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Fs;
                if ((i & 31) == 0) svf.Set(Fs, 220 + 260 * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * t / 16f)), 1.6f);
                pa += fa / Fs; if (pa >= 1) pa -= 1;
                pb += fb / Fs; if (pb >= 1) pb -= 1;
                ps += fs / Fs; if (ps >= 1) ps -= 1;
                svf.Process(Osc.Saw(pa, fa / Fs) + Osc.Saw(pb, fb / Fs));
                drone[i] = svf.Low * 0.5f + MathF.Sin(2 * MathF.PI * ps) * 0.35f;
            }
        }
        mix.Add(drone, 0.9f, 0, 0.2f);

        // wind: noise through a band pass that wanders, one side then the other
        var windL = new float[n];
        var windR = new float[n];
        SynthKit.NoiseBand(windL, Fs, 0, loop + Cross + 0.5f, t => 420 + 260 * MathF.Sin(2 * MathF.PI * t / 8f), 2.5f,
            t => 0.18f + 0.14f * MathF.Sin(2 * MathF.PI * t / 16f + 1), ref rng);
        SynthKit.NoiseBand(windR, Fs, 0, loop + Cross + 0.5f, t => 520 + 300 * MathF.Sin(2 * MathF.PI * t / 6.4f + 2), 2.5f,
            t => 0.18f + 0.14f * MathF.Sin(2 * MathF.PI * t / 16f + 3), ref rng);
        mix.Add(windL, 0.55f, -0.7f, 0.5f);
        mix.Add(windR, 0.55f, 0.7f, 0.5f);

        // pads: 8 s each; the last one leads back into the first
        var pads = new float[n];
        float[][] chords = [[45, 48, 52], [45, 46, 52], [41, 45, 48, 51], [40, 44, 47, 50]];
        for (int k = 0; k < 5; k++)
            SynthKit.Pad(pads, Fs, k * 8f - 1f, 8.5f, chords[k % 4], 0.5f, 750, 2.5f, 2f, 0.005f);
        mix.Add(pads, 0.8f, 0, 0.6f);

        // music box: a lullaby in A minor, slightly flat and wavering, answered by a delay
        var box = new float[n];
        (float beat, float note)[] tune =
        [
            (0, 76), (1, 72), (2, 69), (3, 71), (4, 72), (6, 71), (7, 68),
            (16, 76), (17, 77), (18, 76), (19, 72), (20, 71), (22, 70), (23, 69),
            (32, 76), (33, 72), (34, 69), (35, 71), (36, 72), (38, 71), (39, 68),
            (48, 81), (49, 80), (50, 76), (51, 75), (52, 76), (54, 69),
        ];
        const float beatLen = loop / 64f;
        foreach (var (beat, note) in tune)
        {
            float start = 0.75f + beat * beatLen;
            SynthKit.Bell(box, Fs, start, Buf.Midi(note - 0.2f + rng.Range(-0.06f, 0.06f)), 1.6f, rng.Range(0.22f, 0.3f), 0.7f);
            if (start + loop < loop + Cross + 0.5f)
                SynthKit.Bell(box, Fs, start + loop, Buf.Midi(note - 0.2f), 1.6f, 0.26f, 0.7f);
        }
        var echoL = new float[n];
        var echoR = new float[n];
        int delay = (int)(beatLen * 1.5f * Fs);
        for (int i = delay; i < n; i++)
        {
            echoL[i] = (box[i - delay] + echoR[i - delay] * 0.45f) * 0.5f;
            echoR[i] = echoL[i - delay] * 0.8f;
        }
        mix.Add(box, 0.55f, 0.1f, 0.7f);
        mix.Add(echoL, 0.35f, -0.8f, 0.5f);
        mix.Add(echoR, 0.35f, 0.8f, 0.5f);

        return mix.Finish(0.9f, 0.9f, 0.55f, loopFrames, SynthKit.Frames(Fs, Cross), 0.7f);
    }

    /// <summary>
    /// In play: "something is in the house". A low throb beating like a slow heart on an E/B-flat
    /// tritone, a high string cluster trembling in and out, a clock ticking in the dark and metal
    /// scraping somewhere far away.
    /// </summary>
    public static float[] Gameplay(ref Rng rng, out int loopFrames)
    {
        const float loop = 40f;
        int n = SynthKit.Frames(Fs, loop + Cross + 0.5f);
        loopFrames = SynthKit.Frames(Fs, loop);
        var mix = new Mix(n);

        // tritone drone with a throb at 64 beats a minute (a whole number of throbs per loop)
        var drone = new float[n];
        {
            float fe = Tune(41.2f, loop), fbb = Tune(58.27f, loop), beat = Tune(64f / 60f, loop);
            var lp = new Svf(Fs, 200, 1.2f);
            float pe = 0, pb = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Fs;
                pe += fe / Fs; if (pe >= 1) pe -= 1;
                pb += fbb / Fs; if (pb >= 1) pb -= 1;
                float ph = Osc.Wrap(t * beat);
                // each pulse swells in over some 15 ms: a hard step in the drone's level would click
                float ph2 = Osc.Wrap(ph - 0.28f);
                float throb = (1 - MathF.Exp(-ph * 70)) * MathF.Exp(-ph * 9) + 0.6f * (1 - MathF.Exp(-ph2 * 70)) * MathF.Exp(-ph2 * 11);
                if ((i & 31) == 0) lp.Set(Fs, 140 + 260 * throb, 1.3f);
                lp.Process(Osc.Saw(pe, fe / Fs) * 0.8f + Osc.Saw(pb, fbb / Fs) * 0.5f);
                drone[i] = lp.Low * (0.45f + 0.55f * throb);
            }
        }
        mix.Add(drone, 1f, 0, 0.15f);

        // high strings: a minor-second cluster swelling twice per loop
        var strings = new float[n];
        SynthKit.Pad(strings, Fs, -2f, loop + 4f, [76, 77, 83], 0.6f, 2600, 0.1f, 1f, 0.004f,
            t => (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * (t - 2f) / 20f - MathF.PI / 2)) * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 5.5f * t)));
        var hp = Biquad.HighPass(Fs, 500);
        hp.Process(strings);
        mix.Add(strings, 0.35f, 0.25f, 0.8f);

        // the clock: a soft wooden tick each second, the tock a little lower
        var clock = new float[n];
        var tr = rng;
        for (int s = 0; s < (int)(loop + Cross); s++)
        {
            float f = s % 2 == 0 ? 2300 : 1900;
            SynthKit.Strike(clock, Fs, s + 0.5f, [(f, 0.03f, 1f), (f * 1.9f, 0.015f, 0.4f), (700, 0.03f, 0.3f)], 0.18f, ref tr, 0.0008f);
        }
        mix.Add(clock, 0.5f, -0.35f, 0.5f);

        // far scrapes: metal dragged somewhere in the house, three per loop, repeated after the loop
        var scrape = new float[n];
        for (int k = 0; k < 3; k++)
        {
            float start = 5 + k * 13 + rng.Range(-1, 1), len = rng.Range(1.5f, 2.5f);
            foreach (float at in (ReadOnlySpan<float>)[start, start + loop])
            {
                var r2 = new Rng((ulong)(k * 7919 + 13));
                int s0 = (int)(at * Fs);
                var res = new Resonator[] { new(Fs, 830, 0.6f, 0.6f), new(Fs, 1370, 0.5f, 0.5f), new(Fs, 2250, 0.4f, 0.35f), new(Fs, 3710, 0.3f, 0.2f) };
                for (int i = 0; i < (int)((len + 0.8f) * Fs) && s0 + i < n; i++)
                {
                    float t = i / (float)Fs;
                    float env = t < len ? MathF.Sin(MathF.PI * t / len) : 0;
                    float x = r2.Signed() * env * (r2.Chance(0.05f) ? 3f : 0.4f) * 0.05f;
                    float y = 0;
                    foreach (ref var r in res.AsSpan()) y += r.Process(x);
                    scrape[s0 + i] += y;
                }
            }
        }
        mix.Add(scrape, 0.5f, 0.6f, 1f);

        return mix.Finish(1f, 0.92f, 0.5f, loopFrames, SynthKit.Frames(Fs, Cross), 0.7f);
    }

    /// <summary>
    /// Level selection: a slow music box alone over a faint drone, the same lullaby in fragments,
    /// quieter than the menu.
    /// </summary>
    public static float[] LevelSelection(ref Rng rng, out int loopFrames)
    {
        const float loop = 16f;
        int n = SynthKit.Frames(Fs, loop + Cross + 0.5f);
        loopFrames = SynthKit.Frames(Fs, loop);
        var mix = new Mix(n);

        var drone = new float[n];
        {
            float f = Tune(110f, loop), g = Tune(110.5f, loop);
            float pa = 0, pb = 0;
            var lp = Biquad.LowPass(Fs, 400);
            for (int i = 0; i < n; i++)
            {
                pa += f / Fs; if (pa >= 1) pa -= 1;
                pb += g / Fs; if (pb >= 1) pb -= 1;
                drone[i] = lp.Process(Osc.Saw(pa, f / Fs) + Osc.Saw(pb, g / Fs)) * 0.25f;
            }
        }
        mix.Add(drone, 0.7f, 0, 0.3f);

        var box = new float[n];
        (float beat, float note)[] tune = [(0, 69), (1, 72), (2, 76), (4, 75), (8, 69), (9, 72), (10, 74), (12, 71), (13, 68)];
        const float beatLen = loop / 16f;
        foreach (var (beat, note) in tune)
        {
            float start = 0.4f + beat * beatLen;
            float f = Buf.Midi(note - 0.25f + rng.Range(-0.05f, 0.05f));
            SynthKit.Bell(box, Fs, start, f, 2f, 0.3f, 0.6f);
            if (start + loop < loop + Cross + 0.5f) SynthKit.Bell(box, Fs, start + loop, f, 2f, 0.3f, 0.6f);
        }
        mix.Add(box, 0.7f, -0.15f, 0.8f);
        return mix.Finish(1f, 0.9f, 0.5f, loopFrames, SynthKit.Frames(Fs, Cross), 0.6f);
    }
}
