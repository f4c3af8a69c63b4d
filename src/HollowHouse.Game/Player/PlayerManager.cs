using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The player's side of proximity grabbing. While the player's body touches an item whose volume has the
/// player inside, the grab button shows; pressing it takes the item. In level 5 the same button hands the
/// player the gun and ends the level, item or not.
/// </summary>
public class PlayerManager : Behaviour
{
    public static PlayerManager? Instance;

    /// <summary>The level in which the grab button gives the gun and ends the level.</summary>
    public const int GunLevel = 5;

    /// <summary>Items still to be grabbed (the count of the level's items at start, less one per grab).</summary>
    public int grabObj;

    /// <summary>An item is within reach.</summary>
    public bool GrabObj;

    /// <summary>The proximity grab button.</summary>
    public GameObject? GrabButton;

    /// <summary>The player's first-person gun, handed over in level 5.</summary>
    public GameObject? FPSGun;

    /// <summary>The item within reach.</summary>
    [NonSerialized] public GameObject? GrabingObject;

    protected override void Awake()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void Start()
    {
        grabObj = LevelContext.Of(World).Record?.itemsToSteal.Length ?? 0;
    }

    protected override void OnTriggerStay(Collider other)
    {
        var item = other.GameObject;
        if (!item.CompareTag("itemstoGrab")) return;
        var grab = item.GetComponent<GrabThingsScript>();
        if (grab == null || !grab.GrabMe) return;
        GrabObj = true;
        GrabingObject = item;
        GrabButton?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other) => GrabButton?.SetActive(false);

    /// <summary>Proximity grab button.</summary>
    public void GrabObjects()
    {
        var level = LevelContext.Of(World).Record;
        if (level == null || level.itemsToSteal.Length == 0) return;
        if (GrabObj)
        {
            GrabButton?.SetActive(false);
            GrabObj = false;
            grabObj--;
            Log.Info("grabObjec===" + grabObj);
            GrabingObject?.SetActive(false);
        }
        if (LevelContext.Of(World).SelectedLevel == GunLevel)
        {
            FPSGun?.SetActive(true);
            LevelContext.Of(World).EndLevel();
        }
        Effects.Play(World, c => c.grab);
    }
}
