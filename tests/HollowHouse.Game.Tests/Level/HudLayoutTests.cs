/*
 * Starts level 1 of the shipped scene at several screen sizes and compares rectangles: the play
 * interface must stay on screen without overlaps, the objective must fit its box, and the notes
 * drawer must be out of sight when closed and whole when open. The world and the frame length come
 * from the base class. Order matters: the size is set before the level starts, and the intro is
 * played out before anything is measured.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>The in-game interface of the shipped level scene laid out on the screens players have.</summary>
public sealed class HudLayoutTests : ShippedSceneTest
{
    public static TheoryData<int, int> Screens => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 1366, 768 }, { 1024, 768 }, { 1280, 1024 }, { 2560, 1080 },
    };

    /// <summary>
    /// Inactive objects of the same name are passed over, and First throws if none is showing.
    /// </summary>
    GameObject Find(string name) => _world.ActiveScene.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>
    /// Strict, so rectangles that merely touch do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_play_interface_keeps_its_pieces_apart_and_on_screen(int width, int height)
    {
        ScreenInfo.Of(_world).SetSize(width, height);
        GameBoot.StartLevel(_world, 1);
        _world.Step(Frame);
        _world.Advance(GamePlayHandler.IntroTime(1) + 0.2f, Frame);
        var screen = new Rect(0, 0, width, height);
        // Half a pixel of slack absorbs rounding in the layout.
        bool OnScreen(Rect r) => r.X >= screen.X - 0.5f && r.Y >= screen.Y - 0.5f && r.Max.X <= screen.Max.X + 0.5f && r.Max.Y <= screen.Max.Y + 0.5f;

        var pieces = new[] { "ObjectiveLine", "Timer", "HealthBar", "PauseButton", "NotesButton" }
            .Select(n => (Name: n, Rect: Find(n).GetComponent<RectTransform>()!.ScreenRect))
            .ToList();
        foreach (var (name, rect) in pieces)
            Assert.True(OnScreen(rect), $"{width}x{height}: {name} {rect} leaves the screen");
        // Starting at i + 1 compares a pair once and never a piece with itself.
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
                Assert.False(Overlap(pieces[i].Rect, pieces[j].Rect), $"{width}x{height}: {pieces[i].Name} {pieces[i].Rect} overlaps {pieces[j].Name} {pieces[j].Rect}");

        // The objective fits its line.
        var hud = LevelContext.Of(_world).Ui!.HUDObjective!;
        var lines = hud.GetLines();
        float needed = lines.Count * hud.FontSize * hud.LineSpacing;
        Assert.True(needed <= hud.GetComponent<RectTransform>()!.Size.Y + 1, $"{width}x{height}: {lines.Count} lines of objective in a line {hud.GetComponent<RectTransform>()!.Size.Y} high");

        // The notes drawer: nothing of it shows while closed; opened, the whole card is on screen.
        var drawer = LevelContext.Of(_world).Ui!.InGameTextPanel!;
        var content = drawer.Transform.GetChild(0).GameObject;
        // Closed may mean switched off or moved off the screen; either passes.
        Assert.True(!content.ActiveInHierarchy || !Overlap(content.GetComponent<RectTransform>()!.ScreenRect, screen), $"{width}x{height}: the closed drawer peeks in");
        LevelContext.Of(_world).Ui!.InGameTextButtonClick();
        // Lets the slide finish before the card is measured.
        _world.Advance(1.5f, Frame);
        Assert.True(content.ActiveInHierarchy);
        var open = content.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(OnScreen(open), $"{width}x{height}: the open drawer {open} is cut by the screen edge");
    }
}
