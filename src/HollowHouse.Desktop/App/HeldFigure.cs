using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.App;

/// <summary>
/// Keeps an actor standing where a script's "actor" command put it, for looking at the figure: the
/// other behaviours on the actor's object (its navigation agent, its game scripts) are switched off, its
/// animator and rig go on, and the animator shows the asked state at the figure's own cadence.
/// </summary>
public sealed class HeldFigure : Behaviour
{
    [NonSerialized] private Vector3 _position;
    [NonSerialized] private Quaternion _rotation = Quaternion.Identity;
    [NonSerialized] private string _state = "";
    [NonSerialized] private readonly List<Behaviour> _stopped = new();
    [NonSerialized] private bool? _synced;

    public void Hold(Vector3 position, float yawDegrees, string state)
    {
        Enabled = true;
        _position = position;
        _rotation = MathX.Euler(0, yawDegrees, 0);
        _state = state;
        foreach (var b in GameObject.GetComponents<Behaviour>())
            if (b is not (HeldFigure or Animator or CharacterRig or AudioSource) && b.Enabled)
            {
                b.Enabled = false;
                _stopped.Add(b);
            }
        if (GetComponent<CharacterRig>() is { } rig)
        {
            _synced ??= rig.SyncToVelocity;
            rig.SyncToVelocity = false;
        }
        Place();
        if (_state != "") GetComponent<Animator>()?.Play(_state);
    }

    /// <summary>Lets the figure go from where it stands: the behaviours the hold stopped go on again.</summary>
    public void Release()
    {
        foreach (var b in _stopped)
            if (!b.IsDestroyed) b.Enabled = true;
        _stopped.Clear();
        if (_synced is { } synced && GetComponent<CharacterRig>() is { } rig) rig.SyncToVelocity = synced;
        _synced = null;
        Enabled = false;
    }

    public bool Holding => Enabled;

    protected override void Update()
    {
        Place();
        var animator = GetComponent<Animator>();
        if (animator == null || _state == "") return;
        // A controller that walks on the ground speed sees the speed of the shown gait.
        var rig = GetComponent<CharacterRig>();
        var motion = animator.CurrentMotion;
        animator.SetFloat("Speed", rig == null ? 0f : motion == RigMotion.Run ? rig.RunSpeed : motion == RigMotion.Walk ? rig.WalkSpeed : 0f);
        if (animator.CurrentState != _state) animator.Play(_state);
    }

    private void Place()
    {
        Transform.Position = _position;
        Transform.Rotation = _rotation;
    }
}
