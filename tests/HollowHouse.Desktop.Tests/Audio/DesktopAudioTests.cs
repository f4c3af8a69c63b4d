using HollowHouse.Desktop;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Tests.Audio;

/// <summary>
/// The desktop sound device. test.sh points ALSA at a private configuration whose default device is
/// ALSA's null plugin, so a device opens on machines without a sound card; that plugin swallows sound
/// as fast as it is given, which is what the output's real-time limit is for.
/// </summary>
// raylib in this process (its sound device here) runs in the collection of the in-process window, apart
// from the tests that start game processes
[Collection("Raylib window")]
public class DesktopAudioTests
{
    [Fact]
    public void The_device_renders_the_mix_on_its_own_thread_no_faster_than_real_time_or_the_game_goes_on_silently()
    {
        using var world = new World();
        var stderr = new StringWriter();
        var system = DesktopAudio.Start(world, mute: true, stderr);
        Assert.True(system.Muted);

        if (system.Output is not RaylibAudioOutput device)
        {
            // no device at all (not run through test.sh): one warning and one sentence, then silence that keeps time
            Assert.IsType<NullAudioOutput>(system.Output);
            Assert.Equal(1, world.Log.Count(DesktopAudio.NoDeviceMessage));
            Assert.Equal("HollowHouse: " + DesktopAudio.NoDeviceMessage, stderr.ToString().Trim());
            return;
        }

        Assert.True(device.IsAudible);
        Assert.Equal(RaylibAudioOutput.Rate, system.Mixer.SampleRate);
        Assert.Equal("", stderr.ToString());
        var watch = System.Diagnostics.Stopwatch.StartNew(); // before the stream starts
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", Enumerable.Range(0, 96000).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray(), 48000);
        world.Step(1f / 60);
        source.Play();
        world.Step(1f / 60);
        // the device's own thread renders once the stream plays, with no further game frames
        Assert.True(SpinWait.SpinUntil(() => device.FramesSent > 0, TimeSpan.FromSeconds(10)), "the device never asked for sound");
        world.Step(1f / 60);
        double limit = watch.Elapsed.TotalSeconds + RaylibAudioOutput.MaxLead + 0.1;
        double sent = (double)device.FramesSent / RaylibAudioOutput.Rate;
        Assert.InRange(sent, 1e-4, limit);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, (float)watch.Elapsed.TotalSeconds);

        device.Dispose();
        Assert.False(device.IsAudible);
        device.Pump(system.Mixer, 1f / 60); // harmless after closing
    }
}
