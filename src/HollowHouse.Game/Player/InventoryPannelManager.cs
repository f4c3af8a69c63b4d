using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The inventory panel of the level: ten icons, one for each valuable stolen over the game. Entering a
/// level shows the loot of the levels before it; an icon can also be shown by its name. Icons are never
/// hidden again: every level reloads the scene and starts from the icons as the scene has them.
/// </summary>
/// <remarks>Each icon is a scene object with at least one child; from some levels on the first child
/// (the "taken" mark over the icon) shows as well.</remarks>
public class InventoryPannelManager : Behaviour
{
    public static InventoryPannelManager? Instance;

    /// <summary>Held for the panel's designers; the panel reads nothing from it.</summary>
    public GameData? Gdata;

    public GameObject? Lamp1;
    public GameObject? Lamp2;
    public GameObject? Lamp3;
    public GameObject? mobile;
    public GameObject? Laptop;
    public GameObject? DiamondRing;
    public GameObject? ChestBox;
    public GameObject? Cashbox;
    public GameObject? Lcd;
    public GameObject? MicorWave;

    /// <summary>The panel the inventory button opens and closes (the icons live in it).</summary>
    public GameObject? Panel;

    private int SelectedLevel => LevelContext.Of(World).SelectedLevel;

    protected override void Awake()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    /// <summary>Shows the icons of everything taken before the level being played (nothing in levels 1 and 2).</summary>
    public void InventoryManagement()
    {
        int level = SelectedLevel;
        if (level >= 3) Show(Lamp1, Lamp2, Lamp3);
        if (level >= 4) Show(ChestBox);
        if (level >= 5) ShowMarks(ChestBox, Lamp1, Lamp2, Lamp3);
        if (level >= 6) Show(DiamondRing);
        if (level >= 7) Show(mobile, Laptop);
        if (level >= 8) Show(Cashbox);
        if (level >= 9) ShowMarks(ChestBox, Lamp1, Lamp2, Lamp3, DiamondRing, mobile, Laptop, Cashbox);
        if (level >= 10)
        {
            Show(Lcd, MicorWave);
            ShowMarks(Lcd, MicorWave);
        }
    }

    /// <summary>Shows the one icon of that exact name (case counts); any other name does nothing.</summary>
    public void UpdateInventory(string inventoryName)
    {
        var icon = inventoryName switch
        {
            nameof(Lamp1) => Lamp1,
            nameof(Lamp2) => Lamp2,
            nameof(Lamp3) => Lamp3,
            nameof(mobile) => mobile,
            nameof(Laptop) => Laptop,
            nameof(DiamondRing) => DiamondRing,
            nameof(ChestBox) => ChestBox,
            nameof(Cashbox) => Cashbox,
            nameof(Lcd) => Lcd,
            nameof(MicorWave) => MicorWave,
            _ => null,
        };
        icon?.SetActive(true);
    }

    /// <summary>The inventory button: opens the panel (with the icons of the earlier levels) or closes it.</summary>
    public void TogglePanel()
    {
        if (Panel == null) return;
        bool open = !Panel.ActiveSelf;
        if (open) InventoryManagement();
        Panel.SetActive(open);
    }

    private static void Show(params GameObject?[] icons)
    {
        foreach (var icon in icons) icon?.SetActive(true);
    }

    private static void ShowMarks(params GameObject?[] icons)
    {
        foreach (var icon in icons)
        {
            if (icon != null && icon.Transform.ChildCount > 0) icon.Transform.GetChild(0).GameObject.SetActive(true);
        }
    }
}
