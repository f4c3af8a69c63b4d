/*
 * Exports, times and mixes sound through three independent benchmarks that share no state. Two of
 * them go through SoundBank.Synthesize: one writes the resulting clips to disk, the other repeats
 * the synthesis and compares serial with parallel times. The third leaves the bank alone and feeds
 * generated noise to the mixer of its own world, calling Render directly so that only mixing falls
 * inside the timed loop.
 */
using System.Diagnostics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Bench.Audio;

/// <summary>Writes every clip of the sound bank to DIR as a 16-bit WAV file, for listening and plotting.</summary>
public sealed class RenderSounds : IBench
{
    public string Name => "render-sounds";
    public string Description => "render-sounds DIR: write every sound-bank clip as DIR/NAME.wav";

    public void Run(string[] args)
    {
        // With no argument the clips land in "sounds" under the current directory. CreateDirectory
        // accepts a folder that already exists, so a second run works too.
        var dir = args.Length > 0 ? args[0] : "sounds";
        Directory.CreateDirectory(dir);
        var bank = SoundBank.Synthesize();
        foreach (var clip in bank.Clips)
        {
            var path = Path.Combine(dir, clip.Name + ".wav");
            WavFile.Write(path, clip);
            Console.WriteLine($"{path,-40} {clip.Length,6:0.00} s  {clip.SampleRate} Hz  {clip.Channels} ch  peak {clip.Peak():0.00}");
        }
        Console.WriteLine($"{bank.Clips.Count} clips, synthesised in {bank.SynthesisTime.TotalMilliseconds:0} ms");
    }
}

/// <summary>Time to synthesise the whole bank: on one core, and spread over all cores.</summary>
public sealed class SoundBankBench : IBench
{
    public string Name => "sound-bank";
    public string Description => "synthesis time of the whole sound bank (one core and all cores), per clip on one core";

    public void Run(string[] args)
    {
        SoundBank.Synthesize(); // warm the JIT
        var serial = new List<double>();
        var parallel = new List<double>();
        // Serial and parallel runs alternate, so a slow change in machine speed touches both lists
        // alike.
        for (int i = 0; i < 5; i++)
        {
            serial.Add(SoundBank.Synthesize().SynthesisTime.TotalMilliseconds);
            parallel.Add(SoundBank.Synthesize(parallel: true).SynthesisTime.TotalMilliseconds);
        }
        // Sorting makes index 2 the median of the five runs, index 0 the minimum and the last the
        // maximum. A different run count needs a different median index below.
        serial.Sort();
        parallel.Sort();
        var bank = SoundBank.Synthesize();
        long samples = bank.Clips.Sum(c => (long)c.SampleCount);
        double seconds = bank.Clips.Sum(c => (double)c.Length);
        Console.WriteLine($"{bank.Clips.Count} clips, {seconds:0.0} s of sound, {samples * 2 / 1024.0 / 1024.0:0.0} MiB of 16-bit samples");
        Console.WriteLine($"one core : median {serial[2]:0} ms (min {serial[0]:0}, max {serial[^1]:0})");
        Console.WriteLine($"all cores: median {parallel[2]:0} ms (min {parallel[0]:0}, max {parallel[^1]:0}) on {Environment.ProcessorCount} cores");
    }
}

/// <summary>Cost of mixing: 32 voices (half resampled, half positional) into 1024-frame blocks.</summary>
public sealed class MixerBench : IBench
{
    public string Name => "audio-mixer";
    public string Description => "mixer render cost with 32 voices, per 1024-frame block and as a share of real time";

    public void Run(string[] args)
    {
        using var world = new World();
        var system = AudioSystem.Of(world);
        var rate = system.Output.SampleRate;
        // Both arrays hold 176,400 values, which is 4 s of sound each: 44,100 a second in mono, or
        // 22,050 a second for each of two channels.
        var clip44 = new AudioClip("a", Noise(44100 * 4, 1), 44100, 1);
        var clip22 = new AudioClip("b", Noise(22050 * 4 * 2, 2), 22050, 2);
        world.Step(1f / 60);
        new GameObject("ears").AddComponent<AudioListener>();
        for (int i = 0; i < 32; i++)
        {
            var o = new GameObject($"s{i}");
            o.Transform.Position = new System.Numerics.Vector3(i, 0, 3);
            var s = o.AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? clip44 : clip22;
            // The 4,200 blocks rendered below last about 90 s at 48 kHz, so 4 s clips that did not
            // loop would fall silent long before the end.
            s.Loop = true;
            // Together with the clip choice this gives four combinations, eight voices each: i = 0
            // is mono and positional, 1 stereo and positional, 2 mono and flat, 3 stereo and flat.
            s.SpatialBlend = i % 4 < 2 ? 1 : 0;
            s.Play();
        }
        var buffer = new float[1024 * 2];
        for (int i = 0; i < 200; i++) system.Mixer.Render(buffer);
        const int blocks = 4000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++) system.Mixer.Render(buffer);
        sw.Stop();
        double perBlock = sw.Elapsed.TotalMilliseconds * 1000 / blocks;
        double blockSeconds = 1024.0 / rate;
        // The share is the render time over the block's playing time: at 48 kHz a block lasts 21.3
        // ms, so 213 us prints as 1.00 %.
        Console.WriteLine($"{system.Mixer.ActiveVoices} voices at {rate} Hz: {perBlock:0.0} us per 1024-frame block, {perBlock / 1e6 / blockSeconds * 100:0.00} % of real time");
    }

    private static float[] Noise(int n, int seed)
    {
        var r = new Random(seed);
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = (float)(r.NextDouble() * 0.2 - 0.1);
        return a;
    }
}
