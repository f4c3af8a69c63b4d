using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The game's one sound player, reached through <c>SoundManager.Instance</c> and created on first use
/// on an object that survives scene changes. A background source loops the music of the current
/// screen; a foreground source plays effects as overlapping one-shots. A master sound flag (kept in
/// the preference store under "sounds_settings_key" as "True"/"False") gates every play request;
/// the music and effects switches of the main menu act by disabling and enabling their source.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const string SettingsKey = "sounds_settings_key";

    [SerializeField] private AudioClip? _defaultBGClip;
    private bool _soundEnabled = true;
    private bool _effectEnabled = true;
    private bool _musicEnabled = true;
    [RuntimeOnly] private AudioSource _BGAudioSource = null!;
    [RuntimeOnly] private AudioSource _FGAudioSource = null!;
    private float _effectsVolume;
    private float _musicVolume;

    /// <summary>Music that <see cref="Play"/> starts.</summary>
    public AudioClip? DefaultBGClip
    {
        get => _defaultBGClip;
        set => _defaultBGClip = value;
    }

    /// <summary>The master sound flag. Setting it stores it, switches the sources and saves it.</summary>
    [RuntimeOnly]
    public bool EnableSounds
    {
        get => _soundEnabled;
        set
        {
            _soundEnabled = value;
            // a source comes back on only if its own switch is on too: resuming must not start
            // music that the player switched off
            _BGAudioSource.Enabled = value && _musicEnabled;
            _FGAudioSource.Enabled = value && _effectEnabled;
            PersistSetting();
        }
    }

    /// <summary>The music switch: off disables the background source, on enables it again
    /// (which restarts the clip it holds).</summary>
    [RuntimeOnly]
    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            _musicEnabled = value;
            _BGAudioSource.Enabled = value;
            AudioSystem.Of(World).Mixer.SetBusMuted(AudioBus.Music, !value);
        }
    }

    /// <summary>The effects switch: off disables the foreground source, so effects play nothing.</summary>
    [RuntimeOnly]
    public bool EffectsEnabled
    {
        get => _effectEnabled;
        set
        {
            _effectEnabled = value;
            _FGAudioSource.Enabled = value;
            // every other effect in the scene (footsteps, doors, the dog) goes quiet with the switch
            AudioSystem.Of(World).Mixer.SetBusMuted(AudioBus.Effects, !value);
        }
    }

    /// <summary>Effects volume; the source takes the value clamped to 0..1.</summary>
    [RuntimeOnly]
    public float EffectsVolume
    {
        set
        {
            if (float.IsNaN(value)) value = 0;
            _effectsVolume = Math.Max(value, 0f);
            _FGAudioSource.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Music volume; the source takes the value clamped to 0..1.</summary>
    [RuntimeOnly]
    public float MusicVolume
    {
        set
        {
            if (float.IsNaN(value)) value = 0;
            _musicVolume = Math.Max(value, 0f);
            _BGAudioSource.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The music source (for the settings screen and tests).</summary>
    public AudioSource MusicSource => _BGAudioSource;

    /// <summary>The effects source (for the settings screen and tests).</summary>
    public AudioSource EffectsSource => _FGAudioSource;

    protected override void Awake()
    {
        _FGAudioSource = GameObject.AddComponent<AudioSource>();
        _BGAudioSource = GameObject.AddComponent<AudioSource>();
        _BGAudioSource.Bus = AudioBus.Music;
        SoundSettings.Apply(World);
        var stored = ReadSetting(_soundEnabled.ToString());
        if (TryParseFlag(stored, out bool on)) _soundEnabled = on;
    }

    /// <summary>Starts the default clip as background music, or warns that there is none.</summary>
    public void Play()
    {
        if (_defaultBGClip == null)
        {
            Log.Warning("Default Audio Clip is required for SoundManager ");
            return;
        }
        PlayBackgroundMusic(_defaultBGClip);
    }

    /// <summary>Loops <paramref name="clip"/> on the background source from its beginning (master flag on).</summary>
    public void PlayBackgroundMusic(AudioClip? clip)
    {
        if (!_soundEnabled || clip == null) return;
        _BGAudioSource.Clip = clip;
        _BGAudioSource.Loop = true;
        _BGAudioSource.Play();
    }

    /// <summary>Plays <paramref name="clip"/> once on the foreground source, over whatever it plays (master flag on).</summary>
    public void PlayEffect(AudioClip? clip)
    {
        if (!_soundEnabled || clip == null) return;
        _FGAudioSource.PlayOneShot(clip, 1f);
    }

    /// <summary>Makes <paramref name="clip"/> the foreground source's own clip, looping as <paramref name="status"/>
    /// says, and starts it. No flag or clip test.</summary>
    public void PlayEffect(AudioClip? clip, bool status)
    {
        _FGAudioSource.Clip = clip;
        _FGAudioSource.Loop = status;
        _FGAudioSource.Play();
    }

    /// <summary>Stops the foreground source and plays <paramref name="clip"/> as its own clip (master flag on).</summary>
    public void PlayVocal(AudioClip? clip)
    {
        if (!_soundEnabled || clip == null) return;
        _FGAudioSource.Stop();
        _FGAudioSource.Clip = clip;
        _FGAudioSource.Play();
    }

    /// <summary>Stops everything the foreground source plays, one-shots included. The clip only names
    /// the effect the caller means.</summary>
    public void StopEffect(AudioClip? clip) => _FGAudioSource.Stop();

    public bool IsEffectsPlaying() => _FGAudioSource.IsPlaying;

    public void Pause() => EnableSounds = false;

    public void Resume() => EnableSounds = true;

    /// <summary>Writes the master flag as "True" or "False" and flushes the preference store to its file.</summary>
    private void PersistSetting()
    {
        if (!World.Services.TryGet<PreferenceStore>(out var store)) return;
        store.SetString(SettingsKey, _soundEnabled ? "True" : "False");
        store.Flush();
    }

    private string ReadSetting(string fallback) =>
        World.Services.TryGet<PreferenceStore>(out var store) ? store.GetString(SettingsKey, fallback) : fallback;

    /// <summary>"True" or "False" in any letter case, white space around ignored.</summary>
    internal static bool TryParseFlag(string? text, out bool value)
    {
        var t = text?.Trim();
        if (string.Equals(t, "True", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (string.Equals(t, "False", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }
}
