using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;
using HollowHouse.Engine.Ads;

namespace HollowHouse.Desktop.App;

/// <summary>The advertisement shows of the world's overlay host, as cards for the renderer to draw.</summary>
public sealed class AdOverlaySource(World world) : IOverlaySource
{
    private static readonly Color Accent = new(0.75f, 0.08f, 0.06f);

    public int OverlayCount => world.Services.TryGet<AdOverlayHost>(out var host) ? host.Overlays.Count : 0;

    public OverlayView GetOverlay(int index)
    {
        var o = AdOverlayHost.Of(world).Overlays[index];
        var close = o.CanClose ? "Close" : $"Close in {MathF.Ceiling(o.CloseCountdown):0}";
        var body = o.Kind == AdOverlayKind.Video && o.Duration is { } d
            ? $"{o.Body}  ({MathF.Max(0, d - o.Elapsed):0} s)"
            : o.Body;
        // a short fade in, on real time like the show itself
        var opacity = Math.Clamp(o.Elapsed / 0.2f, 0f, 1f);
        return new OverlayView(o.Title, body, close, opacity, Accent);
    }
}
