using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A slow camera move for the intro and end shots of a level: from the pose the scene gives it, the
/// camera glides by <see cref="Travel"/> (local metres) and turns by <see cref="Pan"/> and
/// <see cref="Tilt"/> degrees over <see cref="Seconds"/>, eased in and out. It counts real time, so a
/// paused game does not freeze the shot. Several of these under one camera group take turns: each
/// camera is switched on only inside its window [<see cref="ShowFrom"/>, ShowFrom + <see cref="ShowFor"/>)
/// of seconds since the group was shown (ShowFor 0: until the group is hidden). Each showing restarts
/// the move from the scene pose. Lights under the camera (a soft fill on what the shot looks at) shine
/// only while the camera is the one on screen.
/// </summary>
public sealed class HouseIntroCamera : Behaviour
{
    public Vector3 Travel;
    public float Pan;
    public float Tilt;
    public float Seconds = 6f;
    public float ShowFrom;
    public float ShowFor;

    /// <summary>
    /// A child named "Fill" (the shot's soft light) is moved along the view to this fraction of the
    /// distance to the first wall or piece the camera looks at, so it lights what the shot shows; 0 leaves
    /// it where the scene put it.
    /// </summary>
    public float FillReach = 0.6f;

    /// <summary>Nearest and farthest the fill light is put in front of the camera, metres.</summary>
    public const float FillNearest = 1.2f, FillFarthest = 5f;

    [NonSerialized] private bool _captured;
    [NonSerialized] private Vector3 _startPosition;
    [NonSerialized] private Quaternion _startRotation;
    [NonSerialized] private float _elapsed;

    /// <summary>Real seconds since the group was last shown.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Whether this camera is the one on screen now.</summary>
    public bool Showing => _elapsed >= ShowFrom && (ShowFor <= 0 || _elapsed < ShowFrom + ShowFor);

    protected override void OnEnable()
    {
        if (!_captured)
        {
            _startPosition = Transform.LocalPosition;
            _startRotation = Transform.LocalRotation;
            _captured = true;
        }
        _elapsed = 0;
        Apply();
        AimFill();
    }

    /// <summary>Puts the fill light between the camera and what it looks at, from the shot's starting pose.</summary>
    void AimFill()
    {
        if (FillReach <= 0) return;
        var fill = Transform.Find("Fill");
        if (fill == null) return;
        Physics.SyncTransforms();
        var from = Transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        float distance = Physics.Raycast(from, forward, out var hit, 20f, triggers: QueryTriggerInteraction.Ignore) ? hit.Distance : 20f;
        float ahead = Math.Clamp(distance * FillReach, FillNearest, FillFarthest);
        fill.LocalPosition = new Vector3(0, -0.35f, ahead);   // a little under the view, off the ceiling
    }

    protected override void Update()
    {
        _elapsed += Clock.UnscaledDeltaTime;
        Apply();
    }

    [NonSerialized] private readonly List<Light> _fills = new();

    void Apply()
    {
        var camera = GetComponent<Camera>();
        bool showing = Showing;
        if (camera != null) camera.Enabled = showing;
        GetComponentsInChildren(_fills, includeInactive: true);
        foreach (var fill in _fills) fill.Enabled = showing;
        _fills.Clear();
        float t = Seconds <= 0 ? 1f : Math.Clamp((_elapsed - ShowFrom) / Seconds, 0f, 1f);
        float e = t * t * (3 - 2 * t);
        Transform.LocalPosition = _startPosition + Vector3.Transform(Travel * e, _startRotation);
        Transform.LocalRotation = _startRotation * MathX.Euler(Tilt * e, Pan * e, 0);
    }
}
