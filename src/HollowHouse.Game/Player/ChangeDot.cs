using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The player's crosshair probe. Every frame it casts a ray from the player camera along its view and,
/// for what it finds within reach, colours the crosshair and shows the button that applies: the door
/// button over a door, the grab button over a pickable object, the interact button over a companion.
/// It remembers the object each button acts on; the buttons hand that object on. It also carries the
/// torch and water buttons, and before the first frame fits the body and the direction markers to the
/// level.
/// </summary>
/// <remarks>
/// A button shown for one object stays shown (and its object remembered) while the probe moves straight
/// from it onto another interactable object; only a frame that sees nothing, or something that is not
/// interactable, hides and clears all three. An object built of several colliders on one rigid body (a
/// double door, say) is found as the body's object, whichever of its colliders the ray meets.
/// </remarks>
public class ChangeDot : Behaviour
{
    public static ChangeDot? Instance;

    /// <summary>Body height in the first house's levels.</summary>
    public const float SmallHouseHeight = 1.8f;

    /// <summary>Body height from the second house on.</summary>
    public const float LargeHouseHeight = 2.6f;

    /// <summary>First level played with the taller body.</summary>
    public const int TallFromLevel = 4;

    public const string DoorTag = "Door";
    public const string PickableTag = "pickable";
    public const string CompanionTag = "AI";

    /// <summary>The player camera: origin and direction of the probe.</summary>
    public GameObject? camera;

    /// <summary>Reach of the probe, in metres.</summary>
    public int rayLength = 3;

    /// <summary>The crosshair: white when idle, red over an interactable object.</summary>
    public Image? cross;

    public GameObject? GeneralDoorButton;
    public GameObject? GrabButton;
    public GameObject? InteractableButon;

    /// <summary>The pickable object the grab button acts on.</summary>
    [NonSerialized] public GameObject? GrabObject;

    /// <summary>The companion the interact button acts on.</summary>
    [NonSerialized] public GameObject? InteractableObject;

    /// <summary>The door the door button acts on.</summary>
    [NonSerialized] public GameObject? GeneralDoor;

    /// <summary>The torch the player carries; its first child is the light.</summary>
    public GameObject? PlayerTorch;

    /// <summary>Carries the direction marker that leads to the tunnel in level 1.</summary>
    public GameObject? Tunnel;

    /// <summary>Carries the direction marker that leads to the door in level 5.</summary>
    public GameObject? DoorLevel5;

    private int SelectedLevel => LevelContext.Of(World).SelectedLevel;

    protected override void Awake()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void Start()
    {
        if (SelectedLevel == 1) EnableMarker(Tunnel);
        if (SelectedLevel == 5) EnableMarker(DoorLevel5);
        var body = GetComponent<CharacterController>();
        if (body != null) body.Height = SelectedLevel < TallFromLevel ? SmallHouseHeight : LargeHouseHeight;
    }

    private static void EnableMarker(GameObject? holder)
    {
        var marker = holder?.GetComponent<EnemyDirection>();
        if (marker != null) marker.Enabled = true;
    }

    protected override void Update()
    {
        if (camera == null) return;
        var view = camera.Transform;
        if (!Physics.Raycast(view.Position, view.Forward, out var hit, rayLength))
        {
            ClearAll();
            _restingOn = null;
            return;
        }

        var target = HitObject(hit);
        if (target.Layer == Layers.Interactable)
        {
            _restingOn = null;
            SetCross(Color.Red);
            if (target.CompareTag(DoorTag))
            {
                GeneralDoorButton?.SetActive(true);
                GeneralDoor = target;
            }
            else if (target.CompareTag(PickableTag))
            {
                GrabButton?.SetActive(true);
                GrabObject = target;
            }
            else if (target.CompareTag(CompanionTag))
            {
                InteractableObject = target;
                InteractableButon?.SetActive(true);
            }
            return;
        }

        ClearAll();
        // once when the probe comes to rest on it, not in every frame it stays there
        if (!ReferenceEquals(target, _restingOn)) Log.Info(target.Name + "Out check");
        _restingOn = target;
    }

    [NonSerialized] private GameObject? _restingOn;

    /// <summary>The scene object a hit stands for: the rigid body's object when the collider is part of
    /// one, else the collider's own object.</summary>
    public static GameObject HitObject(in RaycastHit hit) => hit.Rigidbody?.GameObject ?? hit.GameObject;

    private void ClearAll()
    {
        GeneralDoorButton?.SetActive(false);
        GrabButton?.SetActive(false);
        InteractableButon?.SetActive(false);
        GrabObject = null;
        InteractableObject = null;
        GeneralDoor = null;
        SetCross(Color.White);
    }

    private void SetCross(Color c)
    {
        if (cross != null) cross.Color = c;
    }

    // ---- on-screen buttons ---------------------------------------------------------------------------

    /// <summary>Grab button: takes (or uses) the object under the crosshair.</summary>
    public void OnGrabObjectButtonClick() => GrabObject?.GetComponent<PicableScript>()?.PickUpDrowUp();

    /// <summary>Interact button: cures the companion under the crosshair.</summary>
    public void OnInteractableButtonClick() => InteractableObject?.GetComponent<ChildMovement>()?.ActvateCure();

    /// <summary>Door button: a passage door in level 3, a swinging door everywhere else.</summary>
    public void OnDoorOpenerButtonClick()
    {
        if (GeneralDoor == null) return;
        if (SelectedLevel == 3) GeneralDoor.GetComponent<DoorFade>()?.ChangePlayerPos();
        else GeneralDoor.GetComponent<OpenRespectiveDoor>()?.opendoors();
    }

    /// <summary>
    /// Torch button: switches the torch's light (its first child, a spot light) on when it is off and off
    /// when it is on, with the switch's click.
    /// </summary>
    public void TouchLightOnOff()
    {
        if (PlayerTorch == null || PlayerTorch.Transform.ChildCount == 0) return;
        var light = PlayerTorch.Transform.GetChild(0).GameObject;
        light.SetActive(!light.ActiveSelf);
        Effects.Play(World, c => c.PowerButton);
    }

    /// <summary>Whether the torch light is on (for the button's look and for tests).</summary>
    public bool TorchOn => PlayerTorch != null && PlayerTorch.Transform.ChildCount > 0
        && PlayerTorch.Transform.GetChild(0).GameObject.ActiveInHierarchy;

    /// <summary>Water button: throws the flask held at the first child of the player's first child.</summary>
    public void ThroughWater()
    {
        if (Transform.ChildCount == 0) return;
        var hand = Transform.GetChild(0);
        if (hand.ChildCount == 0) return;
        hand.GetChild(0).GameObject.GetComponent<WaterThrough>()?.ThroughForward();
    }
}
