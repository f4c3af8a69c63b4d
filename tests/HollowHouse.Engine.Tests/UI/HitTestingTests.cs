/*
 * Checks which UI element a pointer reaches and how buttons react to it. Tests place buttons in a
 * UiScene, turn canvas positions into screen points with ScreenPoint, drive simulated mouse input
 * and then read the recorded clicks, the button states or the raycast result. Input takes effect
 * only as frames run, so a press or release is followed by Frames before anything is asserted.
 * Positions are measured from the centre of the canvas.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

public class HitTestingTests
{
    /// <summary>Two overlapping buttons: Low (drawn first) at the centre, High (drawn after) 100 units to the
    /// right, so x in -100..0 is Low only and 0..100 is where they overlap.</summary>
    private static (UiScene ui, Button low, Button high) Overlap()
    {
        // The caller owns the returned scene and must dispose of it.
        var ui = new UiScene();
        var low = ui.Button("Low", offset: new Vector2(0, 0), size: new Vector2(200, 100));
        var high = ui.Button("High", offset: new Vector2(100, 0), size: new Vector2(200, 100));
        return (ui, low, high);
    }

    /// <summary>
    /// Situation, click position and expected clicks. The situation text is also the key of the
    /// switch in the test, so both must match exactly. An empty list means that nobody was clicked:
    /// either nothing was hit, or High stopped the click without firing and Low stayed silent.
    /// </summary>
    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "overlap goes to the one drawn on top", 50, ["High"] },
        { "outside the top one reaches the one below", -50, ["Low"] },
        { "nothing there", 400, [] },
        { "top one not interactable swallows the click", 50, [] },
        { "top one not a raycast target lets the click through", 50, ["Low"] },
        { "top one inactive is skipped", 50, ["Low"] },
        { "top one disabled button component swallows (its graphic still blocks)", 50, [] },
        { "top one under a group that does not block raycasts", 50, ["Low"] },
        { "top one under a non-interactable group swallows", 50, [] },
        { "top one popped out to scale 0 is not hit", 50, ["Low"] },
        { "canvas disabled", 50, [] },
        { "top one a filled image at 0 (not revealed yet)", 50, ["Low"] },
        { "top one fully transparent still shields", 50, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_goes_to_the_top_most_raycast_target_only(string situation, float x, string[] expected)
    {
        var (ui, low, high) = Overlap();
        using var _ = ui;
        // The first three situations have no case, as they click the scene just as Overlap built
        // it.
        switch (situation)
        {
            case "top one not interactable swallows the click": high.Interactable = false; break;
            case "top one not a raycast target lets the click through": high.GetComponent<Image>()!.RaycastTarget = false; break;
            case "top one inactive is skipped": high.GameObject.SetActive(false); break;
            case "top one disabled button component swallows (its graphic still blocks)": high.Enabled = false; break;
            case "top one under a group that does not block raycasts": Group(high).BlocksRaycasts = false; break;
            case "top one under a non-interactable group swallows": Group(high).Interactable = false; break;
            case "top one popped out to scale 0 is not hit": high.Transform.LocalScale = Vector3.Zero; break;
            case "canvas disabled": ui.Canvas.Enabled = false; break;
            case "top one a filled image at 0 (not revealed yet)":
                high.GetComponent<Image>()!.Type = ImageType.Filled;
                high.GetComponent<Image>()!.FillAmount = 0;
                break;
            // High is also made non-interactable so that it cannot fire itself. A click let
            // through would then show up as "Low", and an empty list proves that the invisible
            // image still blocked it.
            case "top one fully transparent still shields": high.GetComponent<Image>()!.Alpha = 0; high.Interactable = false; break;
        }
        ui.ClickAt(ui.ScreenPoint(new Vector2(x, 0)));
        Assert.Equal(expected, ui.Clicks);
    }

    /// <summary>
    /// Puts a new group on the button's own object, so its settings reach that button and not the
    /// other one.
    /// </summary>
    private static CanvasGroup Group(Button b)
    {
        var g = b.GameObject.AddComponent<CanvasGroup>();
        return g;
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        using var ui = new UiScene();
        ui.Button("Front", offset: Vector2.Zero);
        var overlay = new GameObject("Overlay", ui.World).AddComponent<Canvas>();
        // Same position as Front and made later on a later canvas, so only the sort order can put
        // Front on top.
        ui.Button("Back", overlay.Transform, Vector2.Zero);
        ui.Canvas.SortOrder = 10;                         // the first canvas is raised above the later one

        ui.ClickAt(ui.ScreenPoint(Vector2.Zero));
        Assert.Equal(["Front"], ui.Clicks);
    }

    [Fact]
    public void A_click_on_a_child_graphic_fires_its_button_and_a_drag_off_the_button_cancels()
    {
        using var ui = new UiScene();
        var button = ui.Button("Pause", offset: Vector2.Zero, size: new Vector2(300, 120));
        // The icon covers x from -130 to -70, inside the button's -150 to 150, and has no button
        // of its own. The click must therefore pass from the graphic that was hit up to its
        // parent.
        ui.Image("Icon", button.Transform, new Vector2(-100, 0), new Vector2(60, 60));

        ui.ClickAt(ui.ScreenPoint(new Vector2(-100, 0)));
        Assert.Equal(["Pause"], ui.Clicks);

        // Press on the button, move away and release: no click, and the button is not left pressed.
        ui.Frames();
        // Hold keeps the mouse button down over the following frames, until Release.
        ui.Input.MoveMouseTo(ui.ScreenPoint(Vector2.Zero)).Hold(MouseButton.Left);
        ui.Frames();
        Assert.Equal(ButtonState.Pressed, button.State);
        // 600 is far outside the button's half width of 150. The list checked below still has only
        // the click on the icon.
        ui.Input.MoveMouseTo(ui.ScreenPoint(new Vector2(600, 0))).Release(MouseButton.Left);
        ui.Frames(2);
        Assert.Equal(["Pause"], ui.Clicks);
        Assert.Equal(ButtonState.Normal, button.State);
    }

    [Fact]
    public void Hover_and_pressed_looks_follow_the_pointer_and_a_disabled_button_shows_disabled()
    {
        using var ui = new UiScene();
        var b = ui.Button("Play");
        ui.Input.MoveMouseTo(ui.ScreenPoint(Vector2.Zero));
        ui.Frames();
        Assert.Equal(ButtonState.Highlighted, b.State);
        Assert.True(ui.Ui.PointerOverUI);
        // Single also asserts that the button's object is drawn exactly once.
        var item = ui.Ui.DrawList.Single(d => d.Graphic.GameObject == b.GameObject);
        Assert.Equal(b.HighlightedColor, item.Color);

        // The pointer has not moved, so Disabled must win over Highlighted.
        b.Interactable = false;
        ui.Frames();
        Assert.Equal(ButtonState.Disabled, b.State);
        Assert.Equal(b.DisabledColor.A, ui.Ui.DrawList.Single(d => d.Graphic.GameObject == b.GameObject).Color.A, 3);
    }

    [Fact]
    public void A_button_deactivated_by_its_own_press_does_not_fire_on_release()
    {
        using var ui = new UiScene();
        var b = ui.Button("Once");
        ui.Frames();
        ui.Input.MoveMouseTo(ui.ScreenPoint(Vector2.Zero)).Hold(MouseButton.Left);
        ui.Frames();
        // Switched off between press and release, so the release finds no active button to
        // complete the click on.
        b.GameObject.SetActive(false);
        ui.Input.Release(MouseButton.Left);
        ui.Frames(2);
        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void Hit_testing_follows_a_turned_element()
    {
        using var ui = new UiScene();
        var bar = ui.Button("Bar", size: new Vector2(400, 40));
        bar.Transform.LocalRotation = MathX.Euler(0, 0, 90);   // now 40 wide and 400 tall
        ui.Layout();
        // This point lies inside the unturned bar (200 to either side) but outside the turned one
        // (20 to either side); the next point is the reverse. A test against the unrotated
        // rectangle would get both wrong.
        Assert.Null(ui.Ui.Raycast(ui.ScreenPoint(new Vector2(150, 0))));
        Assert.Same(bar.GetComponent<Image>(), ui.Ui.Raycast(ui.ScreenPoint(new Vector2(0, 150))));
    }
}
