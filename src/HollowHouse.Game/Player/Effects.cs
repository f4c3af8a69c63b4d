using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>Plays the catalogue's effects for the player's pieces and the house's hazards.</summary>
internal static class Effects
{
    /// <summary>Plays one clip of the world's catalogue on the sound manager. Without a catalogue, or
    /// when the catalogue has no such clip, nothing plays (and no sound manager is made for it).</summary>
    public static AudioClip? Play(World world, Func<AudioClipsSource, AudioClip?> pick)
    {
        var clips = LevelContext.Of(world).Clips;
        if (clips == null) return null;
        var clip = pick(clips);
        if (clip == null) return null;
        SoundManager.Instance?.PlayEffect(clip);
        return clip;
    }
}
