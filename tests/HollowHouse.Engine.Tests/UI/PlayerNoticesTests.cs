/*
 * Checks the queue of player notices by stepping a world at 60 steps per second and watching which
 * text is showing, while the scene is replaced underneath.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

public class PlayerNoticesTests
{
    [Fact]
    public void Notices_show_one_at_a_time_across_scene_changes_each_once_and_then_go()
    {
        using var world = new World();
        // Two empty scenes suffice, as just the change from one to the other matters.
        world.SceneProvider = new SceneFiles().RegisterCode("A", _ => { }).RegisterCode("B", _ => { });
        world.ReplaceScene("A");
        var notices = PlayerNotices.Of(world);
        notices.Post("first");
        notices.Post("second");
        notices.Post("first");

        world.Step(1f / 60);
        Assert.Equal("first", notices.Showing);
        var strip = world.Find("PlayerNotice");
        Assert.NotNull(strip);
        Assert.True(strip!.GetComponent<Canvas>()!.SortOrder >= PlayerNotices.SortOrder);
        Assert.All(strip.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget)); // never in the way of a click

        world.ReplaceScene("B");
        // After 5 seconds the first notice must still show, and after 11 the second. Another 11
        // empty the queue, so the repeated "first" did not return.
        for (int i = 0; i < 60 * 5; i++) world.Step(1f / 60);
        Assert.Equal("first", notices.Showing);
        for (int i = 0; i < 60 * 6; i++) world.Step(1f / 60);
        Assert.Equal("second", notices.Showing);
        for (int i = 0; i < 60 * 11; i++) world.Step(1f / 60);
        Assert.Null(notices.Showing);
        Assert.Equal(["first", "second"], notices.Posted);
    }
}
