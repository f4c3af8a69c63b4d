/*
 * Tests SoundManager, the self-creating singleton that plays music and effects through two sources
 * on its own object. NewRun resets the statics and installs an in-memory preference store before
 * the manager is first used, because the master flag is read at creation. The clips hold one
 * constant value each, so the first rendered sample is the sum of whatever sounds and identifies
 * the clips. Three controls interact throughout: the saved master flag, the separate music and
 * effects switches, and the volumes with their mixer buses. Two tests start with no store or carry
 * one store into a second run.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Audio;

[Collection(AudioStatics.Name)]
public class SoundManagerTests
{
    private const int Rate = 48000;

    /// <summary>A clip of one constant value, so a rendered block tells which clips sound.</summary>
    private static AudioClip Dc(string name, float value, float seconds = 2f) =>
        new(name, Enumerable.Repeat(value, (int)(Rate * seconds)).ToArray(), Rate);

    /// <summary>
    /// The callback writes its values before the store is installed, and Instance must not be read
    /// before this returns, or the manager would miss them. Without a callback the store stays
    /// empty, as on a first launch. The caller disposes the world.
    /// </summary>
    private static (World world, PreferenceStore prefs) NewRun(Action<PreferenceStore>? stored = null)
    {
        var world = AudioStatics.NewRun();
        var prefs = PreferenceStore.InMemory();
        stored?.Invoke(prefs);
        world.InstallPreferences(prefs);
        return (world, prefs);
    }

    /// <summary>
    /// The mixer fills two floats per frame. Callers look at the first value only, which is enough
    /// because the clips are constant.
    /// </summary>
    private static float[] Render(World world, int frames = 64)
    {
        var b = new float[frames * 2];
        AudioSystem.Of(world).Mixer.Render(b);
        return b;
    }

    /// <summary>
    /// Only the word false, in any case and with surrounding white space removed, switches the flag
    /// off. Text that cannot be read, such as 0 or no, leaves it on.
    /// </summary>
    public static TheoryData<string?, bool> StoredFlags => new()
    {
        { null, true },          // first launch: nothing stored
        { "True", true },
        { "False", false },
        { "false", false },
        { "FALSE", false },
        { "fAlSe", false },
        { "  False\n", false },
        { "\ttrue ", true },
        { "no", true },          // not one of the two words: the flag stays on
        { "", true },
        { "0", true },
    };

    [Theory]
    [MemberData(nameof(StoredFlags))]
    public void The_master_flag_is_read_at_creation_in_any_letter_case(string? stored, bool expected)
    {
        // For null the key is left out altogether, which is a different case from the stored empty
        // string in the table.
        var (world, _) = NewRun(p => { if (stored != null) p.SetString(SoundManager.SettingsKey, stored); });
        // A variable from a deconstruction cannot carry using, so this second name makes sure that
        // the world is disposed.
        using var _w = world;
        var sm = SoundManager.Instance!;
        Assert.Equal(expected, sm.EnableSounds);

        var music = Dc("music", 0.25f);
        sm.PlayBackgroundMusic(music);
        sm.PlayEffect(Dc("click", 0.125f));
        Assert.Equal(expected, sm.MusicSource.IsPlaying);
        Assert.Equal(expected ? 1 : 0, sm.EffectsSource.OneShotCount);
        // With the flag on, 0.25 of music and 0.125 of click add up to 0.375; with it off neither
        // may reach the mixer.
        Assert.Equal(expected ? 0.375f : 0f, Render(world)[0], 5);
    }

    [Fact]
    public void A_value_of_another_kind_under_the_key_leaves_the_flag_on()
    {
        // The integer 0 might look like false, but the key is expected to hold text, so the flag
        // keeps its default.
        var (world, _) = NewRun(p => p.SetInt(SoundManager.SettingsKey, 0));
        using var _w = world;
        Assert.True(SoundManager.Instance!.EnableSounds);
    }

    [Fact]
    public void Without_a_preference_store_the_flag_is_on()
    {
        // The shared NewRun is called directly, since the helper in this class would install a
        // store.
        using var world = AudioStatics.NewRun();
        Assert.True(SoundManager.Instance!.EnableSounds);
    }

    [Fact]
    public void It_is_created_on_first_use_with_two_plain_sources_on_its_own_object()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        // The manager's own object must carry exactly these two sources; which of them comes first
        // is left open.
        var sources = sm.GameObject.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Length);
        Assert.Contains(sm.MusicSource, sources);
        Assert.Contains(sm.EffectsSource, sources);
        Assert.All(sources, s =>
        {
            Assert.Equal(1f, s.Volume);
            Assert.Null(s.Clip);
            Assert.False(s.Loop);
            Assert.True(s.PlayOnAwake);
        });
        Assert.True(sm.MusicEnabled);
        Assert.True(sm.EffectsEnabled);
        // Being in the persistent scene is what lets the manager and its music outlast a scene
        // change.
        Assert.Same(world.PersistentScene, sm.GameObject.Scene);
    }

    [Fact]
    public void Music_switched_off_silences_the_level_music_and_switched_on_restarts_the_clip_it_holds()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        var menu = Dc("menu", 0.25f);
        var level = Dc("level", 0.5f);
        sm.PlayBackgroundMusic(menu);
        world.Advance(0.5f);

        sm.MusicEnabled = false;                 // the main menu's music button
        Assert.False(sm.MusicSource.IsPlaying);
        world.ReplaceScene("GamePlay");
        // The clip has to be stored even though nothing sounds, because switching music on later
        // starts whatever clip the source holds then.
        sm.PlayBackgroundMusic(level);           // the level starts its music: nothing sounds
        sm.PlayEffect(Dc("click", 0.125f, 0.5f)); // effects still do
        Assert.False(sm.MusicSource.IsPlaying);
        // Only the click is heard; with the level music it would be 0.625.
        Assert.Equal(0.125f, Render(world)[0], 5);
        world.Advance(0.5f);

        sm.MusicEnabled = true;
        Assert.True(sm.MusicSource.IsPlaying);
        Assert.Same(level, sm.MusicSource.Clip);
        Assert.True(sm.MusicSource.Loop);
        // Time is 0 although half a second has passed since the level asked for its music, so
        // playback starts at the switch and does not catch up.
        Assert.Equal(0f, sm.MusicSource.Time);
        Assert.True(sm.EnableSounds); // neither switch touches the master flag
    }

    [Fact]
    public void Effects_switched_off_are_silent_while_the_music_goes_on()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        sm.PlayBackgroundMusic(Dc("music", 0.25f));
        sm.EffectsEnabled = false;
        sm.PlayEffect(Dc("click", 0.125f));
        Assert.Equal(0, sm.EffectsSource.OneShotCount);
        Assert.Equal(0.25f, Render(world)[0], 5);

        sm.EffectsEnabled = true;
        sm.PlayEffect(Dc("click", 0.125f));
        // An effect requested while the switch is off is dropped for good. Had the first click
        // been kept, this would read 0.5.
        Assert.Equal(0.375f, Render(world)[0], 5);
    }

    [Fact]
    public void With_the_master_flag_off_the_switches_still_switch_their_sources()
    {
        var (world, _) = NewRun(p => p.SetString(SoundManager.SettingsKey, "False"));
        using var _w = world;
        var sm = SoundManager.Instance!;
        sm.MusicEnabled = false;
        sm.EffectsEnabled = false;
        // The switches act on the sources' Enabled state whatever the master flag says.
        Assert.False(sm.MusicSource.Enabled);
        Assert.False(sm.EffectsSource.Enabled);
        sm.MusicEnabled = true;
        sm.EffectsEnabled = true;
        Assert.True(sm.MusicSource.Enabled);
        Assert.True(sm.EffectsSource.Enabled);
        // Both sources are enabled again by now, so the silence comes from the master flag alone,
        // which the two play methods test for themselves.
        sm.PlayEffect(Dc("click", 0.1f));
        sm.PlayVocal(Dc("voice", 0.1f));
        Assert.False(sm.IsEffectsPlaying());
    }

    [Fact]
    public void Two_effects_in_one_frame_sound_together_and_stop_effect_ends_them_all_at_once()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        sm.PlayBackgroundMusic(Dc("music", 0.25f));
        sm.PlayEffect(Dc("chase", 0.125f));
        sm.PlayEffect(Dc("scream", 0.0625f));
        Assert.Equal(2, sm.EffectsSource.OneShotCount);
        // One-shots mix and do not replace each other: 0.25 + 0.125 + 0.0625 = 0.4375.
        Assert.Equal(0.4375f, Render(world)[0], 5);

        sm.PlayEffect(Dc("own", 0.03125f), true);
        // A looping effect occupies the source's clip slot beside the two one-shots. StopEffect
        // ends both kinds, even when given no clip.
        sm.StopEffect(null);
        Assert.False(sm.IsEffectsPlaying());
        Assert.Equal(0, sm.EffectsSource.OneShotCount);
        Assert.Equal(0.25f, Render(world)[0], 5); // the music is not an effect
    }

    [Fact]
    public void Background_music_restarts_from_its_beginning_when_started_again()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        var music = Dc("music", 0.25f);
        sm.PlayBackgroundMusic(music);
        world.Advance(0.75f);
        Assert.InRange(sm.MusicSource.Time, 0.7f, 0.8f);
        // Passing the clip that is already playing still rewinds it. A screen that wants the music
        // to run on must not call this again.
        sm.PlayBackgroundMusic(music);
        Assert.Equal(0f, sm.MusicSource.Time);
        Assert.True(sm.MusicSource.IsPlaying);
    }

    [Fact]
    public void Music_goes_on_through_a_scene_change_until_the_next_screen_starts_its_own()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        // Four seconds keep the clip from reaching its end or wrapping within the one second
        // played here.
        var menu = Dc("menu", 0.25f, 4);
        sm.PlayBackgroundMusic(menu);
        world.Advance(0.5f);
        world.ReplaceScene("LevelSelection");
        world.Advance(0.5f);
        Assert.Same(sm, SoundManager.Instance);
        Assert.True(sm.MusicSource.IsPlaying);
        // Half a second on each side of the scene change adds up to about 1.0; a restart in the
        // new scene would show 0.5.
        Assert.InRange(sm.MusicSource.Time, 0.95f, 1.05f);
    }

    [Fact]
    public void Play_warns_without_a_default_clip_and_otherwise_starts_it_as_music()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        sm.Play();
        // The trailing space is part of the logged text.
        Assert.Equal(1, world.Log.Count("Default Audio Clip is required for SoundManager "));
        Assert.False(sm.MusicSource.IsPlaying);

        var clip = Dc("default", 0.25f);
        sm.DefaultBGClip = clip;
        sm.Play();
        Assert.Same(clip, sm.MusicSource.Clip);
        Assert.True(sm.MusicSource.Loop);
        Assert.True(sm.MusicSource.IsPlaying);
        // The count is still 1, so the second Play, which had a clip, did not warn.
        Assert.Equal(1, world.Log.Count("Default Audio Clip is required for SoundManager "));
    }

    [Fact]
    public void Empty_clips_are_ignored_silently()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        var music = Dc("music", 0.25f);
        sm.PlayBackgroundMusic(music);
        sm.PlayEffect(Dc("click", 0.125f));
        // The line count is taken after the real clips have started, so that only the three empty
        // calls can add to the log.
        int lines = world.Log.Lines.Count;

        sm.PlayBackgroundMusic(null);
        sm.PlayEffect(null);
        sm.PlayVocal(null);

        Assert.Same(music, sm.MusicSource.Clip);
        Assert.True(sm.MusicSource.IsPlaying);
        Assert.Equal(1, sm.EffectsSource.OneShotCount);
        Assert.Equal(lines, world.Log.Lines.Count);
    }

    [Fact]
    public void A_vocal_replaces_what_the_foreground_plays_and_a_looping_effect_ignores_the_master_flag()
    {
        // The run begins with the master flag off, so that the looping effect can be shown to play
        // in spite of it.
        var (world, _) = NewRun(p => p.SetString(SoundManager.SettingsKey, "False"));
        using var _w = world;
        var sm = SoundManager.Instance!;
        var loop = Dc("alarm", 0.1f, 0.5f);
        sm.PlayEffect(loop, true);               // no flag test
        Assert.Same(loop, sm.EffectsSource.Clip);
        Assert.True(sm.EffectsSource.Loop);
        // The clip lasts 0.5 seconds, so still playing after 0.75 shows that it has wrapped
        // around.
        world.Advance(0.75f);
        Assert.True(sm.IsEffectsPlaying());

        // Resume turns the master flag on; otherwise the click and the vocal below would be
        // ignored.
        sm.Resume();
        sm.PlayEffect(Dc("click", 0.2f));
        var voice = Dc("voice", 0.3f);
        sm.PlayVocal(voice);
        Assert.Same(voice, sm.EffectsSource.Clip);
        // The vocal takes over the source completely: the alarm loses the clip slot and the
        // click's one-shot is ended.
        Assert.Equal(0, sm.EffectsSource.OneShotCount);
        Assert.Equal(0f, sm.EffectsSource.Time);
    }

    /// <summary>
    /// NaN needs a rule of its own, since comparisons with it are false and a plain range check
    /// would let it through; it must become 0.
    /// </summary>
    public static TheoryData<float, float> Volumes => new()
    {
        { 0.4f, 0.4f },
        { 1.5f, 1f },
        { -2f, 0f },
        { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Volumes_reach_their_source_clamped(float given, float heard)
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        sm.EffectsVolume = given;
        sm.MusicVolume = given;
        Assert.Equal(heard, sm.EffectsSource.Volume);
        Assert.Equal(heard, sm.MusicSource.Volume);
    }

    [Fact]
    public void The_master_flag_is_saved_when_it_changes_and_read_back_by_the_next_run()
    {
        var (world, prefs) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        // Pause clears the master flag, writes it to the store at once and disables both sources.
        sm.Pause();
        Assert.Equal("False", prefs.GetString(SoundManager.SettingsKey));
        Assert.False(sm.MusicSource.Enabled);
        Assert.False(sm.EffectsSource.Enabled);

        // next run of the game, same store
        var next = AudioStatics.NewRun();
        // The store goes in before Instance is read, because the new manager takes the flag only
        // when it is created. The first world is still open, but the reset has already cleared its
        // manager from the statics.
        next.InstallPreferences(prefs);
        Assert.False(SoundManager.Instance!.EnableSounds);
        SoundManager.Instance.Resume();
        Assert.Equal("True", prefs.GetString(SoundManager.SettingsKey));
        // This second world has no using of its own, so it is disposed by hand.
        next.Dispose();
    }

    [Fact]
    public void Resuming_does_not_bring_back_music_the_player_switched_off()
    {
        var (world, _) = NewRun();
        using var _w = world;
        var sm = SoundManager.Instance!;
        sm.PlayBackgroundMusic(Dc("music", 0.25f));
        sm.MusicEnabled = false;
        sm.Pause();
        // Resume enables a source only if its own switch is on, so effects return and music does
        // not. Switching music on afterwards starts it again.
        sm.Resume();
        Assert.False(sm.MusicSource.Enabled);
        Assert.False(sm.MusicSource.IsPlaying);
        Assert.True(sm.EffectsSource.Enabled);
        sm.MusicEnabled = true;
        Assert.True(sm.MusicSource.IsPlaying);
    }

    [Fact]
    public void Stored_volumes_scale_their_buses_and_a_switch_off_mutes_a_bus_without_losing_its_volume()
    {
        // Volumes may be stored in several forms: the float 0.5 is taken as it is, the integer 50
        // becomes 0.5, and text that is no number counts as 1.
        var (world, _) = NewRun(p =>
        {
            p.SetFloat(SoundSettings.MasterKey, 0.5f);
            p.SetInt(SoundSettings.MusicKey, 50);          // hand-written as a percentage
            p.SetString(SoundSettings.EffectsKey, "loud"); // unreadable: full volume
        });
        using var _w = world;
        var sm = SoundManager.Instance!;
        // The door's source is not one of the manager's two, which shows that volume and mute work
        // on the bus and reach sources elsewhere in the scene.
        var door = new GameObject("Door", world).AddComponent<AudioSource>();
        world.Step(1f / 60);
        sm.PlayBackgroundMusic(Dc("music", 0.25f));
        door.PlayOneShot(Dc("creak", 0.125f));
        Render(world, 512); // gains ramp in over the first block
        // Music passes its bus at 0.5 and the creak passes at full volume, then the master halves
        // the sum: 0.5 * (0.125 + 0.125) = 0.125.
        Assert.Equal(0.5f * (0.5f * 0.25f + 0.125f), Render(world)[0], 4);

        sm.MusicEnabled = false;
        sm.EffectsEnabled = false;
        // Muting is ramped as well, so one block is rendered and thrown away before silence is
        // checked.
        Render(world, 512);
        Assert.Equal(0f, Render(world)[0], 5);
        var mixer = AudioSystem.Of(world).Mixer;
        // The volume survives the mute, so switching music on again needs no second read of the
        // stored value.
        Assert.Equal(0.5f, mixer.BusVolume(AudioBus.Music));
        Assert.True(mixer.IsBusMuted(AudioBus.Effects));

        sm.EffectsEnabled = true;
        // BusGain covers the bus alone: effects show 1 although the master is at 0.5, and the
        // muted music bus shows 0 although its volume is 0.5.
        Assert.Equal(1f, mixer.BusGain(AudioBus.Effects));
        Assert.Equal(0f, mixer.BusGain(AudioBus.Music));
    }
}
