using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle.
/// <para>Anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's rectangle;
/// when they coincide the object keeps its own size (<see cref="SizeDelta"/>), when they differ it stretches
/// with the parent (the size is the anchors' span plus <see cref="SizeDelta"/>). <see cref="Pivot"/> is the
/// point of the object (fractions of its own size) that sits at <see cref="AnchoredPosition"/> from the
/// anchors' reference point, and about which it scales and turns.</para>
/// <para>The object's <see cref="Transform"/> carries the result: its local position is the pivot's place
/// in the parent (relative to the parent's pivot), so tweens of local position, scale and rotation work
/// on UI objects as on any other. A local position changed from outside (a tween, game code) is taken over
/// as the new anchored position at the next layout. Under a root canvas, world positions are screen
/// pixels (origin bottom-left), so <c>Transform.Position = screenPoint</c> puts an object's pivot there.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchoredPosition;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>Lower-left anchor, fractions of the parent's rectangle (0,0 bottom-left to 1,1 top-right).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLaidOut(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLaidOut(ref _anchorMax, value);
    }

    /// <summary>The object's own reference point, fractions of its size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLaidOut(ref _pivot, value);
    }

    /// <summary>Size beyond the anchors' span: the plain size when the anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeLaidOut(ref _sizeDelta, value);
    }

    // compared with Equals, not ==: a NaN set again is no change, where == would see one every time

    [NonSerialized] private bool _synced;
    [NonSerialized] private Vector2 _syncedAnchored;
    [NonSerialized] private Vector2 _syncedLocal;
    [NonSerialized] private Vector2 _anchorReference;
    [NonSerialized] private Vector2 _size;
    [NonSerialized] private bool _laidOut;

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => ChangeLaidOut(ref _anchoredPosition, value);
    }

    /// <summary>The size after the last layout (in the parent's units, before this object's own scale).</summary>
    public Vector2 Size => _laidOut ? _size : SizeDelta;

    /// <summary>The rectangle in the object's own space, relative to its pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets anchors, pivot and size in one go: a common shorthand for building UI in code.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        if (pivot is { } p) Pivot = p;
        return this;
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no margins).</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Corners in screen pixels, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = LocalRect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Project(new Vector2(r.X, r.Y), m);
        corners[1] = Project(new Vector2(r.X, r.YMax), m);
        corners[2] = Project(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Project(new Vector2(r.XMax, r.Y), m);
    }

    public Vector2[] GetScreenCorners()
    {
        var c = new Vector2[4];
        GetScreenCorners(c);
        return c;
    }

    /// <summary>The screen-pixel box around the object (its corners' bounds).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a screen point lies on the object (its turned and scaled quad; nothing of no area).</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        return QuadContains(c, p);
    }

    internal static bool QuadContains(ReadOnlySpan<Vector2> c, Vector2 p)
    {
        float area = Cross(c[1] - c[0], c[2] - c[0]) + Cross(c[2] - c[0], c[3] - c[0]);
        if (MathF.Abs(area) < 1e-6f || float.IsNaN(area)) return false;
        float sign = MathF.Sign(area);
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) & 3];
            if (Cross(b - a, p - a) * sign < -1e-4f) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Project(Vector2 local, Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Places the object in a parent rectangle of <paramref name="parentSize"/> whose pivot is at
    /// <paramref name="parentPivot"/>, honouring a local position set from outside since the last layout.</summary>
    internal void Layout(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + AnchorMin * parentSize;
        var aMax = parentMin + AnchorMax * parentSize;
        _size = aMax - aMin + SizeDelta;
        var reference = aMin + (aMax - aMin) * Pivot;

        var local = Transform.LocalPosition;
        var localXY = new Vector2(local.X, local.Y);
        if (!_synced)
        {
            // A position given on the transform (and none on the rectangle) is where the author put it.
            if (_anchoredPosition == Vector2.Zero && localXY != Vector2.Zero) _anchoredPosition = localXY - reference;
        }
        else if (_anchoredPosition == _syncedAnchored && !Near(localXY, _syncedLocal))
        {
            _anchoredPosition = localXY - _anchorReference;
        }

        var want = reference + _anchoredPosition;
        if (!Near(localXY, want)) Transform.LocalPosition = new Vector3(want, local.Z);
        _syncedAnchored = _anchoredPosition;
        _syncedLocal = want;
        _anchorReference = reference;
        _synced = true;
        _laidOut = true;
    }

    /// <summary>The root of a canvas: the whole screen, scaled by the canvas.</summary>
    internal void LayoutAsRoot(Vector2 screenSize, float scale)
    {
        Pivot = new Vector2(0.5f, 0.5f);
        _size = screenSize / scale;
        // set only what changed: setting marks the whole canvas below as moved, so every layout (twice a
        // frame) would work out each object's matrices again for a screen that stayed as it was
        var position = new Vector3(screenSize * 0.5f, 0);
        var scaling = new Vector3(scale, scale, 1);
        if (Transform.LocalPosition != position) Transform.LocalPosition = position;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
        if (Transform.LocalScale != scaling) Transform.LocalScale = scaling;
        _laidOut = true;
        _synced = false;
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Y - b.Y) < 1e-4f;
}
