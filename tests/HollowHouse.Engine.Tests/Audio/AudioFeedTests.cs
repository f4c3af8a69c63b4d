using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Audio;

/// <summary>
/// The mix a sound device renders on its own thread: the game publishes once a frame, the device
/// renders from the latest mix whenever it asks, whatever the game's frames do meanwhile.
/// </summary>
public class AudioFeedTests
{
    private const int Rate = 48000;

    private static float[] Dc(int frames, float value) => Enumerable.Repeat(value, frames).ToArray();

    private static (World world, AudioMixer mixer) NewWorld()
    {
        var world = new World();
        var mixer = AudioSystem.Of(world).Mixer;
        world.Step(1f / 60);
        return (world, mixer);
    }

    private static AudioSource Source(AudioClip clip, bool loop)
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Play();
        return s;
    }

    private static float[] Device(AudioMixer mixer, int frames)
    {
        var b = new float[frames * 2];
        mixer.Feed.Render(b);
        return b;
    }

    /// <summary>One game frame as the device output runs it: voices moved on, then the mix handed over.</summary>
    private static void GameFrame(AudioMixer mixer, int frames)
    {
        mixer.Advance(frames);
        mixer.Publish();
    }

    [Fact]
    public void A_clip_read_on_first_use_is_read_once_on_the_game_thread_when_it_first_plays_and_sounds_as_it_would_in_memory()
    {
        var pcm = Enumerable.Range(0, 400).Select(i => (short)(i * 50 - 10000)).ToArray();
        int reads = 0, readOn = -1;
        var lazy = new AudioClip("stored", pcm.Length, Rate, 1, () =>
        {
            reads++;
            readOn = Environment.CurrentManagedThreadId;
            return (short[])pcm.Clone();
        });
        Assert.False(lazy.IsLoaded);
        float[] Play(AudioClip clip)
        {
            var (world, mixer) = NewWorld();
            using var _ = world;
            int before = reads;
            Source(clip, loop: false);
            Assert.Equal(before, reads); // nothing is read by being named or started
            GameFrame(mixer, 0);
            return Device(mixer, 300);
        }
        var fromStore = Play(lazy);
        Assert.Equal((1, Environment.CurrentManagedThreadId), (reads, readOn));
        Assert.Equal(fromStore, Play(new AudioClip("held", pcm, Rate, 1)));
        Play(lazy);
        Assert.Equal(1, reads);

        var wrong = new AudioClip("short", 10, Rate, 1, () => new short[9]);
        Assert.Contains("9 samples were read where 10", Assert.Throws<InvalidOperationException>(() => wrong.Load()).Message);
    }

    [Fact]
    public void The_device_renders_what_the_synchronous_mixer_renders()
    {
        var ramp = Enumerable.Range(0, 300).Select(i => (i % 50) / 100f).ToArray();
        float[] Run(bool device)
        {
            var (world, mixer) = NewWorld();
            using var _ = world;
            mixer.MasterVolume = 0.5f;
            mixer.SetBusVolume(AudioBus.Music, 0.6f);
            var music = Source(new AudioClip("music", ramp, Rate / 2), loop: true);
            music.Bus = AudioBus.Music;
            music.Volume = 0.8f;
            music.PlayOneShot(new AudioClip("hit", Dc(700, 0.3f), Rate), 0.5f);
            var got = new List<float>();
            for (int block = 0; block < 6; block++)
            {
                if (block == 3) music.Volume = 0.4f; // ramped across the next block in both
                if (block == 4) mixer.SetBusMuted(AudioBus.Effects, true);
                if (device)
                {
                    mixer.Publish();
                    got.AddRange(Device(mixer, 256));
                    mixer.Advance(256);
                }
                else
                {
                    var b = new float[512];
                    mixer.Render(b);
                    got.AddRange(b);
                }
            }
            return got.ToArray();
        }
        var expected = Run(device: false);
        var actual = Run(device: true);
        Assert.Contains(expected, v => v != 0);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 5);
    }

    [Fact]
    public void A_quarter_second_without_a_game_frame_loses_nothing()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        const int len = 1000;
        var data = Enumerable.Range(0, len).Select(i => 0.1f + i / 2000f).ToArray();
        Source(new AudioClip("music", data, Rate), loop: true);
        GameFrame(mixer, 0);

        // the main thread is stuck for 250 ms and more; the device keeps asking in 10 ms periods
        var got = new List<float>();
        for (int period = 0; period < 30; period++)
        {
            var b = Device(mixer, 480);
            for (int i = 0; i < 480; i++) got.Add(b[2 * i]);
        }
        for (int i = 0; i < got.Count; i++) Assert.Equal(data[i % len], got[i], 6);
    }

    [Fact]
    public void A_stopped_sound_fades_out_at_once_and_one_the_game_saw_end_plays_to_its_end()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var stopped = Source(new AudioClip("a", Dc(Rate, 0.5f), Rate), loop: true);
        var runsOut = new GameObject("b").AddComponent<AudioSource>();
        runsOut.PlayOneShot(new AudioClip("b", Dc(1000, 0.25f), Rate));
        GameFrame(mixer, 0);
        Assert.All(Device(mixer, 200), v => Assert.Equal(0.75f, v, 5));

        stopped.Stop();
        GameFrame(mixer, 1000); // the game's clock is ahead of the device's: the one-shot has ended there
        Assert.Equal(0, runsOut.OneShotCount);
        var b = Device(mixer, 1000);
        float[] left = Enumerable.Range(0, 1000).Select(i => b[2 * i]).ToArray();
        Assert.Equal(0.75f, left[0], 5);
        for (int i = 1; i < AudioFeed.FadeFrames; i++) Assert.True(left[i] < left[i - 1]); // a fade, not a cut
        Assert.All(left[AudioFeed.FadeFrames..800], v => Assert.Equal(0.25f, v, 5)); // the rest of the one-shot
        Assert.All(left[800..], v => Assert.Equal(0f, v));
        Assert.Equal(0, mixer.Feed.LiveVoices);
    }

    [Fact]
    public void Pausing_fades_and_holds_the_place_and_moving_the_time_moves_the_device()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        var data = Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray();
        var s = Source(new AudioClip("ramp", data, Rate), loop: false);
        GameFrame(mixer, 0);
        Device(mixer, 1000);

        s.Pause();
        GameFrame(mixer, 0);
        var fade = Device(mixer, 1000);
        Assert.True(fade[0] > 0);
        Assert.All(fade[(2 * AudioFeed.FadeFrames)..], v => Assert.Equal(0f, v));
        Assert.All(Device(mixer, 1000), v => Assert.Equal(0f, v));

        s.UnPause();
        GameFrame(mixer, 0);
        var rampIn = Device(mixer, 100);
        Assert.Equal(0f, rampIn[0]); // back up from silence, not with a jump
        Assert.Equal(data[1000 + AudioFeed.FadeFrames + 100], Device(mixer, 10)[0], 5); // on from where the fade left it

        s.Time = 0.5f;
        GameFrame(mixer, 0);
        Assert.Equal(0.5f, Device(mixer, 10)[0], 4);
    }

    [Fact]
    public void Once_the_buffers_have_grown_handing_mixes_over_allocates_nothing_however_the_two_sides_take_turns()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        // more voices than a buffer first holds
        var sources = Enumerable.Range(0, 40).Select(i => Source(new AudioClip($"c{i}", Dc(Rate, 0.01f), Rate), loop: true)).ToList();
        var block = new float[128];
        // the game publishing two or three times between the device's blocks, the device rendering
        // several blocks between frames, and each in step with the other
        string[] turns = ["P", "PP", "R", "RRR", "PR", "PPP", "RP", "PRR"];
        void Play(int rounds)
        {
            for (int r = 0; r < rounds; r++)
                foreach (char t in turns[r % turns.Length])
                {
                    if (t == 'P') GameFrame(mixer, 64);
                    else mixer.Feed.Render(block);
                }
        }
        Play(1000);
        // in windows: the runtime itself may now and then allocate a little on the thread (a method
        // compiled again), which is not the feed's; a feed that drops buffers allocates in every window
        var windows = new long[5];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play(1000);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Count(w => w == 0) >= 4, $"allocated {string.Join(", ", windows)} bytes");
        // and the device still plays every voice of the latest mix
        GameFrame(mixer, 64);
        mixer.Feed.Render(block);
        Assert.Equal(40, mixer.Feed.LiveVoices);
        Assert.Equal(40 * 0.01f * mixer.MasterVolume, block[^2], 3);
        GC.KeepAlive(sources);
    }

    [Fact]
    public async Task Publishing_while_the_device_renders_never_tears_a_mix()
    {
        var (world, mixer) = NewWorld();
        using var _ = world;
        // two sources whose levels the game changes together: every rendered block must hold one of the
        // published pairs, never half of one and half of the next
        var a = Source(new AudioClip("a", Dc(Rate, 0.5f), Rate), loop: true);
        var b = Source(new AudioClip("b", Dc(Rate, 0.5f), Rate), loop: true);
        a.Volume = 0.5f;
        b.Volume = 0.5f;
        GameFrame(mixer, 0);
        Device(mixer, 64);

        using var stop = new CancellationTokenSource();
        var game = Task.Run(() =>
        {
            var rng = new Random(1);
            while (!stop.IsCancellationRequested)
            {
                float v = rng.Next(1, 9) / 16f;
                a.Volume = v;
                b.Volume = 1 - v;
                mixer.Publish();
            }
        });
        try
        {
            for (int block = 0; block < 5000; block++)
            {
                var out1 = Device(mixer, 64);
                // gains ramp across a block from one published sum to the next; both sums are 0.5
                Assert.All(out1, v => Assert.Equal(0.5f, v, 4));
            }
        }
        finally
        {
            stop.Cancel();
            await game;
        }
    }
}
