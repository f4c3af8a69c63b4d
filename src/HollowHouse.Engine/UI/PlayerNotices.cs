using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Short messages the player must see once — the saved settings were damaged, progress cannot be saved —
/// shown one after another in a strip across the top of the screen for <see cref="ShowSeconds"/> of real
/// time, whatever scene is up. The strip lives in the persistent scene, is drawn above every other
/// canvas and takes no clicks. Each distinct text is shown once per run.
/// </summary>
public sealed class PlayerNotices : IWorldSystem
{
    public const float ShowSeconds = 10f;
    public const int SortOrder = 30000;

    readonly World world;
    readonly Queue<string> waiting = new();
    readonly HashSet<string> posted = new(StringComparer.Ordinal);
    readonly List<string> history = new();
    GameObject? strip;
    Text? label;
    double shownAt;

    PlayerNotices(World world) => this.world = world;

    /// <summary>The notices of <paramref name="world"/>, set up on first use.</summary>
    public static PlayerNotices Of(World world) => world.SystemOf(w => new PlayerNotices(w));

    public bool RunsWhileSuspended => true;

    /// <summary>Every notice posted so far, in order.</summary>
    public IReadOnlyList<string> Posted => history;

    /// <summary>The text on screen now, or null.</summary>
    public string? Showing => strip is { ActiveSelf: true } && label != null ? label.Content : null;

    /// <summary>Queues <paramref name="text"/> for the screen; a text already posted is not shown again.</summary>
    public void Post(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (!posted.Add(text))
            return;
        history.Add(text);
        waiting.Enqueue(text);
    }

    public void LateUpdate()
    {
        var now = world.Clock.RealTimeAsDouble;
        if (Showing != null && now - shownAt < ShowSeconds)
            return;
        if (waiting.Count == 0)
        {
            if (strip is { ActiveSelf: true })
                strip.SetActive(false);
            return;
        }
        EnsureStrip();
        label!.Content = waiting.Dequeue();
        strip!.SetActive(true);
        shownAt = now;
    }

    void EnsureStrip()
    {
        if (strip is { IsDestroyed: false })
            return;
        strip = new GameObject("PlayerNotice", world);
        world.DontDestroyOnLoad(strip);
        var canvas = strip.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var back = new GameObject("NoticeBack", world);
        back.Transform.SetParent(strip.Transform, false);
        back.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -24), new Vector2(-160, 120), new Vector2(0.5f, 1));
        var image = back.AddComponent<Image>();
        image.Sprite = Sprite.RoundedBox(0.15f);
        image.Color = new Color(0.04f, 0.03f, 0.03f, 0.88f);
        image.RaycastTarget = false;
        var text = new GameObject("NoticeText", world);
        text.Transform.SetParent(back.Transform, false);
        text.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-60, -20));
        label = text.AddComponent<Text>();
        label.FontSize = 34;
        label.Color = new Color(0.96f, 0.86f, 0.7f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
    }
}
