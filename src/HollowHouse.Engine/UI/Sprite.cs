using System.Collections.Concurrent;
using System.Globalization;

namespace HollowHouse.Engine;

public enum SpriteShape
{
    /// <summary>A plain filled rectangle.</summary>
    Rectangle,
    /// <summary>A rectangle with rounded corners (<see cref="Sprite.Parameter"/>: corner radius as a fraction of the shorter side).</summary>
    RoundedBox,
    Circle,
    /// <summary>A ring (<see cref="Sprite.Parameter"/>: thickness as a fraction of the radius).</summary>
    Ring,
    /// <summary>An arrow pointing in <see cref="Sprite.Direction"/>.</summary>
    Arrow,
    /// <summary>A thin cross with a gap in the middle.</summary>
    Crosshair,
    /// <summary>A dot.</summary>
    Dot,
    /// <summary>A symbol drawn by the renderer (<see cref="Sprite.Icon"/>).</summary>
    Icon,
    /// <summary>A region of a generated texture (<see cref="Sprite.TextureName"/>, <see cref="Sprite.TextureRect"/>).</summary>
    Texture,
    /// <summary>A vertical gradient from <see cref="Sprite.Parameter"/> opacity at the bottom to full at the top.</summary>
    Gradient,
}

public enum SpriteDirection { Up, Down, Left, Right }

/// <summary>
/// A named image for the UI. Ours are procedural: a shape (rounded box, circle, ring, arrow, crosshair...),
/// an icon symbol or a region of a generated texture, tinted by the image's colour; the renderer draws them.
/// In scene files and code a sprite is written by name:
/// <c>rect</c>, <c>rounded</c> or <c>rounded:0.3</c>, <c>circle</c>, <c>ring:0.2</c>, <c>arrow:left</c>,
/// <c>crosshair</c>, <c>dot</c>, <c>gradient:0.2</c>, <c>icon:pause</c>, <c>texture:wood</c> or
/// <c>texture:wood@0,0,0.5,0.5</c> (u, v, width, height in 0..1), or a name registered with <see cref="Register"/>.
/// </summary>
public sealed class Sprite
{
    private static readonly ConcurrentDictionary<string, Sprite> Library = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The icon symbols the renderer knows.</summary>
    public static readonly IReadOnlyList<string> KnownIcons = new[]
    {
        "pause", "play", "close", "back", "next", "restart", "home", "settings", "info", "share", "star",
        "heart", "lock", "unlock", "key", "door", "hand", "grab", "torch", "water", "gun", "eye", "skull",
        "music", "music-off", "sound", "sound-off", "trophy", "video", "check", "cross", "question", "exit",
        "user", "leaderboard", "facebook", "twitter", "youtube", "shop", "ad",
    };

    private Sprite(string name, SpriteShape shape)
    {
        Name = name;
        Shape = shape;
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    /// <summary>Shape parameter: corner radius, ring thickness or gradient start, by shape.</summary>
    public float Parameter { get; private init; }

    public SpriteDirection Direction { get; private init; }

    public string Icon { get; private init; } = "";

    public string TextureName { get; private init; } = "";

    /// <summary>The region of the texture, in 0..1 texture coordinates.</summary>
    public Rect TextureRect { get; private init; } = new(0, 0, 1, 1);

    public static Sprite Rectangle { get; } = new("rect", SpriteShape.Rectangle);

    public static Sprite RoundedBox(float radius = 0.2f) =>
        new($"rounded:{F(radius)}", SpriteShape.RoundedBox) { Parameter = Math.Clamp(radius, 0, 0.5f) };

    public static Sprite Circle { get; } = new("circle", SpriteShape.Circle);

    public static Sprite Ring(float thickness = 0.15f) =>
        new($"ring:{F(thickness)}", SpriteShape.Ring) { Parameter = Math.Clamp(thickness, 0.01f, 1f) };

    public static Sprite Arrow(SpriteDirection direction = SpriteDirection.Up) =>
        new($"arrow:{direction.ToString().ToLowerInvariant()}", SpriteShape.Arrow) { Direction = direction };

    public static Sprite Crosshair { get; } = new("crosshair", SpriteShape.Crosshair);

    public static Sprite Dot { get; } = new("dot", SpriteShape.Dot);

    public static Sprite Gradient(float bottomOpacity = 0f) =>
        new($"gradient:{F(bottomOpacity)}", SpriteShape.Gradient) { Parameter = Math.Clamp(bottomOpacity, 0, 1) };

    public static Sprite IconOf(string icon)
    {
        if (!KnownIcons.Contains(icon, StringComparer.OrdinalIgnoreCase))
            throw new ArgumentException($"there is no icon \"{icon}\"; known icons: {string.Join(", ", KnownIcons)}", nameof(icon));
        var name = icon.ToLowerInvariant();
        return new Sprite("icon:" + name, SpriteShape.Icon) { Icon = name };
    }

    public static Sprite TextureOf(string textureName, Rect? region = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(textureName);
        var r = region ?? new Rect(0, 0, 1, 1);
        var name = region == null ? $"texture:{textureName}" : $"texture:{textureName}@{F(r.X)},{F(r.Y)},{F(r.Width)},{F(r.Height)}";
        return new Sprite(name, SpriteShape.Texture) { TextureName = textureName, TextureRect = r };
    }

    /// <summary>Registers a sprite under a game name ("EffectOn") so scene files can use that name.</summary>
    public static void Register(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(sprite);
        Library[name] = sprite;
    }

    public static Sprite Parse(string text) =>
        TryParse(text, out var s, out var error) ? s : throw new FormatException(error);

    /// <summary>Reads a sprite name (see the class summary); on failure <paramref name="error"/> says why.</summary>
    public static bool TryParse(string? text, out Sprite sprite, out string error)
    {
        sprite = null!;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "a sprite name cannot be empty"; return false; }
        var s = text.Trim();
        if (Library.TryGetValue(s, out var named)) { sprite = named; return true; }
        int colon = s.IndexOf(':');
        var kind = (colon < 0 ? s : s[..colon]).ToLowerInvariant();
        var arg = colon < 0 ? null : s[(colon + 1)..].Trim();
        switch (kind)
        {
            case "rect" or "rectangle" or "box" or "white":
                sprite = Rectangle; return arg == null || Bad(out error, s, "takes no argument");
            case "circle":
                sprite = Circle; return arg == null || Bad(out error, s, "takes no argument");
            case "crosshair":
                sprite = Crosshair; return arg == null || Bad(out error, s, "takes no argument");
            case "dot":
                sprite = Dot; return arg == null || Bad(out error, s, "takes no argument");
            case "rounded":
            {
                if (arg == null) { sprite = RoundedBox(); return true; }
                if (!Number(arg, out var r) || r < 0 || r > 0.5f) return Bad(out error, s, "needs a corner radius from 0 to 0.5, e.g. rounded:0.25");
                sprite = RoundedBox(r); return true;
            }
            case "ring":
            {
                if (arg == null) { sprite = Ring(); return true; }
                if (!Number(arg, out var t) || t <= 0 || t > 1) return Bad(out error, s, "needs a thickness above 0 and up to 1, e.g. ring:0.2");
                sprite = Ring(t); return true;
            }
            case "gradient":
            {
                if (arg == null) { sprite = Gradient(); return true; }
                if (!Number(arg, out var g) || g < 0 || g > 1) return Bad(out error, s, "needs a bottom opacity from 0 to 1, e.g. gradient:0.2");
                sprite = Gradient(g); return true;
            }
            case "arrow":
            {
                if (arg == null) { sprite = Arrow(); return true; }
                if (!Enum.TryParse<SpriteDirection>(arg, true, out var d) || !Enum.IsDefined(d) || char.IsDigit(arg[0]))
                    return Bad(out error, s, "needs a direction: up, down, left or right");
                sprite = Arrow(d); return true;
            }
            case "icon":
                if (string.IsNullOrEmpty(arg) || !KnownIcons.Contains(arg, StringComparer.OrdinalIgnoreCase))
                    return Bad(out error, s, $"needs one of the icons: {string.Join(", ", KnownIcons)}");
                sprite = IconOf(arg); return true;
            case "texture":
            {
                if (string.IsNullOrEmpty(arg)) return Bad(out error, s, "needs a texture name, e.g. texture:wood");
                int at = arg.IndexOf('@');
                if (at < 0) { sprite = TextureOf(arg); return true; }
                var parts = arg[(at + 1)..].Split(',');
                var v = new float[4];
                if (parts.Length != 4 || !parts.Select((p, i) => Number(p, out v[i])).All(ok => ok)
                    || v[2] <= 0 || v[3] <= 0 || v[0] < 0 || v[1] < 0 || v[0] + v[2] > 1.0001f || v[1] + v[3] > 1.0001f)
                    return Bad(out error, s, "needs a region u,v,width,height inside 0..1, e.g. texture:wood@0,0,0.5,0.5");
                var texture = arg[..at].Trim();
                if (texture.Length == 0) return Bad(out error, s, "needs a texture name before @");
                sprite = TextureOf(texture, new Rect(v[0], v[1], v[2], v[3]));
                return true;
            }
            default:
                error = $"\"{s}\" is not a sprite: use rect, rounded, circle, ring, arrow, crosshair, dot, gradient, icon:NAME, texture:NAME or a registered name";
                return false;
        }
    }

    private static bool Bad(out string error, string text, string problem)
    {
        error = $"sprite \"{text}\" {problem}";
        return false;
    }

    private static bool Number(string s, out float v) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public override string ToString() => Name;

    // Scene files write sprites by name.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSceneReader() =>
        SceneValues.Register(typeof(Sprite), static (node, reader) =>
            TryParse(reader.ReadString(node), out var sprite, out var error) ? sprite : throw reader.Fail(node, error + $" (for {reader.What})"));
}
