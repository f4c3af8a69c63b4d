using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A swinging door: one or more leaves that turn together between their closed and open rotations in
/// 1.5 s. The door button opens and closes it. A locked door only sounds its lock until the level's key
/// (the first of the level's items to steal) has been taken; then it opens and stays open, and in level 1
/// it is the way out. In level 5 the door named "DoorChild" ends the level. A companion tagged "Child"
/// walking into the door's volume pushes it open.
/// A <see cref="NavObstacle"/> on the door shuts its opening to every navigating actor while the door is
/// closed and frees it the moment the door starts to open, so nothing walks through a shut leaf.
/// </summary>
public class OpenRespectiveDoor : Behaviour
{
    public const string LockedCaption = "[Door is locked]";
    public const string OpenCaption = "[Door creaks open]";
    public const string CloseCaption = "[Door shuts]";

    /// <summary>A door heard within this many metres gets a caption.</summary>
    public const float HearingDistance = 15f;

    /// <summary>Seconds per turn of the leaves.</summary>
    public const float TurnSeconds = 1.5f;

    public const string ChildDoorName = "DoorChild";

    /// <summary>The leaves, turned together.</summary>
    public GameObject[] Doors = Array.Empty<GameObject>();

    /// <summary>For leaf i, its local rotation (Euler degrees) when open.</summary>
    public Vector3[] DoorOpenPositions = Array.Empty<Vector3>();

    /// <summary>For leaf i, its local rotation (Euler degrees) when closed.</summary>
    public Vector3[] DoorClosePosition = Array.Empty<Vector3>();

    /// <summary>1 while the door is open or opening, 0 while closed.</summary>
    public int Open;

    /// <summary>Locked until the level's key is taken.</summary>
    public bool LockState;

    [NonSerialized] private NavObstacle? _way;

    protected override void Awake()
    {
        _way = GetComponent<NavObstacle>();
        // A door the scene places open stands open from the first frame.
        if (Open == 1)
            for (int i = 0; i < Doors.Length && i < DoorOpenPositions.Length; i++)
                if (Doors[i] != null) Doors[i].Transform.LocalEulerAngles = DoorOpenPositions[i];
        HoldTheWay();
    }

    /// <summary>Whether actors can walk through the doorway now.</summary>
    public bool WayOpen => _way == null || !_way.Enabled;

    // Open and shut are both decided at the press, not at the end of the swing: the way clears as the
    // leaf starts to move, and a door swinging shut already bars it.
    private void HoldTheWay()
    {
        if (_way != null) _way.Enabled = Open == 0;
    }

    /// <summary>The key is still in the house (the first item to steal is active).</summary>
    public bool KeyStillInHouse
    {
        get
        {
            var items = LevelContext.Of(World).Record?.itemsToSteal;
            return items is { Length: > 0 } && items[0] != null && items[0].ActiveInHierarchy;
        }
    }

    /// <summary>Door button.</summary>
    public void opendoors()
    {
        int level = LevelContext.Of(World).SelectedLevel;
        if (LockState)
        {
            if (KeyStillInHouse)
            {
                Captions.Say(this, LockedCaption, Effects.Play(World, c => c.LockedLock));
                return;
            }
            if (Open == 0)
            {
                Open = 1;
                Turn(DoorOpenPositions);
            }
            if (level == 1) LevelContext.Of(World).EndLevel();
            Captions.SayNearby(this, OpenCaption, Effects.Play(World, c => c.Door), HearingDistance);
            return;
        }

        if (Open == 1)
        {
            Open = 0;
            Turn(DoorClosePosition);
        }
        else
        {
            Open = 1;
            Turn(DoorOpenPositions);
        }
        if (level == 5 && GameObject.Name == ChildDoorName) LevelContext.Of(World).EndLevel();
        Captions.SayNearby(this, Open == 1 ? OpenCaption : CloseCaption, Effects.Play(World, c => c.Door), HearingDistance);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Child")) return;
        Log.Info("Child Triggered");
        Open = 1;
        Turn(DoorOpenPositions);
    }

    private void Turn(Vector3[] rotations)
    {
        HoldTheWay();
        for (int i = 0; i < Doors.Length; i++)
        {
            if (Doors[i] == null || i >= rotations.Length) continue;
            Doors[i].Transform.DOLocalRotate(rotations[i], TurnSeconds);
        }
    }
}
