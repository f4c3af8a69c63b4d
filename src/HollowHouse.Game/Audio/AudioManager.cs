using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A small stand-alone player on top of the clip catalogue's fields: its own music and effects
/// sources (made on demand under its object) and process-wide sound and music switches whose
/// buttons swap their sprites. The first one created registers and survives scene changes; any later
/// one destroys itself. It does not register as the catalogue. The game's sound goes through
/// <see cref="SoundManager"/>; this one serves buttons bound in a scene.
/// </summary>
public sealed class AudioManager : AudioClipsSource
{
    private static AudioManager? _registered;

    /// <summary>The registered audio manager (separate from the catalogue's).</summary>
    public static new AudioManager? Instance => _registered.IsAlive() ? _registered : null;

    public Sprite? SoundBtnEnabledImage;
    public Sprite? SoundBtnDisabledImage;
    public Sprite? MusicBtnEnabledImage;
    public Sprite? MusicBtnDisabledImage;

    /// <summary>Effects source, made on first use.</summary>
    [RuntimeOnly] public AudioSource? SfxSource;

    /// <summary>Music source, made on first use.</summary>
    [RuntimeOnly] public AudioSource? SoundSource;

    /// <summary>Sound switch for the whole process; on at start, not saved.</summary>
    public static bool IsSoundOn = true;

    /// <summary>Music switch for the whole process; on at start, not saved.</summary>
    public static bool IsMusicOn = true;

    protected override void Awake()
    {
        if (!_registered.IsAlive())
        {
            _registered = this;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Music: with music on, plays <paramref name="clip"/> (resuming where it was paused when
    /// it is the clip already held); with music off, only prepares it, looping.</summary>
    public void PlaySingleBg(AudioClip? clip, float volume, bool loop)
    {
        SoundSource = CheckNullAudioSource(SoundSource, false);
        if (IsMusicOn)
        {
            setAudioPref(SoundSource, clip, loop, volume);
            if (SoundSource.Time != 0) SoundSource.UnPause();
            else SoundSource.Play();
        }
        else
        {
            setAudioPref(SoundSource, clip, true, volume);
        }
    }

    /// <summary>An effect on the effects source: with sound on it plays unless the source is busy;
    /// with sound off it is only prepared.</summary>
    public void PlaySingleSfx(AudioClip? clip, float volume)
    {
        SfxSource = CheckNullAudioSource(SfxSource, false);
        if (IsSoundOn)
        {
            setAudioPref(SfxSource, clip, false, volume);
            if (!SfxSource.IsPlaying) SfxSource.Play();
        }
        else
        {
            setAudioPref(SfxSource, clip, true, volume);
        }
    }

    /// <summary>
    /// With sound on: plays <paramref name="clip"/> once on <paramref name="source"/> (made under this
    /// object when it does not exist) at <paramref name="volume"/>, over whatever it plays. Returns the
    /// source so the caller can keep one it did not have.
    /// </summary>
    public AudioSource? PlayOnShot(AudioClip? clip, float volume, AudioSource? source)
    {
        if (!IsSoundOn) return source;
        source = CheckNullAudioSource(source, false);
        if (clip != null) source.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
        else if (!source.IsPlaying) source.Play();
        return source;
    }

    /// <summary>Pauses the music.</summary>
    public void StopSingle()
    {
        if (SoundSource.IsAlive() && SoundSource!.IsPlaying) SoundSource.Pause();
    }

    public void StopSFx()
    {
        if (SfxSource.IsAlive()) SfxSource!.Stop();
    }

    public void StopExtraSFx(AudioSource? source)
    {
        if (source.IsAlive()) source!.Stop();
    }

    /// <summary>Starts the music again when the sound switch is on and it is not playing.</summary>
    public void ResumeBgSound()
    {
        if (IsSoundOn && SoundSource.IsAlive() && !SoundSource!.IsPlaying) SoundSource.Play();
    }

    /// <summary>Flips the sound switch and shows it on the button. The sources are not touched.</summary>
    public void SoundToggling(Button? button)
    {
        IsSoundOn = !IsSoundOn;
        SetFace(button, IsSoundOn ? SoundBtnEnabledImage : SoundBtnDisabledImage);
    }

    /// <summary>Flips the music switch, shows it on the button, and pauses or restarts the music.</summary>
    public void MusicToggling(Button? button)
    {
        IsMusicOn = !IsMusicOn;
        if (IsMusicOn)
        {
            SetFace(button, MusicBtnEnabledImage);
            if (SoundSource.IsAlive() && !SoundSource!.IsPlaying) SoundSource.Play();
        }
        else
        {
            SetFace(button, MusicBtnDisabledImage);
            StopSingle();
        }
    }

    private static void SetFace(Button? button, Sprite? face)
    {
        if (!button.IsAlive()) return;
        var image = button!.ResolvedTargetGraphic as Image ?? button.GetComponent<Image>();
        if (image != null) image.Sprite = face;
    }

    private static void setAudioPref(AudioSource source, AudioClip? clip, bool loop, float volume)
    {
        if (clip != null) source.GameObject.Name = clip.Name;
        source.PlayOnAwake = true;
        source.Loop = loop;
        source.Volume = volume;
        source.Clip = clip;
    }

    private AudioSource CheckNullAudioSource(AudioSource? source, bool is3D)
    {
        if (source.IsAlive()) return source!;
        var holder = new GameObject("AudioSource", World);
        holder.Transform.SetParent(Transform, false);
        var created = holder.AddComponent<AudioSource>();
        if (is3D) created.SpatialBlend = 1f;
        return created;
    }

    /// <summary>Back to the state at process start (each test starts a fresh run).</summary>
    internal static new void ResetForTests()
    {
        _registered = null;
        IsSoundOn = true;
        IsMusicOn = true;
    }
}
