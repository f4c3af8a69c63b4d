/*
 * Checks the on-screen marker that EnemyDirection keeps for a target: its creation from a
 * template, its place and clamping at the screen edges, its distance label and its dismissal. The
 * constructor builds the scene inside LevelFixture.Start with the component disabled, so each test
 * sets positions first and then calls Enable or, for later changes, PlaceViewer and Frame. A
 * change of position shows in the marker only after a frame has run. The expected pixels assume a
 * screen of 1920 x 1080.
 */
using System.Globalization;
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Level;

namespace HollowHouse.Game.Tests.Actors;

/// <summary>
/// Level 1 with a marker on a target: an interface canvas with the "Waypoints" container, an inactive
/// marker template (an 80 x 80 image with a label under it) and the player camera looking north.
/// </summary>
public sealed class TargetMarkerTests : IDisposable
{
    const float Size = 80;

    readonly LevelFixture _level;
    readonly GameObject _target;
    readonly EnemyDirection _marker;
    readonly GameObject _template;
    readonly GameObject _container;

    public TargetMarkerTests()
    {
        // The callback fills locals because C# does not let a lambda assign readonly fields, even
        // in a constructor. They are copied to the fields once Start has returned.
        GameObject? target = null, template = null, container = null;
        _level = LevelFixture.Start(1, w =>
        {
            var hud = new GameObject("Hud", w);
            hud.AddComponent<RectTransform>();
            hud.AddComponent<Canvas>();
            container = new GameObject("Waypoints", w);
            container.Transform.SetParent(hud.Transform, false);
            // Stretched over the canvas, so that the container covers the whole screen the marker
            // is clamped to.
            container.AddComponent<RectTransform>().Stretch();

            template = new GameObject("MarkerTemplate", w);
            template.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(Size, Size));
            template.AddComponent<Image>().Sprite = Sprite.Parse("arrow:down");
            var label = new GameObject("Label", w);
            label.Transform.SetParent(template.Transform, false);
            // Anchored to the middle of the image's bottom edge with its centre 20 below it and 40
            // high, the label covers the strip from 0 to 40 under the image. Image and label
            // together are 120 high.
            label.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -20), new Vector2(Size, 40));
            label.AddComponent<Text>();
            template.SetActive(false);

            target = new GameObject("Tunnel", w);
            var marker = target.AddComponent<EnemyDirection>();
            marker.WayPointPrefab = template.GetComponent<RectTransform>();
            // Kept off while the level starts, so no marker exists until a test calls Enable.
            marker.Enabled = false;
        });
        _target = target!;
        _template = template!;
        _container = container!;
        _marker = _target.GetComponent<EnemyDirection>()!;
        _level.Handler.PlayerCam!.AddComponent<Camera>().FieldOfView = 60;
        _level.SkipIntro();
        PlaceViewer(Vector3.Zero, 0);
    }

    public void Dispose() => _level.Dispose();

    Camera Cam => _level.Handler.PlayerCam!.GetComponent<Camera>()!;

    void PlaceViewer(Vector3 at, float yaw)
    {
        _level.Player.Transform.Position = at;
        _level.Player.Transform.EulerAngles = new Vector3(0, yaw, 0);
    }

    void Frame() => _level.World.Step(LevelFixture.Frame);

    /// <summary>
    /// Valid only after Enable has made the marker; before that WayPoint is null.
    /// </summary>
    RectTransform Shown => _marker.WayPoint!;

    bool Visible => Shown.GameObject.ActiveSelf;

    string Label => _marker.Distance!.Content;

    /// <summary>
    /// Runs two frames after switching the component on, so that the marker is both made and placed
    /// when a test reads it.
    /// </summary>
    EnemyDirection Enable()
    {
        _marker.Enabled = true;
        Frame();
        Frame();
        return _marker;
    }

    [Fact]
    public void Enabled_it_makes_its_marker_in_the_container_from_the_template()
    {
        Frame();
        Assert.Null(_marker.WayPoint); // disabled in the scene: nothing until the probe enables it
        Enable();
        Assert.NotNull(_marker.WayPoint);
        Assert.Same(_container.Transform, Shown.Transform.Parent);
        Assert.NotSame(_template, Shown.GameObject);
        Assert.False(_template.ActiveSelf);
        // The argument true includes inactive objects in the search, so the label is found whether
        // or not the marker is showing.
        Assert.Same(Shown.GetComponentInChildren<Text>(true), _marker.Distance);
        Assert.Same(_level.Player.Transform, _marker.Player);
        Assert.Equal(new Vector3(0, 2, 0), _marker.offSet);
        Assert.Equal(1, _container.Transform.ChildCount); // one marker; the template stays where it was
    }

    // Where the target stands from a viewer at the origin looking north; which edges the marker presses.
    public static TheoryData<float, float, float, bool, string> Places => new()
    {
        { 0, 0, 20, true, "" },
        { 60, 0, 10, true, "right" },
        { -60, 0, 10, true, "left" },
        { 0, 40, 10, true, "top" },
        { 0, -40, 10, true, "bottom" },
        { 60, 40, 10, true, "right top" },
        { -80, -80, 5, true, "left bottom" },
        { 0, 0, -20, false, "" },
        { 30, 0, -10, false, "" },
    };

    /// <summary>
    /// Each row gives the marked point, whether the marker shows, and the edges it must touch. For
    /// example, 60 to the side at 10 ahead is about 80 degrees off the view direction, far outside
    /// the picture, so the marker is pressed to the right edge. Points with negative z are behind
    /// the viewer and hide it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void The_marker_follows_the_target_and_stays_on_screen(float x, float y, float z, bool visible, string edges)
    {
        _target.Transform.Position = new Vector3(x, y - 2, z); // the marked point is 2 above the target
        Enable();
        Assert.Equal(visible, Visible);
        if (!visible) return;

        // The image with its label under it (40 pixels below the image) stays whole on the screen.
        var image = Shown.ScreenRect;
        var label = _marker.Distance!.GetComponent<RectTransform>()!.ScreenRect;
        // The clamp has to hold for the union of both boxes. At the bottom edge the label touches
        // 0 and the image therefore starts at 40.
        var r = Rect.FromMinMax(Vector2.Min(image.Min, label.Min), Vector2.Max(image.Max, label.Max));
        const float eps = 0.5f;
        Assert.Equal(Size, image.Width, 0.01f);
        Assert.Equal(Size + 40, r.Height, 0.01f);
        Assert.True(r.X >= -eps && r.XMax <= 1920 + eps && r.Y >= -eps && r.YMax <= 1080 + eps, $"marker at {r} leaves the screen");
        // Compared as equalities, so an edge that is touched without being listed fails just as a
        // listed one that is not touched.
        Assert.Equal(edges.Contains("left"), MathF.Abs(r.X) < eps);
        Assert.Equal(edges.Contains("right"), MathF.Abs(r.XMax - 1920) < eps);
        Assert.Equal(edges.Contains("bottom"), MathF.Abs(r.Y) < eps);
        Assert.Equal(edges.Contains("top"), MathF.Abs(r.YMax - 1080) < eps);
        if (edges == "")
        {
            // With no edge involved the image must be centred on the projected point, offset
            // included.
            var expected = Cam.WorldToScreenPoint(_target.Transform.Position + _marker.offSet);
            Assert.Equal(expected.X, image.Center.X, 0.5f);
            Assert.Equal(expected.Y, image.Center.Y, 0.5f);
        }
    }

    [Fact]
    public void Turning_away_hides_the_marker_and_turning_back_shows_it()
    {
        _target.Transform.Position = new Vector3(0, 0, 30);
        Enable();
        Assert.True(Visible);
        PlaceViewer(Vector3.Zero, 180);
        Frame();
        Assert.False(Visible);
        // The target 30 to the north is now 60 degrees to the left: 15 ahead and about 26
        // sideways, so in front but outside the picture.
        PlaceViewer(Vector3.Zero, 60); // off to the left but in front: pressed to the left edge
        Frame();
        Assert.True(Visible);
        Assert.Equal(0, Shown.ScreenRect.X, 0.5f);
        PlaceViewer(Vector3.Zero, 0);
        Frame();
        Assert.True(Visible);
        Assert.Equal(960, Shown.ScreenRect.Center.X, 0.5f);
    }

    [Fact]
    public void The_label_gives_the_distance_to_the_target_itself_in_whole_units()
    {
        _target.Transform.Position = new Vector3(0, 0, 12.4f);
        Enable();
        // Measured to the marked point, the distance would be sqrt(12.4^2 + 2^2) = 12.56 and the
        // label would read 13m.
        Assert.Equal("12m", Label); // the marked point is farther (2 up), the label is not
        _target.Transform.Position = new Vector3(6, 0, 8);
        Frame();
        Assert.Equal("10m", Label);
        PlaceViewer(new Vector3(0, 0, -5.6f), 0);
        Frame();
        Assert.Equal("15m", Label); // sqrt(36 + 13.6^2) = 14.86
    }

    /// <summary>
    /// The halves are the telling cases: MathF.Round takes 4.5 to the even 4 by default, while the
    /// format "0" gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.49f)]
    [InlineData(0.5f)]
    [InlineData(4.5f)]
    [InlineData(5.5f)]
    [InlineData(12.4999f)]
    [InlineData(99.5f)]
    [InlineData(1234.7f)]
    public void Whole_units_round_as_the_number_format_does(float metres)
    {
        Assert.Equal(metres.ToString("0", CultureInfo.InvariantCulture) + "m", EnemyDirection.FormatDistance(metres));
    }

    [Fact]
    public void Within_five_units_the_marker_is_dismissed_for_good()
    {
        _target.Transform.Position = new Vector3(0, 0, 20);
        Enable();
        // The comparison is strict: 20 - 15 = 5 keeps the marker, and 20 - 15.02 = 4.98 below
        // dismisses it.
        PlaceViewer(new Vector3(0, 0, 15), 0); // exactly 5: stays
        Frame();
        Assert.True(Visible);
        Assert.False(_marker.IsIndicatorOffTheScreen);

        PlaceViewer(new Vector3(0, 0, 15.02f), 0);
        Frame();
        Assert.False(Visible);
        // The target is straight ahead at this moment, so the flag records the dismissal and not a
        // position beyond the screen.
        Assert.True(_marker.IsIndicatorOffTheScreen);

        PlaceViewer(new Vector3(0, 0, -10), 0); // walking away does not bring it back
        for (int i = 0; i < 5; i++) Frame();
        Assert.False(Visible);
        Assert.Equal("30m", Label); // the label keeps counting underneath
    }

    [Fact]
    public void Without_its_container_the_marker_says_so_and_shows_nothing()
    {
        // An inactive container counts as missing, although the object still exists in the scene.
        _container.SetActive(false);
        Enable();
        Frame();
        Assert.Null(_marker.WayPoint);
        // Three frames have run since the component was enabled, so a single match shows that the
        // warning is not repeated on each frame.
        Assert.Single(_level.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("marker"));
        Assert.Contains(_level.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Waypoints\""));
    }
}
