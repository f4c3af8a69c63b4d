/*
 * Checks how a canvas turns a screen size into a scale, and what a layout pass makes of anchors,
 * transforms, nested canvases and group alpha. The tests build a UiScene, change settings or
 * transforms, call Layout, and then read results such as ScreenRect, AnchoredPosition or DrawList.
 * Elements are sized and offset in canvas units, while the expected rectangles are screen pixels
 * counted from the bottom left. The numbers rest on a reference of 1920 by 1080, which is also the
 * screen of a UiScene made without a size.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Columns are screen width, height, scale mode, match mode, match value and expected scale. At
    /// 1080 by 1080 the width ratio is 1080/1920 = 0.5625 and the height ratio is 1, so match 0 and
    /// Expand (the smaller) give 0.5625, while match 1 and Shrink (the larger) give 1. Match 0.5
    /// takes the geometric mean, so ratios 4/3 and 1 give 1.1547 and not 1.1667.
    /// </summary>
    public static TheoryData<int, int, CanvasScaleMode, CanvasMatchMode, float, float> Scales => new()
    {
        { 1920, 1080, CanvasScaleMode.ScaleWithScreenSize, CanvasMatchMode.MatchWidthOrHeight, 0.5f, 1f },
        { 1280, 720, CanvasScaleMode.ScaleWithScreenSize, CanvasMatchMode.MatchWidthOrHeight, 0.5f, 2f / 3 },
        { 3840, 2160, CanvasScaleMode.ScaleWithScreenSize, CanvasMatchMode.MatchWidthOrHeight, 0.5f, 2f },
        { 2560, 1080, CanvasScaleMode.ScaleWithScreenSize, CanvasMatchMode.MatchWidthOrHeight, 0.5f, 1.1547005f }, // sqrt(4/3)
        { 1080, 1080, CanvasScaleMode.ScaleWithScreenSize, CanvasMatchMode.MatchWidthOrHeight, 0f, 0.5625f },
        { 1080, 1080, CanvasScaleMode.ScaleWithScreenSize, CanvasMatchMode.MatchWidthOrHeight, 1f, 1f },
        { 1080, 1080, CanvasScaleMode.ScaleWithScreenSize, CanvasMatchMode.Expand, 0.5f, 0.5625f },
        { 1080, 1080, CanvasScaleMode.ScaleWithScreenSize, CanvasMatchMode.Shrink, 0.5f, 1f },
        { 1080, 1080, CanvasScaleMode.ConstantPixelSize, CanvasMatchMode.MatchWidthOrHeight, 0.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_canvas_scale_follows_the_screen(int w, int h, CanvasScaleMode mode, CanvasMatchMode match, float matchValue, float expected)
    {
        using var ui = new UiScene(w, h);
        ui.Canvas.ScaleMode = mode;
        ui.Canvas.MatchMode = match;
        ui.Canvas.MatchWidthOrHeight = matchValue;
        // Set for all rows, though just the ConstantPixelSize row expects 1.5; the others thereby
        // prove that scaling with the screen ignores this factor.
        ui.Canvas.ScaleFactor = 1.5f;
        // Read before the layout pass, so the scale has to follow from the settings and screen
        // size alone.
        Assert.Equal(expected, ui.Canvas.CurrentScale, 4);
        ui.Layout();
        // The canvas measures the screen in its own units: 1280 x 720 at 2/3 is again 1920 x 1080.
        Assert.Equal(new Vector2(w, h) / expected, ui.Canvas.RectTransform.Size);
    }

    /// <summary>
    /// The names select a case in the test's switch, so a new name needs a case there too. In the
    /// first row the left edge lies 20 + 200 = 220 units from the right, giving 1280 - 146.67 =
    /// 1133.33 pixels.
    /// </summary>
    public static TheoryData<string, int, int, Rect> Placements => new()
    {
        // 1280 x 720 is a scale of 2/3.
        { "bottom-right corner", 1280, 720, new Rect(1280 - 220 * 2f / 3, 20 * 2f / 3, 200 * 2f / 3, 100 * 2f / 3) },
        { "stretched with 20-unit margins", 1280, 720, new Rect(20 * 2f / 3, 20 * 2f / 3, 1280 - 40 * 2f / 3, 720 - 40 * 2f / 3) },
        { "top centre", 1280, 720, new Rect(640 - 300 * 2f / 3, 720 - 90 * 2f / 3, 600 * 2f / 3, 80 * 2f / 3) },
        // An ultrawide screen: the corner element stays in the corner, the centre one in the centre.
        { "bottom-right corner", 2560, 1080, new Rect(2560 - 220 * 1.1547005f, 20 * 1.1547005f, 200 * 1.1547005f, 100 * 1.1547005f) },
        { "top centre", 2560, 1080, new Rect(1280 - 300 * 1.1547005f, 1080 - 90 * 1.1547005f, 600 * 1.1547005f, 80 * 1.1547005f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchored_rectangles_land_where_their_anchors_say_at_any_screen_size(string placement, int w, int h, Rect expected)
    {
        using var ui = new UiScene(w, h);
        var rt = ui.Rect("Element");
        switch (placement)
        {
            case "bottom-right corner":
                // Arguments are minimum anchor, maximum anchor, offset and size. With anchors and
                // pivot in the same corner, the offset is the gap between the two corners.
                rt.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100), pivot: new Vector2(1, 0));
                break;
            case "stretched with 20-unit margins":
                // With anchors spread over the whole parent, the size is added to the parent's:
                // -40 with a centred pivot leaves 20 units on both sides.
                rt.Set(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -40));
                break;
            case "top centre":
                // The top edge hangs 10 units below the screen's, so the bottom edge is 10 + 80 =
                // 90 units down, which is the 90 in the expected rows.
                rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(600, 80), pivot: new Vector2(0.5f, 1));
                break;
        }
        ui.Layout();
        AssertRect(expected, rt.ScreenRect);
    }

    [Fact]
    public void A_scaled_card_scales_its_children_about_its_pivot()
    {
        using var ui = new UiScene();
        var card = ui.Rect("Card", size: new Vector2(800, 600));
        var corner = ui.Rect("Corner", card.Transform);
        corner.Set(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100), pivot: new Vector2(0, 1));
        card.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Layout();
        // The card is centred on (960, 540) and halved to 400 x 300, so its top left is (760,
        // 690). The child shrinks to 50 x 50 and hangs from that corner, which puts its lower edge
        // at 640.
        AssertRect(new Rect(960 - 200, 540 + 150 - 50, 50, 50), corner.ScreenRect);
    }

    [Fact]
    public void World_positions_of_ui_objects_are_screen_pixels()
    {
        using var ui = new UiScene(1280, 720);
        var marker = ui.Rect("Marker", size: new Vector2(60, 60));
        ui.Layout();
        // A centred element sits at half of 1280 x 720 in pixels, not at half of the canvas size
        // in units.
        Assert.Equal(new Vector3(640, 360, 0), marker.Transform.Position);

        marker.Transform.Position = new Vector3(100, 50, 7);       // as a screen-space marker places itself
        // The pass must accept the position written from outside and not move the marker back to
        // its anchored place.
        ui.Layout();
        var r = marker.ScreenRect;
        Assert.Equal(100, r.Center.X, 3);
        Assert.Equal(50, r.Center.Y, 3);
        Assert.Equal(40, r.Width, 3);                               // 60 units at 2/3
    }

    [Fact]
    public void A_local_position_set_from_outside_stays_relative_to_the_anchors_when_the_screen_changes()
    {
        using var ui = new UiScene();
        var panel = ui.Rect("TextPanel", size: new Vector2(400, 300));
        panel.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(400, 300), pivot: new Vector2(0, 0.5f));
        ui.Layout();
        Assert.Equal(20, panel.ScreenRect.X, 3);

        // A slide tween moves the panel in local space (relative to the canvas centre).
        panel.Transform.LocalPosition = new Vector3(-440, 0, 0);
        ui.Layout();
        // Local positions count from the canvas centre and the anchor is the left edge at -960, so
        // -440 becomes an offset of 520. The pass has to write this back, or the next resize would
        // start from the old 20.
        Assert.Equal(new Vector2(-440 + 960, 0), panel.AnchoredPosition);
        Assert.Equal(960 - 440, panel.ScreenRect.X, 3);

        // A wider window: the panel keeps its distance from the left edge, in canvas units.
        Screen.SetSize(ui.World, 2560, 1080);
        ui.Layout();
        // The canvas is now about 2217 units wide, so the local position has to change for the
        // offset of 520 to hold; in pixels that is about 600.4.
        Assert.Equal(520 * 1.1547005f, panel.ScreenRect.X, 2);
        Assert.Equal(new Vector2(520, 0), panel.AnchoredPosition);
    }

    [Fact]
    public void A_layout_for_an_unchanged_screen_moves_nothing_and_a_new_screen_size_moves_the_canvas()
    {
        using var ui = new UiScene(1280, 720);
        var image = ui.Image("Badge", offset: new Vector2(300, 200), size: new Vector2(100, 50));
        ui.Layout();
        var rect = image.RectTransform.ScreenRect;
        // Taken after the first pass, which is allowed to move things; from here a changed Version
        // means that a transform was written again.
        int version = image.Transform.Version, rootVersion = ui.Canvas.Transform.Version;

        for (int i = 0; i < 3; i++) ui.Layout();
        Assert.Equal(version, image.Transform.Version);
        Assert.Equal(rootVersion, ui.Canvas.Transform.Version);
        Assert.Equal(rect, image.RectTransform.ScreenRect);

        Screen.SetSize(ui.World, 1920, 1080);
        ui.Layout();
        Assert.NotEqual(version, image.Transform.Version);
        var wide = image.RectTransform.ScreenRect;
        // The scale goes from 2/3 to 1, a factor of 1.5. The left edge follows: 640 + 200 - 33.33
        // = 806.67 becomes 960 + 300 - 50 = 1210.
        Assert.Equal(rect.Width * 1.5f, wide.Width, 3);
        Assert.Equal(rect.X * 1.5f, wide.X, 3);
    }

    [Fact]
    public void Inactive_objects_and_disabled_inner_canvases_are_not_drawn()
    {
        using var ui = new UiScene();
        ui.Image("Shown");
        ui.Image("Hidden").GameObject.SetActive(false);
        var inner = ui.Rect("Inner").GameObject.AddComponent<Canvas>();
        ui.Image("InInner", inner.Transform);
        ui.Layout();
        // Graphics under an enabled inner canvas stay in the same list, after those placed before
        // it.
        Assert.Equal(["Shown", "InInner"], ui.Ui.DrawList.Select(d => d.Graphic.Name));
        // Disables the component and leaves its object active, so the canvas itself must be what
        // takes InInner off the list.
        inner.Enabled = false;
        ui.Layout();
        Assert.Equal(["Shown"], ui.Ui.DrawList.Select(d => d.Graphic.Name));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiScene();
        var panel = ui.Rect("Panel");
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = ui.Image("Img", panel.Transform);
        img.Alpha = 0.8f;
        var own = ui.Rect("Own", panel.Transform);
        var g = own.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = 0.9f;
        g.IgnoreParentGroups = true;
        ui.Image("OwnImg", own.Transform);
        ui.Layout();
        // The group's 0.5 times the image's own 0.8. OwnImg keeps its group's 0.9, where
        // inheriting from Panel would have made it 0.45.
        Assert.Equal(0.4f, ui.Ui.DrawList.Single(d => d.Graphic.Name == "Img").Color.A, 4);
        Assert.Equal(0.9f, ui.Ui.DrawList.Single(d => d.Graphic.Name == "OwnImg").Color.A, 4);
    }

    /// <summary>
    /// Compares to two decimals, because scales such as 2/3 have no exact float and the engine may
    /// round in another order than the expected products.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
