using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>One line on screen: what is heard and, for a sound with a place, where it comes from.</summary>
public sealed class Caption
{
    internal Caption(string text, Transform? source, Vector3? position, float seconds, string? key)
    {
        Text = text;
        Key = key;
        Source = source;
        FixedPosition = position;
        Remaining = seconds;
    }

    public string Text { get; internal set; }

    /// <summary>What the line stands for when its words change as it goes on (the countdown), if anything.</summary>
    public string? Key { get; }

    /// <summary>The object that makes the sound (followed while it moves), if any.</summary>
    public Transform? Source { get; }

    /// <summary>A fixed place of the sound when there is no object to follow.</summary>
    public Vector3? FixedPosition { get; }

    /// <summary>Seconds of real time left on screen.</summary>
    public float Remaining { get; internal set; }

    /// <summary>Where the sound comes from now, or null for a sound without a place (the countdown).</summary>
    public Vector3? Position => Source != null && Source.GameObject.IsAlive() ? Source.Position : FixedPosition;

    public bool IsPositional => Position != null;
}

/// <summary>
/// Subtitles for the sounds that matter: a short line at the bottom of the screen while the sound lasts (at
/// least <see cref="MinSeconds"/>), at most <see cref="MaxShown"/> at once with the newest at the bottom, and
/// an arrow toward the source of a sound with a place. Shown only while the player has captions on
/// ("settings.captions"); their size follows "settings.caption_size" (0.75..2). Game code calls
/// <see cref="Say(Component, string, AudioClip?, bool)"/> next to the sound it plays; a line already on
/// screen is kept on screen instead of shown twice, so footsteps every half second make one line.
/// Lines count down on real time, so they go on while a panel holds the game.
/// </summary>
public sealed class Captions : IWorldSystem
{
    public const string EnabledKey = "settings.captions";
    public const string SizeKey = "settings.caption_size";
    public const float MinSeconds = 1.5f;
    /// <summary>A long or looping clip keeps its line no longer than this unless said again.</summary>
    public const float MaxSeconds = 6f;
    public const int MaxShown = 3;
    public const float MinSize = 0.75f, MaxSize = 2f;

    private readonly World _world;
    private readonly List<Caption> _lines = new();
    private float _size = 1f;
    private bool _enabled;

    private Captions(World world)
    {
        _world = world;
        if (world.Services.TryGet<PreferenceStore>(out var prefs))
        {
            Enabled = StoredValues.ReadBool(prefs, EnabledKey, false);
            Size = ReadSize(prefs);
        }
    }

    /// <summary>After the behaviours' late update: lines said this frame are counted from the next.</summary>
    public int Order => SystemOrder.Audio - 100;

    /// <summary>The lines on screen, oldest first (drawn top to bottom, so the newest is at the bottom).</summary>
    public IReadOnlyList<Caption> Lines => _lines;

    /// <summary>Raised for each new line (not for a line said again).</summary>
    public event Action<Caption>? Added;

    /// <summary>The player's captions setting. Switching off clears the screen.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) _lines.Clear();
        }
    }

    /// <summary>The text size relative to the normal size, 0.75..2.</summary>
    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) ? Math.Clamp(value, MinSize, MaxSize) : 1f;
    }

    /// <summary>The world's captions, made on first use with the stored settings.</summary>
    public static Captions Of(World world) => world.SystemOf(w => new Captions(w));

    /// <summary>Shows a caption for a sound that <paramref name="emitter"/> makes: for as long as
    /// <paramref name="clip"/> lasts (at least <see cref="MinSeconds"/>), with an arrow toward the emitter
    /// when <paramref name="positional"/>. Returns the line, or null while captions are off.</summary>
    public static Caption? Say(Component emitter, string text, AudioClip? clip = null, bool positional = true) =>
        Of(emitter.World).Show(text, clip?.Length ?? 0f, positional ? emitter.Transform : null);

    /// <summary>Shows a caption for a sound at <paramref name="emitter"/> only when it is within
    /// <paramref name="hearing"/> metres of the ears (the audio listener, else the drawn camera).</summary>
    public static Caption? SayNearby(Component emitter, string text, AudioClip? clip, float hearing)
    {
        var captions = Of(emitter.World);
        if (!captions.Enabled) return null;
        var ears = Ears(emitter.World);
        if (ears != null && Vector3.Distance(ears.Value, emitter.Transform.Position) > hearing) return null;
        return captions.Show(text, clip?.Length ?? 0f, emitter.Transform);
    }

    /// <summary>Where the player hears from: the audio listener, else the drawn camera; null when neither is up.</summary>
    public static Vector3? Ears(World world)
    {
        var listener = AudioSystem.Of(world).Listener;
        if (listener != null && listener.IsActiveAndEnabled) return listener.Transform.Position;
        return Camera.ActiveIn(world)?.Transform.Position;
    }

    /// <summary>Shows a caption for <paramref name="seconds"/> (at least <see cref="MinSeconds"/>), with an arrow
    /// toward <paramref name="source"/> or <paramref name="position"/> when one is given. A line with a
    /// <paramref name="key"/> replaces the words of the line of the same key instead of adding one.</summary>
    public Caption? Show(string text, float seconds = 0f, Transform? source = null, Vector3? position = null, string? key = null)
    {
        if (!Enabled || string.IsNullOrWhiteSpace(text)) return null;
        float life = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, MinSeconds, MaxSeconds);
        for (int i = 0; i < _lines.Count; i++)
        {
            var same = _lines[i];
            bool match = key != null ? same.Key == key : same.Key == null && same.Text == text && ReferenceEquals(same.Source, source);
            if (!match) continue;
            same.Text = text;
            same.Remaining = Math.Max(same.Remaining, life);
            return same;
        }
        var line = new Caption(text, source, source == null ? position : null, life, key);
        if (_lines.Count >= MaxShown) _lines.RemoveAt(0);
        _lines.Add(line);
        Added?.Invoke(line);
        return line;
    }

    /// <summary>Takes the stored settings again (the settings screen wrote them).</summary>
    public void Reload()
    {
        if (!_world.Services.TryGet<PreferenceStore>(out var prefs)) return;
        Enabled = StoredValues.ReadBool(prefs, EnabledKey, false);
        Size = ReadSize(prefs);
    }

    private static float ReadSize(PreferenceStore prefs)
    {
        if (!StoredValues.TryReadNumber(prefs, SizeKey, out float v)) return 1f;
        if (v > 5f) v /= 100f; // written as a percentage
        return Math.Clamp(v, MinSize, MaxSize);
    }

    void IWorldSystem.LateUpdate()
    {
        float dt = _world.Clock.UnscaledDeltaTime;
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            var line = _lines[i];
            line.Remaining -= dt;
            if (line.Remaining <= 0f || (line.Source != null && !line.Source.GameObject.IsAlive())) _lines.RemoveAt(i);
        }
    }

    void IWorldSystem.OnSceneUnloading(Scene scene) => _lines.Clear();

    /// <summary>
    /// The direction of a sound as seen by a viewer: degrees clockwise from straight ahead (0 ahead, 90 to the
    /// right, 180 behind), on the ground plane.
    /// </summary>
    public static float BearingDegrees(Vector3 viewerPosition, Vector3 viewerForward, Vector3 soundPosition)
    {
        var to = soundPosition - viewerPosition;
        var flatTo = new Vector2(to.X, to.Z);
        var flatFwd = new Vector2(viewerForward.X, viewerForward.Z);
        if (flatTo.LengthSquared() < 1e-6f || flatFwd.LengthSquared() < 1e-6f) return 0f;
        float a = MathF.Atan2(flatTo.X, flatTo.Y) - MathF.Atan2(flatFwd.X, flatFwd.Y);
        float deg = a * MathX.Rad2Deg;
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg <= -180f) deg += 360f;
        return deg;
    }
}
