/*
 * Checks which loot icons of the inventory panel are active, and which carry a mark, for a given
 * selected level, icon name or panel toggle. The constructor builds a fresh world holding a
 * GameManager, a hidden panel and one hidden icon per entry of Names, then hands the icons to the
 * inventory component by reflection. Tests set SelectedLevel or call the component, and read the
 * outcome back as space-joined names through Shown and Marked. Published instances outlive a
 * world, so they are reset before it is built and after it is disposed.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

[Collection(GameStatics.Name)]
public sealed class InventoryTests : IDisposable
{
    /// <summary>
    /// Each entry must match a public field of InventoryPannelManager, spelling and case included,
    /// because the constructor looks the field up by it. Shown and Marked list names in this order,
    /// so the strings in Levels follow it too.
    /// </summary>
    static readonly string[] Names = { "Lamp1", "Lamp2", "Lamp3", "mobile", "Laptop", "DiamondRing", "ChestBox", "Cashbox", "Lcd", "MicorWave" };

    readonly World _world;
    readonly GameManager _manager;
    readonly InventoryPannelManager _inventory;
    readonly Dictionary<string, GameObject> _icons = new();

    public InventoryTests()
    {
        Reset();
        _world = new World();
        _manager = new GameObject("GameManager").AddComponent<GameManager>();
        var holder = new GameObject("Inventory");
        _inventory = holder.AddComponent<InventoryPannelManager>();
        var panel = new GameObject("InventoryPanel");
        panel.SetActive(false);
        _inventory.Panel = panel;
        foreach (var name in Names)
        {
            var icon = new GameObject(name);
            icon.Transform.SetParent(panel.Transform, false);
            icon.SetActive(false);
            // The order matters: Marked reads child 0 and AnySecondChild reads child 1, so Taken
            // has to be attached first.
            foreach (var child in new[] { "Taken", "Label" })
            {
                var c = new GameObject(child);
                c.Transform.SetParent(icon.Transform, false);
                c.SetActive(false);
            }
            _icons[name] = icon;
            // A name without a matching field gives null here and throws, which fails the tests at
            // setup.
            typeof(InventoryPannelManager).GetField(name)!.SetValue(_inventory, icon);
        }
    }

    static void Reset()
    {
        PublishedInstances.ResetForTests();
    }

    public void Dispose()
    {
        _world.Dispose();
        Reset();
    }

    /// <summary>
    /// ActiveSelf is the icon's own switch, so an icon counts as shown even while the panel above
    /// it is hidden.
    /// </summary>
    string Shown() => string.Join(" ", Names.Where(n => _icons[n].ActiveSelf));

    string Marked() => string.Join(" ", Names.Where(n => _icons[n].Transform.GetChild(0).GameObject.ActiveSelf));

    bool AnySecondChild() => Names.Any(n => _icons[n].Transform.GetChild(1).GameObject.ActiveSelf);

    /// <summary>
    /// Each row holds a level, the icons shown and the icons marked. Marks trail the icons: the
    /// lamps appear at 3 and are marked at 5, while DiamondRing appears at 6 and is marked at 9.
    /// Level 12 expects the same as level 10.
    /// </summary>
    public static TheoryData<int, string, string> Levels => new()
    {
        { 0, "", "" },
        { 1, "", "" },
        { 2, "", "" },
        { 3, "Lamp1 Lamp2 Lamp3", "" },
        { 4, "Lamp1 Lamp2 Lamp3 ChestBox", "" },
        { 5, "Lamp1 Lamp2 Lamp3 ChestBox", "Lamp1 Lamp2 Lamp3 ChestBox" },
        { 6, "Lamp1 Lamp2 Lamp3 DiamondRing ChestBox", "Lamp1 Lamp2 Lamp3 ChestBox" },
        { 7, "Lamp1 Lamp2 Lamp3 mobile Laptop DiamondRing ChestBox", "Lamp1 Lamp2 Lamp3 ChestBox" },
        { 8, "Lamp1 Lamp2 Lamp3 mobile Laptop DiamondRing ChestBox Cashbox", "Lamp1 Lamp2 Lamp3 ChestBox" },
        { 9, "Lamp1 Lamp2 Lamp3 mobile Laptop DiamondRing ChestBox Cashbox", "Lamp1 Lamp2 Lamp3 mobile Laptop DiamondRing ChestBox Cashbox" },
        { 10, string.Join(" ", Names), string.Join(" ", Names) },
        { 12, string.Join(" ", Names), string.Join(" ", Names) },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Entering_a_level_shows_the_loot_of_the_levels_before_it(int level, string icons, string marks)
    {
        _manager.SelectedLevel = level;
        _inventory.InventoryManagement();
        Assert.Equal(icons, Shown());
        Assert.Equal(marks, Marked());

        _inventory.InventoryManagement(); // a second call changes nothing
        Assert.Equal(icons, Shown());
        Assert.Equal(marks, Marked());
        Assert.False(AnySecondChild());
    }

    [Theory]
    [InlineData("Laptop", "Laptop")]
    [InlineData("MicorWave", "MicorWave")]
    [InlineData("mobile", "mobile")]
    [InlineData("laptop", "")]
    [InlineData("Mobile", "")]
    [InlineData("Laptop ", "")]
    [InlineData("MicroWave", "")]
    [InlineData("Panel", "")]
    [InlineData("Gdata", "")]
    [InlineData("", "")]
    public void One_icon_is_shown_by_its_exact_name_without_its_mark(string name, string shown)
    {
        _inventory.UpdateInventory(name);
        Assert.Equal(shown, Shown());
        Assert.Equal("", Marked());
        Assert.False(_inventory.Panel!.ActiveSelf);
    }

    [Fact]
    public void Icons_stay_shown_and_the_button_opens_the_panel_with_the_earlier_loot()
    {
        // Level 4 accounts for the lamps and ChestBox. Lcd is not due until level 10 in the table
        // above, so here it can only come from the UpdateInventory call.
        _manager.SelectedLevel = 4;
        _inventory.UpdateInventory("Lcd");

        _inventory.TogglePanel();
        Assert.True(_inventory.Panel!.ActiveSelf);
        Assert.Equal("Lamp1 Lamp2 Lamp3 ChestBox Lcd", Shown());

        _inventory.TogglePanel();
        Assert.False(_inventory.Panel.ActiveSelf);
        Assert.Equal("Lamp1 Lamp2 Lamp3 ChestBox Lcd", Shown());
    }

    [Fact]
    public void The_first_panel_stays_published()
    {
        Assert.Same(_inventory, InventoryPannelManager.Instance);
        var second = new GameObject("Second").AddComponent<InventoryPannelManager>();
        Assert.Same(_inventory, InventoryPannelManager.Instance);

        // Once the first panel is gone, the slot goes to the next one added; second, turned away
        // earlier, does not inherit it.
        _world.Destroy(_inventory.GameObject);
        _world.Step(1f / 60);
        var third = new GameObject("Third").AddComponent<InventoryPannelManager>();
        Assert.Same(third, InventoryPannelManager.Instance);
        Assert.NotSame(second, InventoryPannelManager.Instance);
    }
}
