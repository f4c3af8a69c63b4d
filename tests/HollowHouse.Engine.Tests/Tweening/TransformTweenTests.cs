/*
 * Checks the tweens that move, scale and turn a transform, in both world and local space. The
 * position and scale cases are rows of a table: a name picks the tween to start and the property
 * to read, and one theory samples it at half time and at the end. Rotations have their own tests,
 * which compare orientations by the angle between them, since different Euler angles can describe
 * the same orientation. Parents are offset or turned so that a mix-up of the two spaces shows in
 * the numbers.
 */
using System.Numerics;
using HollowHouse.Engine;
using static HollowHouse.Engine.Tests.Tweening.TweenWorld;

namespace HollowHouse.Engine.Tests.Tweening;

[Collection("Tweening")]
public class TransformTweenTests
{
    // The object sits under a parent at (10, 5, 0), so world and local positions differ:
    // local (1, 2, 3) is world (11, 7, 3). Every tween lasts 1 s with the default ease (out-quad),
    // which is 75 % of the way at half time.
    public static TheoryData<string, Vector3, Vector3> Properties => new()
    {
        { "DOScale(float)", new(2.5f, 2.5f, 2.5f), new(3f, 3f, 3f) },
        { "DOScale(vector)", new(1.75f, 2.5f, 3.25f), new(2f, 3f, 4f) },
        { "DOScaleY", new(1f, 0.25f, 1f), new(1f, 0f, 1f) },
        { "DOMove", new(18.5f, 7f, 3f), new(21f, 7f, 3f) },
        { "DOMoveX", new(14f, 7f, 3f), new(15f, 7f, 3f) },
        { "DOLocalMove", new(4f, 2f, 3f), new(5f, 2f, 3f) },
        { "DOLocalMoveY", new(1f, -1f, 3f), new(1f, -2f, 3f) },
        { "DOLocalMoveZ", new(1f, 2f, 6f), new(1f, 2f, 7f) },
    };

    /// <summary>
    /// Starts the tween at once but returns the reading as a function, because the test needs the
    /// value after later steps, not the one at creation. World moves read Position and local moves
    /// LocalPosition. A name in the table without a case here throws, so a misspelt row fails
    /// instead of passing untested.
    /// </summary>
    private static (Tween tween, Func<Vector3> read) Make(string kind, Transform t) => kind switch
    {
        "DOScale(float)" => (t.DOScale(3f, 1f), () => t.LocalScale),
        "DOScale(vector)" => (t.DOScale(new Vector3(2, 3, 4), 1f), () => t.LocalScale),
        "DOScaleY" => (t.DOScaleY(0f, 1f), () => t.LocalScale),
        "DOMove" => (t.DOMove(new Vector3(21, 7, 3), 1f), () => t.Position),
        "DOMoveX" => (t.DOMoveX(15f, 1f), () => t.Position),
        "DOLocalMove" => (t.DOLocalMove(new Vector3(5, 2, 3), 1f), () => t.LocalPosition),
        "DOLocalMoveY" => (t.DOLocalMoveY(-2f, 1f), () => t.LocalPosition),
        "DOLocalMoveZ" => (t.DOLocalMoveZ(7f, 1f), () => t.LocalPosition),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_property_follows_the_default_ease_and_lands_on_its_end(string kind, Vector3 half, Vector3 end)
    {
        using var world = Create();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 5, 0);
        var obj = new GameObject("obj");
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Set after parenting, so it is the local position that is fixed. The tween must be made
        // after this line, as it runs from these values.
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);

        var (tween, read) = Make(kind, obj.Transform);
        world.Advance(0.5f, Frame);
        // With out-quad, DOMoveX goes from world x 11 to 15 and stands at 11 + 4 * 0.75 = 14. The
        // two axes it does not drive must keep their values.
        AssertNear(half, read(), 1e-3f);
        Assert.True(tween.IsPlaying);

        world.Advance(0.5f, Frame);
        Assert.True(tween.IsComplete);
        // The tolerance is a hundred times tighter than at half time: small frame rounding may
        // shift a sample on the way, but the end has to be landed on.
        AssertNear(end, read(), 1e-5f);
        Assert.Same(obj.Transform, tween.Target);
    }

    // Rotations go the short way round: the largest angle from the start never passes the turn
    // between the two orientations, and halfway the object is exactly half-turned.
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(0f, 270f, 90f)]
    [InlineData(-170f, 170f, 20f)]
    [InlineData(30f, 200f, 170f)]
    public void A_local_rotation_turns_the_shortest_way(float fromYaw, float toYaw, float turn)
    {
        using var world = Create();
        var t = new GameObject("door leaf").Transform;
        t.LocalEulerAngles = new Vector3(0, fromYaw, 0);
        // Kept as an orientation, so the angles below are measured from where the door began and
        // not from the tween's own idea of its start.
        var start = t.LocalRotation;
        var end = MathX.Euler(0, toYaw, 0);

        var tween = t.DOLocalRotate(new Vector3(0, toYaw, 0), 1f).SetEase(Ease.Linear);
        float widest = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            world.Step(Frame);
            // Tracks the largest departure over the whole run. From 350 to 10 the short way is 20
            // degrees; blending the raw yaw numbers would pass through 180 and still end
            // correctly, so checking the end alone would miss it.
            widest = MathF.Max(widest, MathX.Angle(start, t.LocalRotation));
            // Frame 29 is the thirtieth of sixty steps, which is half time. The linear ease makes
            // that exactly half of the turn.
            if (frame == 29) Assert.Equal(turn / 2f, MathX.Angle(start, t.LocalRotation), 1);
        }
        Assert.True(tween.IsComplete);
        Assert.True(widest <= turn + 0.05f, $"turned {widest} degrees away on the way, more than {turn}");
        Assert.True(MathX.Angle(end, t.LocalRotation) < 0.05f);
    }

    /// <summary>
    /// The parent is turned by 90 degrees, so writing the requested angles into the local rotation
    /// would leave the head 90 degrees off in the world.
    /// </summary>
    [Fact]
    public void A_world_rotation_is_reached_under_a_turned_parent()
    {
        using var world = Create();
        var parent = new GameObject("mount");
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var head = new GameObject("camera head");
        head.Transform.SetParent(parent.Transform, worldPositionStays: false);

        head.Transform.DORotate(new Vector3(-4.8f, 50f, -31.43f), 0.5f);
        world.Advance(0.5f, Frame);

        var target = MathX.Euler(-4.8f, 50f, -31.43f);
        Assert.True(MathX.Angle(target, head.Transform.Rotation) < 0.05f);
        // The local rotation made up the difference; the parent is untouched.
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), parent.Transform.Rotation) < 0.01f);
        // World rotation is parent times local here, so the expected local part is the parent's
        // inverse times the target. The order matters, as quaternion products do not commute.
        Assert.True(MathX.Angle(Quaternion.Inverse(parent.Transform.Rotation) * target, head.Transform.LocalRotation) < 0.05f);
    }

    [Fact]
    public void An_overshooting_ease_swings_a_rotation_past_its_end_and_back()
    {
        using var world = Create();
        var t = new GameObject("card").Transform;
        var end = MathX.Euler(0, 40, 0);
        // Out-back goes beyond 1 before settling, so the rotation must be carried on past its end.
        // Clamping the blend to the range 0 to 1 would stop it at 40 degrees.
        t.DOLocalRotate(new Vector3(0, 40, 0), 1f).SetEase(Ease.OutBack);
        float widest = 0;
        for (int i = 0; i < 60; i++)
        {
            world.Step(Frame);
            // The swing past the end happens between frames that a final check would see, so the
            // peak is gathered step by step.
            widest = MathF.Max(widest, MathX.Angle(Quaternion.Identity, t.LocalRotation));
        }
        Assert.True(widest > 42f, $"an out-back turn of 40 degrees should pass 42, reached {widest}");
        Assert.True(MathX.Angle(end, t.LocalRotation) < 0.05f);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the error of all three axes together, and the
    /// message shows both vectors when it fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
