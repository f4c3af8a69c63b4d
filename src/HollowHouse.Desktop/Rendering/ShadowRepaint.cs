using System.Numerics;

namespace HollowHouse.Desktop.Rendering;

/// <summary>A rectangle of shadow-map texels, origin at the map's bottom-left corner as OpenGL counts.</summary>
internal readonly record struct TexelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;
    public int Right => X + Width;
    public int Top => Y + Height;

    public bool Overlaps(in TexelRect other) =>
        !IsEmpty && !other.IsEmpty && X < other.Right && other.X < Right && Y < other.Top && other.Y < Top;

    public TexelRect Union(in TexelRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        return new TexelRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Top, other.Top) - y);
    }

    /// <summary>
    /// The texels a box of the world can cover in a map of <paramref name="size"/> texels whose
    /// <paramref name="toMap"/> takes world points to map coordinates in 0..1 (x, y), with a texel to
    /// spare on each side; empty when the box lies outside the map.
    /// </summary>
    public static TexelRect Covering(Vector3 min, Vector3 max, in Matrix4x4 toMap, int size)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, toMap);
            var uv = new Vector2(p.X, p.Y);
            lo = Vector2.Min(lo, uv);
            hi = Vector2.Max(hi, uv);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(Math.Clamp(lo.X, -1f, 2f) * size) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(Math.Clamp(lo.Y, -1f, 2f) * size) - 1);
        int x1 = Math.Min(size, (int)MathF.Ceiling(Math.Clamp(hi.X, -1f, 2f) * size) + 1);
        int y1 = Math.Min(size, (int)MathF.Ceiling(Math.Clamp(hi.Y, -1f, 2f) * size) + 1);
        return x1 <= x0 || y1 <= y0 ? default : new TexelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Decides how much of a kept shadow map must be drawn again. The still geometry of the map is drawn once
/// and kept; a frame draws the whole map again only when its layout (the light's view, snapped to
/// texels) or the still geometry changed. Otherwise only where a loose caster moved, appeared or went:
/// the texels it covered the frame before (to take its old shadow out) and the ones it covers now. The
/// dirty rectangles are merged where they overlap or lie close (<see cref="Merge"/>).
/// A caster is known by a key (its renderer) and compared by a state that changes whenever its
/// triangles in the world do (its world matrix, its mesh and the mesh's version).
/// </summary>
internal sealed class ShadowRepaint<TKey, TState>
    where TKey : class
    where TState : IEquatable<TState>
{
    public const int MaxRegions = 3;

    /// <summary>Two rectangles are drawn as one when that adds fewer texels than this (a square of 128).</summary>
    public const long JoinArea = 128 * 128;

    private readonly Dictionary<TKey, Entry> _drawn = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _gone = new();
    private readonly List<TexelRect> _dirty = new();
    private bool _valid;
    private Matrix4x4 _layout;
    private int _stillVersion;
    private int _frame;
    private bool _full;

    private struct Entry
    {
        public TState State;
        public TexelRect Rect;
        public int Seen;
    }

    /// <summary>True when this frame draws the whole map (set by <see cref="Begin"/>).</summary>
    public bool Full => _full;

    /// <summary>Rectangles to draw again this frame, once <see cref="Finish"/> has run (none when <see cref="Full"/>).</summary>
    public IReadOnlyList<TexelRect> Dirty => _dirty;

    /// <summary>Loose casters the map holds as they were last drawn.</summary>
    public int Tracked => _drawn.Count;

    /// <summary>Forgets what the map holds: the next frame draws it whole.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Starts a frame with the map's <paramref name="layout"/> (the light's view and projection) and the
    /// version of the still geometry; returns true when the whole map must be drawn.
    /// </summary>
    public bool Begin(in Matrix4x4 layout, int stillVersion)
    {
        _frame++;
        _dirty.Clear();
        _full = !_valid || layout != _layout || stillVersion != _stillVersion;
        _layout = layout;
        _stillVersion = stillVersion;
        _valid = true;
        if (_full) _drawn.Clear();
        return _full;
    }

    /// <summary>A loose caster of this frame in its current state, covering <paramref name="rect"/> of the map.</summary>
    public void Caster(TKey key, TState state, TexelRect rect)
    {
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_drawn, key, out bool known);
        if (!_full && (!known || !e.State.Equals(state) || e.Rect != rect))
        {
            if (known) AddDirty(e.Rect);
            AddDirty(rect);
        }
        e.State = state;
        e.Rect = rect;
        e.Seen = _frame;
    }

    /// <summary>Ends the frame's casters: those not seen any more leave their old place dirty. Returns <see cref="Dirty"/>.</summary>
    public IReadOnlyList<TexelRect> Finish()
    {
        _gone.Clear();
        foreach (var (key, e) in _drawn)
            if (e.Seen != _frame) _gone.Add(key);
        foreach (var key in _gone)
        {
            if (!_full) AddDirty(_drawn[key].Rect);
            _drawn.Remove(key);
        }
        Merge(_dirty);
        return _dirty;
    }

    private void AddDirty(in TexelRect rect)
    {
        if (!rect.IsEmpty) _dirty.Add(rect);
    }

    /// <summary>
    /// Joins overlapping rectangles, then the pairs whose union adds the least area, as long as that adds
    /// under <see cref="JoinArea"/> texels or more than <see cref="MaxRegions"/> remain: rectangles close
    /// together are cleared and drawn over as one, a few texels more being cheaper than another pass over
    /// the same meshes.
    /// </summary>
    internal static void Merge(List<TexelRect> rects)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < rects.Count && !joined; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!rects[i].Overlaps(rects[j])) continue;
                    rects[i] = rects[i].Union(rects[j]);
                    rects.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
        while (rects.Count > 1)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long added = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                    if (added < best) (best, bi, bj) = (added, i, j);
                }
            if (rects.Count <= MaxRegions && best >= JoinArea) break;
            rects[bi] = rects[bi].Union(rects[bj]);
            rects.RemoveAt(bj);
            // The union may now overlap another one.
            Merge(rects);
        }
    }
}
