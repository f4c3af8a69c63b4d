using System.Text;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

[Collection(GameStatics.Name)]
public class LevelSelectionTests
{
    /// <summary>Ten level buttons (all but the first not interactable) and nine locks, as the scene starts.</summary>
    private static string Yaml(int levels = 10, int locks = 9)
    {
        var sb = new StringBuilder("""
            objects:
              - id: clips
                components:
                  - AudioClipsSource: {GenericButtonClip: t_click}
              - id: Selection
                components:
                  - LevelSelectionHandler:
            """).Append('\n');
        sb.Append("          LockObjs: [").Append(string.Join(", ", Enumerable.Range(2, locks).Select(i => $"\"@Lock{i}\""))).Append("]\n");
        sb.Append("          LevelObjs: [").Append(string.Join(", ", Enumerable.Range(1, levels).Select(i => $"\"@Level{i}\""))).Append("]\n");
        for (int i = 1; i <= levels; i++)
        {
            sb.Append($"  - id: Level{i}\n    components:\n      - Image\n      - Button:\n          Interactable: {(i == 1 ? "true" : "false")}\n");
            sb.Append($"          OnClick: {{Calls: [{{Target: \"@Selection\", Method: LevelButtonPressed, Argument: \"{i}\"}}]}}\n");
        }
        for (int i = 2; i < locks + 2; i++) sb.Append($"  - id: Lock{i}\n    components: [Image]\n");
        sb.Append("  - id: Back\n    components:\n      - Image\n      - Button: {OnClick: {Calls: [{Target: \"@Selection\", Method: BackButtonClick}]}}\n");
        return sb.ToString();
    }

    private static FrontendFixture Start(int? stored, int levels = 10, int locks = 9)
    {
        var f = new FrontendFixture(p => { if (stored is int v) p.SetInt(PrefKeys.Levels, v); });
        new GameObject("GameManager", f.World).AddComponent<GameManager>();
        f.App.LockPointer();                       // as a level leaves it
        f.Scene("LevelSelection", Yaml(levels, locks)).Start("LevelSelection");
        return f;
    }

    private static int[] Playable(FrontendFixture f) =>
        Enumerable.Range(1, 10).Where(i => f.Get<Button>("Level" + i).IsInteractable()).ToArray();

    private static int[] Locked(FrontendFixture f) =>
        Enumerable.Range(2, 9).Where(i => f.Object("Lock" + i).ActiveSelf).ToArray();

    public static TheoryData<int?, int, int> Progress => new()
    {
        // stored "Levels", highest playable level, LvlUnlocked
        { null, 1, 0 },
        { 0, 1, 0 },
        { -3, 1, -3 },
        { 1, 2, 1 },
        { 3, 4, 3 },
        { 7, 8, 7 },
        { 9, 10, 9 },
        { 10, 10, 10 },
        { 25, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Stored_progress_unlocks_the_levels_up_to_one_past_the_highest_completed(int? stored, int highest, int unlocked)
    {
        using var f = Start(stored);
        Assert.Equal(Enumerable.Range(1, highest), Playable(f));
        Assert.Equal(Enumerable.Range(highest + 1, 10 - highest), Locked(f));
        Assert.Equal(unlocked, f.Get<LevelSelectionHandler>("Selection").LvlUnlocked);
        Assert.True(f.World.Log.Contains("in start"));
        Assert.False(f.App.PointerLockRequested);
    }

    [Fact]
    public void A_locked_level_button_cannot_be_pressed()
    {
        using var f = Start(2);
        Assert.False(f.Click("Level4"));
        f.Frames(2);
        Assert.Equal("LevelSelection", f.World.ActiveScene.Name);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 5)]
    [InlineData(10, 12)]
    public void A_level_button_selects_its_level_and_goes_to_the_loading_screen_with_a_click(int level, int stored)
    {
        using var f = Start(stored);
        Assert.True(f.Click("Level" + level));
        Assert.Equal(level, GameManager.Instance!.SelectedLevel);
        Assert.Equal(FrontendFixture.ClickLevel, f.Sounding(), 5);
        f.World.Step(FrontendFixture.Frame);
        Assert.Equal("Loading", f.World.ActiveScene.Name);
        Assert.Equal(level, GameManager.Instance!.SelectedLevel);      // the manager outlives the scene
    }

    [Fact]
    public void Back_returns_to_the_main_menu_with_a_click()
    {
        using var f = Start(3);
        Assert.True(f.Click("Back"));
        Assert.Equal(FrontendFixture.ClickLevel, f.Sounding(), 5);
        f.World.Step(FrontendFixture.Frame);
        Assert.Equal("MainMenu", f.World.ActiveScene.Name);
    }

    [Fact]
    public void Without_a_game_manager_a_level_button_makes_one_that_carries_the_level()
    {
        var f = new FrontendFixture();
        using var _ = f;
        f.Scene("LevelSelection", Yaml()).Start("LevelSelection");
        f.Click("Level1");
        f.World.Step(FrontendFixture.Frame);
        Assert.Equal("Loading", f.World.ActiveScene.Name);
        Assert.Equal(1, GameManager.Instance!.SelectedLevel);
    }

    [Fact]
    public void Unlock_levels_opens_the_buttons_up_to_the_stored_progress_without_touching_the_locks()
    {
        using var f = Start(4);
        var handler = f.Get<LevelSelectionHandler>("Selection");
        foreach (var i in Enumerable.Range(2, 9)) f.Get<Button>("Level" + i).Interactable = false;
        handler.UnlockLevels();
        Assert.Equal([1, 2, 3, 4], Playable(f));
        Assert.Equal(Enumerable.Range(6, 5), Locked(f));
    }

    [Fact]
    public void A_screen_with_fewer_buttons_and_locks_unlocks_what_it_has_and_says_what_is_missing()
    {
        using var f = Start(10, levels: 6, locks: 4);
        var handler = f.Get<LevelSelectionHandler>("Selection");
        Assert.Equal(10, handler.LvlUnlocked);
        Assert.True(Enumerable.Range(1, 6).All(i => f.Get<Button>("Level" + i).IsInteractable()));
        Assert.True(Enumerable.Range(2, 4).All(i => !f.Object("Lock" + i).ActiveSelf));
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("6 level buttons and 4 locks"));
    }
}
