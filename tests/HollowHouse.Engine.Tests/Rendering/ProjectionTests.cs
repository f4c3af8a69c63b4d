/*
 * Checks that the ways Projection relates world and screen agree with each other: WorldToScreen
 * against hand-worked pixels, ScreenToWorldRay as its inverse, and the GL matrices against
 * WorldToScreen. Forward supplies a level camera at the origin for the fixed cases, while the
 * round-trip and matrix tests build tilted cameras elsewhere. Screen x runs right and y runs up
 * from the bottom-left corner in pixels, and Z carries the depth along the view in world units.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Rendering;

public class ProjectionTests
{
    /// <summary>
    /// Tangent of half the 60 degree vertical field of view: at depth d the top edge is d * Tan30
    /// above the centre, about 5.77 at depth 10, and the right edge is 16/9 times that, about
    /// 10.26.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6);

    private static Projection Forward(float yawDegrees = 0) =>
        new(Vector3.Zero, MathX.Euler(new Vector3(0, yawDegrees, 0)), 60f, 1920, 1080);

    public static TheoryData<float, Vector3, Vector3> Cases => new()
    {
        // yaw, world point, expected (x px, y px, depth)
        { 0, new Vector3(0, 0, 10), new Vector3(960, 540, 10) },
        { 0, new Vector3(0, Tan30 * 10, 10), new Vector3(960, 1080, 10) },
        { 0, new Vector3(0, -Tan30 * 10, 10), new Vector3(960, 0, 10) },
        { 0, new Vector3(Tan30 * 10 * 16 / 9f, 0, 10), new Vector3(1920, 540, 10) },
        { 0, new Vector3(-Tan30 * 10 * 16 / 9f, -Tan30 * 10, 10), new Vector3(0, 0, 10) },
        // Twice as far out as the right edge: off screen, not clamped.
        { 0, new Vector3(Tan30 * 20 * 16 / 9f, 0, 10), new Vector3(2880, 540, 10) },
        // Behind the camera: negative depth, mirrored through the centre.
        { 0, new Vector3(0, 0, -5), new Vector3(960, 540, -5) },
        { 0, new Vector3(Tan30 * 5 * 16 / 9f, 0, -5), new Vector3(0, 540, -5) },
        // A positive yaw turns the view from +Z toward +X; its right side is then -Z.
        { 90, new Vector3(10, 0, 0), new Vector3(960, 540, 10) },
        { 90, new Vector3(10, 0, -Tan30 * 10 * 16 / 9f), new Vector3(1920, 540, 10) },
        { 180, new Vector3(0, 0, 10), new Vector3(960, 540, -10) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_to_screen_puts_points_where_the_view_shows_them(float yaw, Vector3 world, Vector3 expected)
    {
        var p = Forward(yaw).WorldToScreen(world);
        Assert.Equal(expected.X, p.X, 1f);
        Assert.Equal(expected.Y, p.Y, 1f);
        Assert.Equal(expected.Z, p.Z, 3f);
    }

    [Fact]
    public void A_point_on_the_camera_plane_gives_finite_coordinates()
    {
        // Depth is 0 here, so a plain perspective divide would not give finite numbers; x and y
        // need only be finite, while Z must be exactly 0.
        var p = Forward().WorldToScreen(new Vector3(1, 1, 0));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Assert.Equal(0, p.Z);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(0, 0)]
    [InlineData(1919, 100)]
    [InlineData(300, 1079)]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(float x, float y)
    {
        var proj = new Projection(new Vector3(2, 1.6f, -3), MathX.Euler(new Vector3(20, -35, 0)), 70, 1920, 1080);
        var (origin, dir) = proj.ScreenToWorldRay(new Vector2(x, y));
        Assert.Equal(1, dir.Length(), 4);
        // Distance 0 tests the ray's origin itself, which must already lie in front of the camera,
        // so it cannot be the camera position, where the depth is 0.
        foreach (var distance in new[] { 0f, 1f, 25f })
        {
            var p = proj.WorldToScreen(origin + dir * distance);
            Assert.Equal(x, p.X, 0.5f);
            Assert.Equal(y, p.Y, 0.5f);
            Assert.True(p.Z > 0);
        }
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(3, -1, 4)]
    [InlineData(-6, 2, 30)]
    public void The_renderers_matrices_agree_with_world_to_screen(float x, float y, float z)
    {
        var proj = new Projection(new Vector3(1, 2, -1), MathX.Euler(new Vector3(10, 30, 0)), 65, 1280, 720, 0.1f, 100f);
        // The offset is added to a point 5 units ahead of the camera, which keeps the cases in
        // front of it and between near 0.1 and far 100.
        var world = new Vector3(x, y, z) + proj.Position + Vector3.Transform(new Vector3(0, 0, 5), proj.Rotation);
        // Vector4.Transform multiplies a row vector, so the view matrix must stand on the left to
        // be applied first.
        var clip = Vector4.Transform(new Vector4(world, 1), proj.GlView() * proj.GlProjection());
        var expected = proj.WorldToScreen(world);
        Assert.True(clip.W > 0);
        Assert.Equal(expected.X, (clip.X / clip.W * 0.5f + 0.5f) * 1280, 0.5f);
        Assert.Equal(expected.Y, (clip.Y / clip.W * 0.5f + 0.5f) * 720, 0.5f);
        Assert.Equal(expected.Z, clip.W, 3);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void The_near_and_far_planes_map_to_the_ends_of_the_depth_range()
    {
        var proj = new Projection(Vector3.Zero, Quaternion.Identity, 60, 800, 600, 0.5f, 50f);
        var m = proj.GlView() * proj.GlProjection();
        // Identity rotation looks along +Z, so z = 0.5 and z = 50 lie exactly on the near and far
        // planes, which must give -1 and 1 after the divide by W.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), m);
        var far = Vector4.Transform(new Vector4(0, 0, 50f, 1), m);
        Assert.Equal(-1, near.Z / near.W, 4);
        Assert.Equal(1, far.Z / far.W, 4);
    }
}
