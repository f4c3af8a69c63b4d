/*
 * Checks the mixer by pulling blocks of samples out of it synchronously and comparing them with
 * levels worked out by hand. A typical test makes a world, adds sources, then calls Render, which
 * both produces sound and moves the voices on, so successive calls continue where the last one
 * ended. New objects take no world argument and land in the world just created, so NewWorld has to
 * come before Source. Other tests call the mixer's static functions directly, or step the world to
 * check output failure and the choice of listener.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Equals the silent output's rate, so a clip made at this rate advances one clip frame per
    /// output frame and frame counts can be compared directly.
    /// </summary>
    private const int Rate = 48000;

    /// <summary>
    /// A constant signal makes the output level equal to the clip value times the gains, at
    /// whatever frame it is read.
    /// </summary>
    private static float[] Dc(int frames, float value) => Enumerable.Repeat(value, frames).ToArray();

    /// <summary>A world with the silent output at 48 kHz, stepped once so behaviours are started.</summary>
    private static (World world, AudioMixer mixer) NewWorld()
    {
        var world = new World();
        var mixer = AudioSystem.Of(world).Mixer;
        world.Step(1f / 60);
        return (world, mixer);
    }

    private static AudioSource Source(string name = "s", Vector3? at = null)
    {
        var o = new GameObject(name);
        if (at is { } p) o.Transform.Position = p;
        return o.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Output is interleaved stereo: frame i has its left sample at 2 * i and its right at 2 * i +
    /// 1, hence two floats per frame.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer);
        return buffer;
    }

    [Fact]
    public void Overlapping_one_shots_add_up_and_each_leaves_when_it_ends()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var s = Source();
        s.PlayOneShot(new AudioClip("short", Dc(100, 0.2f), Rate));
        s.PlayOneShot(new AudioClip("long", Dc(300, 0.3f), Rate));
        s.PlayOneShot(new AudioClip("long", Dc(300, 0.3f), Rate), 0.5f);

        // All three sound here: 0.2 + 0.3 + 0.3 * 0.5 = 0.65. The short one is used up by exactly
        // these 100 frames, which leaves two voices.
        var out1 = Render(mixer, 100);
        Assert.All(out1, v => Assert.Equal(0.65f, v, 5));
        Assert.Equal(2, s.OneShotCount);

        // The two long ones have 200 of their 300 frames left, at 0.3 + 0.15 = 0.45, and end
        // exactly with this block.
        var out2 = Render(mixer, 200);
        Assert.All(out2, v => Assert.Equal(0.45f, v, 5));
        Assert.Equal(0, s.OneShotCount);
        Assert.All(Render(mixer, 10), v => Assert.Equal(0f, v));
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_one_shot_sounds_together_with_the_sources_own_clip()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var s = Source();
        s.Clip = new AudioClip("music", Dc(1000, 0.25f), Rate);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(new AudioClip("click", Dc(50, 0.125f), Rate));
        var out1 = Render(mixer, 100);
        Assert.Equal(0.375f, out1[0], 5);
        // Frame 49 is the click's last, read on the right side; frame 50 has the looping clip
        // alone again, at 0.25.
        Assert.Equal(0.375f, out1[2 * 49 + 1], 5);
        Assert.Equal(0.25f, out1[2 * 50], 5);
    }

    [Fact]
    public void A_loop_runs_on_across_its_end_without_a_seam()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        const int len = 37; // not a divisor of the block, so wraps fall inside blocks
        // The values within one pass all differ, so a frame skipped or repeated at a wrap shows up
        // as a wrong value. The 320 frames rendered below pass the end eight times.
        var data = Enumerable.Range(0, len).Select(i => (i + 1) / 100f).ToArray();
        var s = Source();
        s.Clip = new AudioClip("ramp", data, Rate);
        s.Loop = true;
        s.Play();
        var got = new List<float>();
        for (int block = 0; block < 5; block++)
        {
            var b = Render(mixer, 64);
            for (int i = 0; i < 64; i++) got.Add(b[2 * i]);
        }
        for (int i = 0; i < got.Count; i++) Assert.Equal(data[i % len], got[i], 6);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_resampled_loop_interpolates_from_its_last_sample_into_its_first()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        // 24 kHz clip at a 48 kHz output: every second output sample lies half-way between two clip samples
        var s = Source();
        s.Clip = new AudioClip("steps", [0.1f, 0.2f, 0.3f, 0.4f], Rate / 2);
        s.Loop = true;
        s.Play();
        var b = Render(mixer, 12);
        // The step is half a clip frame. The eighth value lies between the last sample and the
        // first, (0.4 + 0.1) / 2 = 0.25, and the ninth starts the next pass at 0.1.
        float[] expected = [0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.35f, 0.4f, 0.25f, 0.1f, 0.15f, 0.2f, 0.25f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], b[2 * i], 5);
    }

    [Fact]
    public void A_clip_at_another_rate_keeps_its_pitch_and_length()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        // one second of a 441 Hz sine at 22050 Hz, played at 48 kHz: still 441 cycles in one second
        const int clipRate = 22050;
        var sine = Enumerable.Range(0, clipRate).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 441 * i / clipRate)).ToArray();
        var s = Source();
        s.Clip = new AudioClip("sine", sine, clipRate);
        s.Play();
        // The 100 frames beyond one second must be silent, which shows that resampling did not
        // lengthen the clip.
        var b = Render(mixer, Rate + 100);
        int rising = 0;
        for (int i = 1; i < Rate; i++)
            if (b[2 * (i - 1)] < 0 && b[2 * i] >= 0) rising++;
        // The sine starts at zero, and the count needs a negative sample before the crossing, so
        // the first of the 441 cycles is not counted; rounding at the end of the second may add
        // one.
        Assert.InRange(rising, 440, 441);
        Assert.All(b[(2 * Rate)..], v => Assert.Equal(0f, v));
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pitch_two_plays_twice_as_fast()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var s = Source();
        s.Clip = new AudioClip("dc", Dc(1000, 0.5f), Rate);
        s.Pitch = 2;
        s.Play();
        var b = Render(mixer, 600);
        // 1000 clip frames taken two at a time fill 500 output frames, so 499 is the last with
        // sound.
        Assert.Equal(0.5f, b[2 * 499], 5);
        Assert.Equal(0f, b[2 * 500]);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The clip's own level is 0.5, so the row with all three factors at 0.5 gives 0.5 * 0.5 * 0.5
    /// * 0.5 = 0.0625. The remaining rows change one factor or mute each, so a failure points at
    /// its cause.
    /// </summary>
    public static TheoryData<float, float, float, bool, bool, float> Levels => new()
    {
        // source volume, one-shot scale, master volume, source muted, output muted => level
        { 1f, 1f, 1f, false, false, 0.5f },
        { 0.5f, 1f, 1f, false, false, 0.25f },
        { 1f, 0.5f, 1f, false, false, 0.25f },
        { 1f, 1f, 0.5f, false, false, 0.25f },
        { 0.5f, 0.5f, 0.5f, false, false, 0.0625f },
        { 0f, 1f, 1f, false, false, 0f },
        { 1f, 1f, 0f, false, false, 0f },
        { 1f, 1f, 1f, true, false, 0f },
        { 1f, 1f, 1f, false, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Volume_one_shot_scale_master_and_mutes_multiply(float volume, float scale, float master, bool mute, bool outputMuted, float level)
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        mixer.MasterVolume = master;
        mixer.Muted = outputMuted;
        var s = Source();
        s.Volume = volume;
        s.Mute = mute;
        // The clip is twice as long as the block rendered, so the voice is still half-way through
        // when the count is checked.
        s.PlayOneShot(new AudioClip("dc", Dc(256, 0.5f), Rate), scale);
        var b = Render(mixer, 128);
        Assert.All(b, v => Assert.Equal(level, v, 5));
        Assert.Equal(1, s.OneShotCount); // muted or not, the voice runs on
    }

    [Fact]
    public void A_volume_change_is_ramped_across_the_next_block()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var s = Source();
        s.Clip = new AudioClip("dc", Dc(10_000, 1f), Rate);
        s.Volume = 0.5f;
        s.Play();
        // Settles the gain at 0.5, so that the next block has a known level to ramp from.
        Render(mixer, 100);
        s.Volume = 0.25f;
        var b = Render(mixer, 100);
        Assert.Equal(0.5f, b[0], 4);
        for (int i = 1; i < 100; i++) Assert.True(b[2 * i] < b[2 * (i - 1)]);
        // Compared to two decimals because the ramp may still be a small step short of its target
        // on the last frame; the block after it must hold 0.25 closely.
        Assert.Equal(0.25f, b[2 * 99], 2);
        Assert.All(Render(mixer, 10), v => Assert.Equal(0.25f, v, 5));
    }

    [Fact]
    public void The_limiter_leaves_quiet_output_alone_and_never_passes_full_scale()
    {
        Assert.Equal(0.5f, AudioMixer.Limit(0.5f));
        Assert.Equal(-0.75f, AudioMixer.Limit(-0.75f));
        // Carries the previous result, so the range check proves two things at once: the curve
        // never falls as the input grows, and it never exceeds 1. The loop starts just above 0.75,
        // a level that still passes unchanged.
        float prev = 0;
        for (float x = 0.76f; x < 20; x *= 1.1f)
        {
            float y = AudioMixer.Limit(x);
            Assert.InRange(y, prev, 1f);
            Assert.Equal(-y, AudioMixer.Limit(-x));
            prev = y;
        }
        var (world, mixer) = NewWorld();
        using var _ = world;
        // Eight voices of 0.9 add up to 7.2, far beyond full scale, yet the output has to stay
        // just below or at 1.
        for (int i = 0; i < 8; i++) Source().PlayOneShot(new AudioClip("loud", Dc(64, 0.9f), Rate));
        Assert.All(Render(mixer, 64), v => Assert.InRange(v, 0.99f, 1f));
    }

    /// <summary>
    /// Logarithmic gain is min / distance with the distance held between min and max, so 40 counts
    /// as 20 and gives 1 / 20 = 0.05 rather than silence. Linear falls from 1 at min to 0 at max:
    /// at 10.5 it is (20 - 10.5) / (20 - 1) = 0.5.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float> Distances => new()
    {
        // mode, distance => gain, for min 1 and max 20
        { AudioRolloffMode.Logarithmic, 0f, 1f },
        { AudioRolloffMode.Logarithmic, 1f, 1f },
        { AudioRolloffMode.Logarithmic, 2f, 0.5f },
        { AudioRolloffMode.Logarithmic, 10f, 0.1f },
        { AudioRolloffMode.Logarithmic, 40f, 0.05f },
        { AudioRolloffMode.Linear, 0.5f, 1f },
        { AudioRolloffMode.Linear, 10.5f, 0.5f },
        { AudioRolloffMode.Linear, 20f, 0f },
        { AudioRolloffMode.Linear, 35f, 0f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Distance_attenuation(AudioRolloffMode mode, float distance, float gain) =>
        Assert.Equal(gain, AudioMixer.Attenuation(mode, distance, 1f, 20f), 5);

    [Fact]
    public void Footsteps_get_louder_as_their_walker_comes_near_and_sound_on_its_side()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        // Left at the origin with no rotation, so positive X is to the right and positive Z
        // straight ahead.
        var ears = new GameObject("camera");
        ears.AddComponent<AudioListener>();
        var walker = Source("walker", new Vector3(12, 0, 0));
        walker.Clip = new AudioClip("steps", Dc(Rate * 10, 0.5f), Rate);
        walker.Loop = true;
        walker.SpatialBlend = 1;
        walker.MaxDistance = 30;
        walker.Play();

        float previous = 0;
        foreach (float x in new[] { 12f, 8f, 4f, 2f, 1f })
        {
            walker.Transform.Position = new Vector3(x, 0, 0);
            Render(mixer, 256); // the gain ramps over one block
            var b = Render(mixer, 16);
            float left = b[0], right = b[1];
            Assert.True(right > previous, $"at {x} m the right side ({right}) should be louder than before ({previous})");
            Assert.True(right > left, $"a walker on the right sounds more on the right ({left} / {right})");
            previous = right;
        }

        // half positional: half-way between the plain level and the attenuated one
        walker.Transform.Position = new Vector3(0, 0, 10);
        walker.SpatialBlend = 0.5f;
        Render(mixer, 256);
        var c = Render(mixer, 4);
        // At 10 m the attenuation is 0.1. Half blend moves the gain half-way from 1 towards it, to
        // 0.55, so the 0.5 clip comes out at 0.275.
        Assert.Equal(0.5f * (1 + (0.1f - 1) * 0.5f), c[0], 4);
        Assert.Equal(c[0], c[1], 5); // straight ahead: centred
    }

    [Fact]
    public void Without_a_listener_positional_sources_play_as_plain_sounds()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var far = Source("far", new Vector3(100, 0, 0));
        // Fully positional and 100 m off, yet with nobody to measure the distance from, the clip
        // keeps its plain 0.5 level.
        far.SpatialBlend = 1;
        far.PlayOneShot(new AudioClip("dc", Dc(64, 0.5f), Rate));
        Assert.All(Render(mixer, 32), v => Assert.Equal(0.5f, v, 5));
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var s = Source();
        // The sides differ in size and sign, so swapping them or mixing them down, which would
        // give -0.05 on both, fails the comparison.
        s.PlayOneShot(new AudioClip("st", [0.1f, -0.2f, 0.1f, -0.2f], Rate, 2));
        var b = Render(mixer, 2);
        Assert.Equal([0.1f, -0.2f, 0.1f, -0.2f], b);
    }

    /// <summary>
    /// An output that throws whenever it is pumped, and records its disposal so the test can see
    /// that the audio system let go of it.
    /// </summary>
    private sealed class BrokenOutput : IAudioOutput
    {
        public bool Disposed;
        public string Name => "broken";
        public bool IsAudible => true;
        public int SampleRate => 44100;
        public void Pump(AudioMixer mixer, float unscaledDeltaTime) => throw new IOException("device unplugged");
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_failing_device_is_reported_once_and_the_game_goes_on_silently()
    {
        using var world = new World();
        var broken = new BrokenOutput();
        var system = AudioSystem.Install(world, broken);
        var s = Source();
        s.Clip = new AudioClip("a", new float[44100], 44100);
        world.Step(1f / 60);
        s.Play();
        world.Advance(0.5f);
        // About 30 frames run after the failure, so a single matching line shows that the broken
        // output is not pumped and reported again each frame.
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken") && l.Text.Contains("device unplugged"));
        Assert.True(broken.Disposed);
        Assert.IsType<NullAudioOutput>(system.Output);
        // Half a second passed, less at most a few frames around the switch. Feeding this 44100 Hz
        // clip at 48000 frames a second would put it near 0.54, outside the range.
        Assert.InRange(s.Time, 0.45f, 0.51f); // playback carried on at the same rate on the silent output
    }

    [Fact]
    public void The_listener_enabled_last_hears_and_a_second_one_is_reported()
    {
        using var world = new World();
        var system = AudioSystem.Of(world);
        var first = new GameObject("cam1").AddComponent<AudioListener>();
        var second = new GameObject("cam2").AddComponent<AudioListener>();
        Assert.Same(second, system.Listener);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cam2"));
        // Disabling the component and deactivating its object both take a listener out. The
        // earlier one takes over again, and with none left the result is null.
        second.Enabled = false;
        Assert.Same(first, system.Listener);
        first.GameObject.SetActive(false);
        Assert.Null(system.Listener);
    }

    /// <summary>
    /// The clips are constant 0.1 for effects and 0.2 for music, so the three rows expect 0.2,
    /// 0.225 and 0.05; in the last, only the effects half remains.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, false, 0.1f + 0.5f * 0.2f)]
    [InlineData(0.25f, 1f, false, 0.25f * 0.1f + 0.2f)]
    [InlineData(0.5f, 0.5f, true, 0.5f * 0.1f)]
    public void Each_bus_scales_only_its_own_sources_and_a_muted_bus_keeps_its_volume(float effects, float music, bool muteMusic, float expected)
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var fx = Source("fx");
        fx.Clip = new AudioClip("fx", Dc(4000, 0.1f), Rate);
        fx.Loop = true;
        var bg = Source("bg");
        bg.Bus = AudioBus.Music;
        bg.Clip = new AudioClip("bg", Dc(4000, 0.2f), Rate);
        bg.Loop = true;
        fx.Play();
        bg.Play();

        mixer.SetBusVolume(AudioBus.Effects, effects);
        mixer.SetBusVolume(AudioBus.Music, music);
        mixer.SetBusMuted(AudioBus.Music, muteMusic);
        Render(mixer, 256); // the gain ramps to the new values over one block
        Assert.All(Render(mixer, 64), v => Assert.Equal(expected, v, 4));
        Assert.Equal(music, mixer.BusVolume(AudioBus.Music));

        // The volume is not set again: unmuting must bring back the kept value, which in the muted
        // case gives 0.05 + 0.1 = 0.15.
        mixer.SetBusMuted(AudioBus.Music, false);
        Render(mixer, 256);
        Assert.All(Render(mixer, 64), v => Assert.Equal(effects * 0.1f + music * 0.2f, v, 4));
    }

    /// <summary>
    /// NaN needs its own rule, since comparisons with it are false and an ordinary clamp would let
    /// it through; here it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_bus_volume_out_of_range_is_brought_into_range(float given, float kept)
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        mixer.SetBusVolume(AudioBus.Effects, given);
        Assert.Equal(kept, mixer.BusVolume(AudioBus.Effects));
    }

    /// <summary>
    /// The rows reach different paths over 1200 output frames of a 900-frame clip: at step 1.0 it
    /// runs out, at 0.73 it covers 876 frames and stays inside, and at 1.37 it covers 1644 and
    /// wraps once.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0, false)]
    [InlineData(1, 0.73, true)]
    [InlineData(2, 1.37, true)]
    public void A_clip_kept_in_16_bits_mixes_as_its_floats_do_within_half_a_step(int channels, double step, bool loop)
    {
        var floats = Enumerable.Range(0, 900 * channels).Select(i => 0.9f * MathF.Sin(i * 0.037f) * MathF.Cos(i * 0.005f)).ToArray();
        var plain = new AudioClip("plain", floats, Rate, channels);
        var compact = plain.Compact();
        Assert.True(compact.IsCompact);
        Assert.False(plain.IsCompact);
        Assert.Equal((plain.Frames, plain.Channels, plain.SampleRate), (compact.Frames, compact.Channels, compact.SampleRate));
        // beyond full scale is held there
        var loud = new AudioClip("loud", [1.4f, -3f, float.NaN], Rate).Compact();
        // A 16-bit sample is a multiple of 1 / 32768, whose largest positive value is 32767, so
        // 1.4 ends just under 1 while -3 reaches -1 exactly. NaN becomes 0.
        Assert.Equal([32767 / 32768f, -1f, 0f], loud.ToSamples());
        var a = new float[2 * 1200];
        var b = new float[2 * 1200];
        // Starting between two samples brings interpolation into play even at a step of 1.
        double pa = 0.5, pb = 0.5;
        bool goesOnA = AudioMixer.MixClip(plain, ref pa, a, 1200, 0.2f, 0.7f, 0.9f, 0.4f, 300, step, loop);
        bool goesOnB = AudioMixer.MixClip(compact, ref pb, b, 1200, 0.2f, 0.7f, 0.9f, 0.4f, 300, step, loop);
        // Position and end of clip depend on length and step, not on how samples are stored, so
        // they have to agree exactly; only the sample values get a tolerance.
        Assert.Equal((goesOnA, pa), (goesOnB, pb));
        for (int i = 0; i < a.Length; i++)
            Assert.True(MathF.Abs(a[i] - b[i]) <= 0.5f / 32768 + 1e-6f, $"sample {i}: {a[i]} against {b[i]}");
    }
}
