namespace HollowHouse.Engine;

/// <summary>
/// The world's audio: the enabled sources and listeners, the mixer and the output. It joins the
/// world on first use (the first audio source or listener, or <see cref="Of"/>) with a silent
/// <see cref="NullAudioOutput"/>; the desktop backend swaps in its device with <see cref="Install"/>.
/// Once a frame, after the behaviours' late update, it pumps the output with the unscaled frame
/// time, so sounds run on while the game's time scale is 0.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();

    private AudioSystem(World world, IAudioOutput output)
    {
        _world = world;
        Output = output;
        Mixer = new AudioMixer(this, output.SampleRate);
    }

    public int Order => SystemOrder.Audio;

    public IAudioOutput Output { get; private set; }

    public AudioMixer Mixer { get; }

    /// <summary>Master volume, 0..1.</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>Silences everything without touching the master volume (the --mute switch).</summary>
    public bool Muted
    {
        get => Mixer.Muted;
        set => Mixer.Muted = value;
    }

    /// <summary>The listener that hears: the one enabled last, or none.</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    internal List<AudioSource> Sources => _sources;

    /// <summary>The enabled sources, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> EnabledSources => _sources;

    /// <summary>The world's audio system, created with a silent output when there is none yet.</summary>
    public static AudioSystem Of(World world) => world.SystemOf(w => new AudioSystem(w, new NullAudioOutput()));

    /// <summary>Puts <paramref name="output"/> in place of the world's current output (which is disposed).</summary>
    public static AudioSystem Install(World world, IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var system = Of(world);
        system.SetOutput(output);
        return system;
    }

    public void SetOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, Output)) return;
        var old = Output;
        Output = output;
        Mixer.SampleRate = output.SampleRate;
        old.Dispose();
    }

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void Register(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
        if (_listeners.Count > 1)
            _world.Log.Warning($"There are {_listeners.Count} audio listeners in the scene; the one on \"{listener.GameObject.Name}\" hears.");
    }

    internal void Unregister(AudioListener listener) => _listeners.Remove(listener);

    void IWorldSystem.LateUpdate()
    {
        try
        {
            Output.Pump(Mixer, _world.Clock.UnscaledDeltaTime);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a failing device must not end the game: report once and go on silently
            _world.Log.Error($"The audio output \"{Output.Name}\" failed ({e.GetType().Name}: {e.Message}); the game goes on without sound.");
            var failed = Output;
            Output = new NullAudioOutput(failed.SampleRate);
            Mixer.SampleRate = Output.SampleRate;
            try { failed.Dispose(); } catch (Exception) { /* already broken */ }
        }
    }
}
