using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>Plays the catalogue's effects for the player's pieces and the house's hazards.</summary>
internal static class Effects
{
    /// <summary>Plays one clip of the scene's catalogue on the sound manager. Without a catalogue, or
    /// when the catalogue has no such clip, nothing plays (and no sound manager is made for it).</summary>
    public static void Play(Func<AudioClipsSource, AudioClip?> pick)
    {
        var clips = AudioClipsSource.Instance;
        if (clips == null) return;
        var clip = pick(clips);
        if (clip == null) return;
        SoundManager.Instance?.PlayEffect(clip);
    }

    /// <summary>The record of the level being played, when the level flow runs one.</summary>
    public static LevelSetting? CurrentLevel
    {
        get
        {
            var handler = GamePlayHandler.SharedInstance;
            int level = SelectedLevel;
            if (!handler.IsAlive() || level < 1 || level > handler!.GameLevel.Length) return null;
            return handler.GameLevel[level - 1];
        }
    }

    public static int SelectedLevel => GameManager.Instance.IsAlive() ? GameManager.Instance!.SelectedLevel : 0;

    /// <summary>Starts the level's end-camera sequence (every goal condition ends there).</summary>
    public static void EndLevel()
    {
        var handler = GamePlayHandler.SharedInstance;
        if (handler.IsAlive()) handler!.ActivateEndCam();
    }

    public static UIManager? Ui => UIManager.Instance.IsAlive() ? UIManager.Instance : null;
}
