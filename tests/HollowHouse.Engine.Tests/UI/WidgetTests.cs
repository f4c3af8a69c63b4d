/*
 * Drives sliders and toggles with scripted mouse input and direct calls, then checks their values
 * and the change events they raised. A test builds a UiScene, adds a control and runs a frame so
 * that it is laid out. After that a pointer move is followed by a frame before its effect is read.
 * Listeners append to a list, so the order and number of reports are checked along with the final
 * value.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>A 400 x 40 slider from 60 to 110 centred on the canvas (at 1920 x 1080 one unit is one pixel).</summary>
    private static Slider FovSlider(UiScene ui, List<float> changes)
    {
        var s = ui.Rect("FovSlider", size: new Vector2(400, 40)).GameObject.AddComponent<Slider>();
        s.MinValue = 60;
        s.MaxValue = 110;
        s.WholeNumbers = true;
        s.SetValueWithoutNotify(62);
        // Attached after the silent set to 62, so the list starts empty and holds only the changes
        // a test makes.
        s.OnValueChanged.AddListener(changes.Add);
        return s;
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_to_both_ends_and_reports_each_change()
    {
        using var ui = new UiScene();
        var changes = new List<float>();
        var s = FovSlider(ui, changes);
        ui.Frames();
        // the knob's half height is kept clear at each end: x = -180 is the start, +180 the end
        ui.Input.MoveMouseTo(ui.ScreenPoint(new Vector2(0, 0))).Hold(MouseButton.Left);
        // The centre is halfway along the 360 units of travel: 60 + 0.5 * 50 = 85.
        ui.Frames();
        Assert.Equal(85f, s.Value);
        ui.Input.MoveMouseTo(ui.ScreenPoint(new Vector2(500, 30))); // past the end, off the slider: still dragging
        ui.Frames();
        Assert.Equal(110f, s.Value);
        // Five units before the start of the travel, which clamps to the minimum.
        ui.Input.MoveMouseTo(ui.ScreenPoint(new Vector2(-185, 0)));
        ui.Frames();
        Assert.Equal(60f, s.Value);
        ui.Input.Release(MouseButton.Left);
        ui.Frames();
        ui.Input.MoveMouseTo(ui.ScreenPoint(new Vector2(100, 0)));
        ui.Frames();
        Assert.Equal(60f, s.Value);                                 // released: moving the pointer does nothing
        Assert.Equal([85f, 110f, 60f], changes);
    }

    [Fact]
    public void Keys_step_a_slider_by_its_step_within_its_range_and_a_disabled_one_does_not_move()
    {
        using var ui = new UiScene();
        var changes = new List<float>();
        var s = FovSlider(ui, changes);
        s.KeyStep = 0.1f;                                          // 5 degrees
        ui.Frames();
        s.Adjust(+1);
        Assert.Equal(67f, s.Value);
        // From 67 the first step gives 62, the second would give 57 and stops at 60, and the other
        // 18 leave it there.
        for (int i = 0; i < 20; i++) s.Adjust(-1);
        Assert.Equal(60f, s.Value);
        s.Value = 500f;
        Assert.Equal(110f, s.Value);
        // NaN falls to the minimum; coming from 110, that counts as a change and is reported.
        s.Value = float.NaN;
        Assert.Equal(60f, s.Value);
        s.Interactable = false;
        s.Adjust(+1);
        Assert.Equal(60f, s.Value);
        Assert.Equal([67f, 62f, 60f, 110f, 60f], changes);         // the clamped steps change nothing: no report
    }

    [Fact]
    public void A_toggle_flips_on_a_click_released_over_it_and_not_on_one_dragged_away()
    {
        using var ui = new UiScene();
        var t = ui.Rect("CaptionsToggle", size: new Vector2(120, 60)).GameObject.AddComponent<Toggle>();
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        ui.Frames();
        ui.ClickAt(ui.ScreenPoint(Vector2.Zero));
        Assert.True(t.IsOn);

        // Pressed over the toggle but released 400 units to the side, well past its half width of
        // 60, so it must not flip.
        ui.Input.MoveMouseTo(ui.ScreenPoint(Vector2.Zero)).Hold(MouseButton.Left);
        ui.Frames();
        ui.Input.MoveMouseTo(ui.ScreenPoint(new Vector2(400, 0)));
        ui.Frames();
        ui.Input.Release(MouseButton.Left);
        ui.Frames(2);
        Assert.True(t.IsOn);

        // The first step down turns it off, the second finds it off already and reports nothing,
        // and the press turns it on again.
        t.Adjust(-1);
        t.Adjust(-1);
        t.Press();
        Assert.Equal([true, false, true], seen);
        t.SetIsOnWithoutNotify(false);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Controls_under_a_panel_that_covers_them_or_in_a_non_interactable_group_take_no_pointer()
    {
        using var ui = new UiScene();
        var group = ui.Rect("Group", size: new Vector2(600, 200)).GameObject.AddComponent<CanvasGroup>();
        var t = ui.Rect("Toggle", group.Transform, size: new Vector2(120, 60)).GameObject.AddComponent<Toggle>();
        // The shade spans x 150 to 450 and the slider 200 to 400. The click at 350 meets both,
        // while the one at 0 misses the shade, so there only the group can stop the toggle.
        var cover = ui.Image("Shade", offset: new Vector2(300, 0), size: new Vector2(300, 300));
        var s = ui.Rect("Slider", offset: new Vector2(300, 0), size: new Vector2(200, 40)).GameObject.AddComponent<Slider>();
        cover.Transform.SetParent(ui.Canvas.Transform, false);
        cover.Transform.SetAsLastSibling();
        group.Interactable = false;
        ui.Frames();
        ui.ClickAt(ui.ScreenPoint(Vector2.Zero));
        ui.ClickAt(ui.ScreenPoint(new Vector2(350, 0)));
        Assert.False(t.IsOn);
        Assert.Equal(0f, s.Value);
        // Lookup by name skips a control in a non-interactable group but still finds one that is
        // merely covered.
        Assert.Null(ui.Ui.FindControl("Toggle"));
        Assert.Same(s, ui.Ui.FindControl("Slider"));
    }
}
