using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>The per-world context: worlds side by side keep their own level, interface and sound
/// manager, and a destroyed component reads as absent through every question alike.</summary>
public class LevelContextTests
{
    private static World WorldAt(int level)
    {
        var world = new World();
        new GameObject("GameManager", world).AddComponent<GameManager>().SelectedLevel = level;
        return world;
    }

    [Fact]
    public void Worlds_side_by_side_keep_their_own_level_manager_and_sound_manager()
    {
        using var a = WorldAt(3);
        using var b = WorldAt(7);
        Assert.Equal(3, LevelContext.Of(a).SelectedLevel);
        Assert.Equal(7, LevelContext.Of(b).SelectedLevel);
        Assert.Same(LevelContext.Of(a).Manager, GameManager.Ensure(a));
        Assert.Equal(7, GameManager.Ensure(b).SelectedLevel);

        a.MakeCurrent();
        var soundA = SoundManager.Instance;
        b.MakeCurrent();
        var soundB = SoundManager.Instance;
        Assert.NotNull(soundA);
        Assert.NotNull(soundB);
        Assert.NotSame(soundA, soundB);
        Assert.Same(b, soundB!.World);

        // The end of a run in one world leaves the other's sound manager where it was.
        a.MakeCurrent();
        a.Destroy(soundA!.GameObject);
        a.Step(1f / 60);
        Assert.Null(SoundManager.Instance);
        b.MakeCurrent();
        Assert.Same(soundB, SoundManager.Instance);
    }

    [Fact]
    public void A_destroyed_interface_or_flow_reads_as_absent_and_the_next_one_takes_its_place()
    {
        using var world = WorldAt(2);
        var context = LevelContext.Of(world);
        var first = new GameObject("UI", world).AddComponent<UIManager>();
        var second = new GameObject("UI 2", world).AddComponent<UIManager>();
        Assert.Same(first, context.Ui);            // the first live interface stays

        world.Destroy(first);
        Assert.Null(context.Ui);                   // marked for destruction counts as gone at once
        context.FailLevel();                       // and failing without an interface does nothing

        var third = new GameObject("UI 3", world).AddComponent<UIManager>();
        Assert.Same(third, context.Ui);
        Assert.NotSame(second, context.Ui);

        var flow = new GameObject("Flow", world).AddComponent<GamePlayHandler>();
        var replacement = new GameObject("Flow 2", world).AddComponent<GamePlayHandler>();
        Assert.Same(replacement, context.Flow);    // a level controller always replaces the one before
        Assert.True(flow.IsAlive());
        world.Destroy(replacement.GameObject);
        Assert.Null(context.Flow);
        Assert.False(context.LevelWon);
        context.EndLevel();                        // nothing to end: no throw, no stray sequence
        Assert.Equal(0, world.RunningRoutineCount);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]   // past the records the scene holds
    public void The_record_is_the_selected_levels_when_the_flow_has_one(int level, bool found)
    {
        using var world = WorldAt(level);
        var flow = new GameObject("Flow", world).AddComponent<GamePlayHandler>();
        flow.GameLevel = new[] { new LevelSetting(), new LevelSetting() };
        var record = LevelContext.Of(world).Record;
        Assert.Equal(found, record != null);
        if (found) Assert.Same(flow.GameLevel[level - 1], record);
    }

    [Fact]
    public void Without_a_manager_no_level_is_selected()
    {
        using var world = new World();
        Assert.Equal(0, LevelContext.Of(world).SelectedLevel);
        Assert.Null(LevelContext.Of(world).Record);
    }
}
