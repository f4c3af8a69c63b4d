using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The victim's fall in a death scene: when the death camera is switched on, its lens (first child)
/// sinks toward the floor in game time, so the slow motion of the scene slows the fall too. The
/// camera rig's own rotation is turned by the actor that owns the scene.
/// </summary>
public sealed class DeathCameraFall : Behaviour
{
    /// <summary>Metres the lens sinks.</summary>
    public float Drop = 1.1f;

    /// <summary>Game seconds of the fall.</summary>
    public float Seconds = 3.2f;

    [NonSerialized] private Vector3 _rest;
    [NonSerialized] private bool _hasRest;

    protected override void OnEnable()
    {
        if (Transform.ChildCount == 0) return;
        var lens = Transform.GetChild(0);
        if (!_hasRest) { _rest = lens.LocalPosition; _hasRest = true; }
        lens.LocalPosition = _rest;
        lens.DOLocalMoveY(_rest.Y - Drop, Seconds).SetEase(Ease.InOutQuad);
    }
}
