using HollowHouse.Engine;

namespace HollowHouse.Game.Tests.Playthrough;

/// <summary>
/// The development log tells what happened, not what still is: a player walking about a night, bumping
/// into walls and turning past doors while the actors patrol and hunt, must not make any behaviour
/// write the same line frame after frame.
/// </summary>
public sealed class DevLogChatterTests
{
    private const int Frames = 1200;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Walking_about_a_night_writes_no_line_in_every_frame(int level)
    {
        using var p = ScriptedPlayer.Play(level);
        int before = p.World.Log.Lines.Count;
        p.Input.Hold(KeyCode.W);
        for (int i = 0; i < Frames; i++)
        {
            // a slow circle with the eyes sweeping up and down: walls, floors, doors and furniture in turn
            if (p.Body.ActiveInHierarchy && AppServices.Of(p.World).PointerLocked) p.Turn(1.5f, MathF.Sin(i * 0.05f) * 1.2f);
            else p.Step();
        }
        p.Input.Release(KeyCode.W);

        var said = p.World.Log.Lines.Skip(before).GroupBy(l => l.Text).Select(g => (Text: g.Key, Count: g.Count()))
            .OrderByDescending(g => g.Count).FirstOrDefault();
        Assert.True(said.Count < Frames / 10, $"night {level}: \"{said.Text}\" was written {said.Count} times in {Frames} frames");
    }
}
