/*
 * Checks AudioManager, which keeps one instance across scenes, holds the sound and music switches
 * as static state and creates its audio sources when they are first needed. The Manager helper
 * builds a manager with four distinct sprites and a button whose image shows the switch. Tests
 * call the manager's play, stop and toggle methods, advance world time, and read the resulting
 * state from SoundSource for music and SfxSource for effects. Since the switches outlive a world,
 * each test begins with AudioStatics.NewRun.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Audio;

[Collection(AudioStatics.Name)]
public class AudioManagerTests
{
    /// <summary>
    /// The samples are all zero, so these tests can judge play state and time but not level. The
    /// default of 2 seconds gives 96000 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 2f) => new(name, new float[(int)(48000 * seconds)], 48000);

    /// <summary>
    /// The four sprites are separate objects so that Assert.Same can tell which one a toggle put on
    /// the face. The Image sits on the same object as the Button, where the toggles find it.
    /// </summary>
    private static (AudioManager manager, Button button, Image face) Manager(string name = "Audio")
    {
        var o = new GameObject(name);
        var m = o.AddComponent<AudioManager>();
        m.SoundBtnEnabledImage = Sprite.RoundedBox(0.1f);
        m.SoundBtnDisabledImage = Sprite.RoundedBox(0.2f);
        m.MusicBtnEnabledImage = Sprite.Ring(0.1f);
        m.MusicBtnDisabledImage = Sprite.Ring(0.2f);
        var b = new GameObject("Button");
        var face = b.AddComponent<Image>();
        return (m, b.AddComponent<Button>(), face);
    }

    [Fact]
    public void The_first_registers_and_survives_and_a_second_in_a_later_scene_destroys_itself()
    {
        using var world = AudioStatics.NewRun();
        var (first, button, _) = Manager();
        // Music is switched off first, so the later check of IsMusicOn shows that the second
        // manager did not put the switch back to its starting value.
        first.MusicToggling(button);
        first.PlaySingleBg(Clip("menu"), 1, true);
        Assert.Same(first, AudioManager.Instance);
        Assert.Null(AudioClipsSource.Instance); // not registered as the catalogue
        Assert.Same(world.PersistentScene, first.GameObject.Scene);

        world.ReplaceScene("GamePlay");
        var second = new GameObject("Audio").AddComponent<AudioManager>();
        // The duplicate is already gone when AddComponent returns, before any step has run.
        Assert.False(second.IsAlive());
        world.Step(1f / 60);
        Assert.Same(first, AudioManager.Instance);
        Assert.False(AudioManager.IsMusicOn);
        Assert.True(first.SoundSource.IsAlive());
    }

    [Fact]
    public void Toggling_sound_twice_leaves_it_as_it_was_and_the_button_shows_the_switch()
    {
        using var world = AudioStatics.NewRun();
        var (m, button, face) = Manager();
        m.SoundToggling(button);
        Assert.False(AudioManager.IsSoundOn);
        Assert.Same(m.SoundBtnDisabledImage, face.Sprite);
        m.SoundToggling(button);
        Assert.True(AudioManager.IsSoundOn);
        Assert.Same(m.SoundBtnEnabledImage, face.Sprite);
        Assert.Null(m.SfxSource); // the sources are not touched
    }

    [Fact]
    public void Music_toggled_off_pauses_the_music_and_toggled_on_starts_it_again()
    {
        using var world = AudioStatics.NewRun();
        var (m, button, face) = Manager();
        m.PlaySingleBg(Clip("menu"), 0.8f, true);
        // Half a second into a 2 second clip, so a later Time of 0 can only mean a restart.
        world.Advance(0.5f);
        var music = m.SoundSource!;
        Assert.True(music.IsPlaying);
        Assert.Equal("menu", music.GameObject.Name);
        Assert.Equal(0.8f, music.Volume);

        m.MusicToggling(button);
        Assert.True(music.IsPaused);
        Assert.Same(m.MusicBtnDisabledImage, face.Sprite);
        // Switching music back on starts the clip from 0, unlike PlaySingleBg below, which resumes
        // a stopped clip where it was.
        m.MusicToggling(button);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Time);
        Assert.Same(m.MusicBtnEnabledImage, face.Sprite);
    }

    [Fact]
    public void Music_resumes_where_it_was_paused_and_with_music_off_is_only_prepared()
    {
        using var world = AudioStatics.NewRun();
        var (m, button, _) = Manager();
        var menu = Clip("menu");
        m.PlaySingleBg(menu, 1, false);
        world.Advance(0.5f);
        m.StopSingle();
        // This half second passes while the music is stopped and must not count: Time stays near
        // 0.5, where a running clip would reach 1.0 and a restart would give 0.
        world.Advance(0.5f);
        m.PlaySingleBg(menu, 1, false);
        Assert.True(m.SoundSource!.IsPlaying);
        Assert.InRange(m.SoundSource.Time, 0.45f, 0.55f);

        m.MusicToggling(button);
        var level = Clip("level");
        // With music off the new clip is still put on the source, ready for the switch. Loop ends
        // up true although the last argument is false.
        m.PlaySingleBg(level, 0.5f, false);
        Assert.Same(level, m.SoundSource.Clip);
        Assert.True(m.SoundSource.Loop);
        Assert.False(m.SoundSource.IsPlaying);
    }

    [Fact]
    public void An_effect_plays_unless_the_effects_source_is_busy_and_with_sound_off_nothing_plays()
    {
        using var world = AudioStatics.NewRun();
        var (m, button, _) = Manager();
        var first = Clip("door", 1);
        m.PlaySingleSfx(first, 1);
        m.PlaySingleSfx(Clip("glass", 1), 1);
        Assert.True(m.SfxSource!.IsPlaying);
        Assert.False(m.SfxSource.Loop);
        m.StopSFx();
        Assert.False(m.SfxSource.IsPlaying);

        // Given no source, PlayOnShot makes one on a child of the manager and returns it. The
        // caller keeps it to stop it or to pass it in again, as done below.
        var extra = m.PlayOnShot(Clip("shot", 1), 1, null);
        Assert.NotNull(extra);
        Assert.Equal(1, extra.OneShotCount);
        Assert.Same(m.Transform, extra.Transform.Parent);
        m.StopExtraSFx(extra);
        Assert.False(extra.IsPlaying);

        m.SoundToggling(button);
        m.PlaySingleSfx(Clip("click", 1), 1);
        m.PlayOnShot(Clip("shot", 1), 1, extra);
        Assert.False(m.SfxSource.IsPlaying);
        // With sound off the call starts nothing, yet it leaves the effects source set to loop.
        Assert.True(m.SfxSource.Loop);
        Assert.Equal(0, extra.OneShotCount);
        m.ResumeBgSound(); // sound off: nothing starts
        Assert.Null(m.SoundSource);
    }
}
