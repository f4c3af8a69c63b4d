/*
 * Exercises the clip catalogue that scene buttons and doors take their sounds from, and the
 * scene-file route that fills it by name. The tests start from AudioStatics.NewRun, which resets
 * the published instances and hands back a stepped world; objects are then created in it without
 * naming it. The first class reads the registered catalogue through its static Instance and passes
 * its clips to SoundManager or SoundBank. The second registers the bank with the world and loads
 * YAML scenes that refer to clips by name. Both classes sit in the audio collection because they
 * share that static state.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Audio;

[Collection(AudioStatics.Name)]
public class AudioClipsSourceTests
{
    [Fact]
    public void The_first_live_catalogue_registers_and_a_later_one_replaces_it_only_after_its_object_is_gone()
    {
        using var world = AudioStatics.NewRun();
        Assert.Null(AudioClipsSource.Instance);

        var menu = new GameObject("Sounds").AddComponent<AudioClipsSource>();
        var extra = new GameObject("More sounds").AddComponent<AudioClipsSource>();
        Assert.Same(menu, AudioClipsSource.Instance);

        world.ReplaceScene("LevelSelection");     // the catalogue lives and dies with its scene
        // Both catalogues belonged to the old scene, so extra cannot move up into the vacant place
        // and Instance is null.
        Assert.Null(AudioClipsSource.Instance);

        var next = new GameObject("Sounds").AddComponent<AudioClipsSource>();
        Assert.Same(next, AudioClipsSource.Instance);
        Assert.False(extra.IsAlive());
    }

    [Fact]
    public void After_a_scene_change_clicks_play_the_new_catalogues_button_clip()
    {
        using var world = AudioStatics.NewRun();
        var oldClick = new AudioClip("old", Enumerable.Repeat(0.25f, 4800).ToArray(), 48000);
        var newClick = new AudioClip("new", Enumerable.Repeat(0.5f, 4800).ToArray(), 48000);
        new GameObject("Sounds").AddComponent<AudioClipsSource>().GenericButtonClip = oldClick;
        world.ReplaceScene("LevelSelection");
        new GameObject("Sounds").AddComponent<AudioClipsSource>().GenericButtonClip = newClick;

        // what a button's handler does
        SoundManager.Instance!.PlayEffect(AudioClipsSource.Instance!.GenericButtonClip);
        // Eight floats are four stereo frames. The new clip alone gives 0.5; the old one would
        // give 0.25, and both together 0.75.
        var b = new float[8];
        AudioSystem.Of(world).Mixer.Render(b);
        Assert.Equal(0.5f, b[0], 5);
    }

    [Fact]
    public void An_empty_field_hands_over_nothing_and_the_sound_manager_ignores_it()
    {
        using var world = AudioStatics.NewRun();
        new GameObject("Sounds").AddComponent<AudioClipsSource>();
        // Door was never assigned, so PlayEffect gets no clip and must return without starting the
        // effects source.
        SoundManager.Instance!.PlayEffect(AudioClipsSource.Instance!.Door);
        Assert.False(SoundManager.Instance.IsEffectsPlaying());
    }

    [Fact]
    public void The_sound_bank_fills_every_clip_field_of_a_catalogue()
    {
        using var world = AudioStatics.NewRun();
        var catalogue = new GameObject("Sounds").AddComponent<AudioClipsSource>();
        var own = new AudioClip("own", new float[10], 48000);
        catalogue.Door = own;
        // Fill has to run after Door is set, since the loop below checks that it writes only into
        // empty fields.
        SoundBank.Default.Fill(catalogue);

        // Adding a clip field to the catalogue means changing this number, and the bank needs a
        // clip for it too.
        Assert.Equal(26, AudioClipsSource.ClipFields.Count);
        foreach (var field in AudioClipsSource.ClipFields)
        {
            var clip = Assert.IsType<AudioClip>(field.GetValue(catalogue));
            if (field.Name == "Door") Assert.Same(own, clip); // a field the scene set is kept
            else Assert.Same(SoundBank.Default[field.Name], clip);
        }
    }
}

[Collection(AudioStatics.Name)]
public class SceneClipTests
{
    [Fact]
    public void A_scene_file_names_bank_clips_by_clip_name_or_catalogue_field_and_an_unknown_name_is_an_error()
    {
        using var world = AudioStatics.NewRun();
        SoundBank.RegisterWith(world);
        var files = SceneFiles.Install(world, Path.Combine(Path.GetTempPath(), "hollowhouse-no-assets"));
        // GenericButtonClip uses a bank clip name, while Door uses a catalogue field name that
        // must resolve to the clip door_creak.
        files.RegisterYaml("Sounds", """
            objects:
              - name: Sounds
                components:
                  - AudioClipsSource: {GenericButtonClip: ui_click, Door: Door}
              - name: Dog
                components:
                  - AudioSource: {Clip: dog_growl, Loop: true, SpatialBlend: 1, MaxDistance: 15}
            """);
        world.LoadScene("Sounds");
        world.Step(1f / 60);

        var catalogue = AudioClipsSource.Instance!;
        Assert.Same(SoundBank.Default["ui_click"], catalogue.GenericButtonClip);
        Assert.Same(SoundBank.Default["door_creak"], catalogue.Door);
        var dog = world.Find("Dog")!.GetComponent<AudioSource>()!;
        Assert.Same(SoundBank.Default["dog_growl"], dog.Clip);
        Assert.True(dog.IsPlaying); // play-on-enable

        files.RegisterYaml("Broken", "objects:\n  - name: S\n    components:\n      - AudioSource: {Clip: door_creek}\n");
        // Load and first step are wrapped together, so the error may surface in either. Its
        // message must carry the misspelt name so that a scene's writer can find it.
        var error = Assert.ThrowsAny<Exception>(() => { world.LoadScene("Broken"); world.Step(1f / 60); });
        Assert.Contains("door_creek", error.Message);
    }
}
