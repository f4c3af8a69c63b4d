using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The player's three volumes, 0..1 of full (shown as 0-100 %), kept in the preference store and given
/// to the mixer: the master volume scales everything, the music volume the music bus (the sound manager's
/// background source), the effects volume every other source. They sit beside the menu's music and
/// effects switches: a switch off mutes its bus and leaves the volume as it was.
/// </summary>
public static class SoundSettings
{
    public const string MasterKey = "settings.master_volume";
    public const string MusicKey = "settings.music_volume";
    public const string EffectsKey = "settings.effects_volume";

    /// <summary>The stored volumes (full when absent; hand-edited values brought into 0..1, percentages read as such).</summary>
    public static (float Master, float Music, float Effects) Read(PreferenceStore prefs) =>
        (ReadVolume(prefs, MasterKey), ReadVolume(prefs, MusicKey), ReadVolume(prefs, EffectsKey));

    /// <summary>Gives the stored volumes to the world's mixer.</summary>
    public static void Apply(World world)
    {
        if (!world.Services.TryGet<PreferenceStore>(out var prefs)) return;
        var (master, music, effects) = Read(prefs);
        var audio = AudioSystem.Of(world);
        audio.MasterVolume = master;
        audio.Mixer.SetBusVolume(AudioBus.Music, music);
        audio.Mixer.SetBusVolume(AudioBus.Effects, effects);
    }

    /// <summary>Stores one volume (0..1) and applies it at once.</summary>
    public static void Set(World world, string key, float volume)
    {
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        world.Services.Find<PreferenceStore>()?.SetFloat(key, volume);
        var audio = AudioSystem.Of(world);
        switch (key)
        {
            case MasterKey: audio.MasterVolume = volume; break;
            case MusicKey: audio.Mixer.SetBusVolume(AudioBus.Music, volume); break;
            case EffectsKey: audio.Mixer.SetBusVolume(AudioBus.Effects, volume); break;
            default: throw new ArgumentException($"\"{key}\" is not a volume setting", nameof(key));
        }
    }

    private static float ReadVolume(PreferenceStore prefs, string key)
    {
        if (!StoredValues.TryReadNumber(prefs, key, out float v)) return 1f;
        if (v > 1.5f) v /= 100f; // written as a percentage
        return Math.Clamp(v, 0f, 1f);
    }
}
