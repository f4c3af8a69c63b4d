using System.Globalization;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The on-screen marker that leads to a level's target: an image with the player's distance written
/// under it ("12m"). It sits over the target while the target is in view, is pressed against the
/// nearest screen edge while the target is off to a side, and hides while the target is behind the
/// camera. Once the player has come within <see cref="DismissDistance"/> of the target it is gone for
/// good. The component sits on the target, disabled; the crosshair probe enables it in the levels that
/// show it (the tunnel in level 1, the nursery door in level 5).
/// </summary>
public class EnemyDirection : Behaviour
{
    /// <summary>Name of the scene object the markers are made under.</summary>
    public const string ContainerName = "Waypoints";

    /// <summary>Closer than this (units) the marker is dismissed.</summary>
    public const float DismissDistance = 5f;

    /// <summary>The marker template: an image with a text below it.</summary>
    public RectTransform? WayPointPrefab;

    /// <summary>The marker made from the template before the first frame.</summary>
    [NonSerialized] public RectTransform? WayPoint;

    /// <summary>The distance label inside the marker.</summary>
    [NonSerialized] public Text? Distance;

    [NonSerialized] public Transform? Player;

    /// <summary>From the target's position to the marked point.</summary>
    public Vector3 offSet = new(0, 2, 0);

    /// <summary>The marker has been dismissed for good.</summary>
    [NonSerialized] public bool IsIndicatorOffTheScreen;

    [NonSerialized] private Image? _image;
    [NonSerialized] private Camera? _camera;
    [NonSerialized] private int _shownMetres = int.MinValue;

    protected override void Start()
    {
        IsIndicatorOffTheScreen = false;
        Player = LevelContext.Of(World).Flow?.Player?.Transform;
        var container = Find(ContainerName);
        if (WayPointPrefab == null || container == null)
        {
            Log.Warning($"The marker on {GameObject.Name} has no {(WayPointPrefab == null ? "template" : $"\"{ContainerName}\" container")}; it shows nothing.");
            return;
        }
        var copy = Instantiate(WayPointPrefab.GameObject, container.Transform);
        copy.Name = $"{GameObject.Name}Marker";
        WayPoint = copy.GetComponent<RectTransform>();
        Distance = copy.GetComponentInChildren<Text>(includeInactive: true);
        _image = copy.GetComponentInChildren<Image>(includeInactive: true);
    }

    // After every Update, so the camera has already moved this frame when the marker follows it.
    protected override void LateUpdate()
    {
        if (WayPoint == null) return;
        Player = LevelContext.Of(World).Flow?.Player?.Transform ?? Player;
        var camera = PlayerCamera();
        if (camera == null) return;

        var reach = Reach();
        var screen = camera.WorldToScreenPoint(Transform.Position + offSet);
        var size = ScreenInfo.Of(World);
        var place = Clamp(screen, reach, new Vector2(size.Width, size.Height));

        if (!IsIndicatorOffTheScreen) WayPoint.GameObject.SetActive(screen.Z > 0);
        WayPoint.Transform.Position = place;

        if (Player == null) return;
        float metres = Vector3.Distance(Transform.Position, Player.Position);
        SetLabel(metres);
        if (metres < DismissDistance && !IsIndicatorOffTheScreen)
        {
            IsIndicatorOffTheScreen = true;
            WayPoint.GameObject.SetActive(false);
        }
    }

    /// <summary>The screen point pressed inside the screen so that the marker, reaching out by
    /// <paramref name="reach"/> on each side, stays whole on it (half its image on each axis at least).</summary>
    public static Vector3 Clamp(Vector3 screen, Margins reach, Vector2 screenSize)
    {
        float x = Math.Clamp(screen.X, reach.Left, Math.Max(reach.Left, screenSize.X - reach.Right));
        float y = Math.Clamp(screen.Y, reach.Bottom, Math.Max(reach.Bottom, screenSize.Y - reach.Top));
        return new Vector3(x, y, screen.Z);
    }

    /// <summary>A distance as the label shows it: whole units (halves away from zero, as the format "0"
    /// rounds), then "m".</summary>
    public static string FormatDistance(float metres) => WholeUnits(metres).ToString(CultureInfo.InvariantCulture) + "m";

    private static int WholeUnits(float metres) => (int)Math.Round((double)metres, MidpointRounding.AwayFromZero);

    private void SetLabel(float metres)
    {
        if (Distance == null) return;
        // The text is rebuilt only when the whole number changes: no garbage per frame.
        int shown = WholeUnits(metres);
        if (shown == _shownMetres && Distance.Content.Length > 0) return;
        _shownMetres = shown;
        Distance.Content = FormatDistance(metres);
    }

    /// <summary>
    /// How far the marker reaches from its placed point, in screen pixels: half the image's size on each
    /// side, and below (or above) it as far as the distance label reaches, so that a marker pressed to the
    /// bottom edge keeps its label on screen.
    /// </summary>
    private Margins Reach()
    {
        if (_image == null || WayPoint == null) return default;
        var imageRect = _image.GetComponent<RectTransform>();
        if (imageRect == null) return default;
        var at = WayPoint.Transform.Position;
        var r = imageRect.ScreenRect;
        var m = new Margins(at.X - r.X, r.XMax - at.X, at.Y - r.Y, r.YMax - at.Y);
        var labelRect = Distance?.GetComponent<RectTransform>();
        if (labelRect != null)
        {
            var t = labelRect.ScreenRect;
            m = m with { Bottom = Math.Max(m.Bottom, at.Y - t.Y), Top = Math.Max(m.Top, t.YMax - at.Y) };
        }
        return m;
    }

    /// <summary>Pixels the marker reaches out from its placed point on each side.</summary>
    public readonly record struct Margins(float Left, float Right, float Bottom, float Top);

    private Camera? PlayerCamera()
    {
        var cam = LevelContext.Of(World).Flow?.PlayerCam;
        if (_camera != null && _camera.IsAlive() && cam != null && _camera.GameObject == cam) return _camera;
        _camera = cam?.GetComponent<Camera>();
        return _camera;
    }
}
