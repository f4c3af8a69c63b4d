/*
 * Issues raylib draw calls for UI shapes, textures and text, converting engine colours through C
 * on the way. BeginFrame stores the frame's size and time and trims the text cache, so it belongs
 * before the frame's drawing. FillPartial picks between the plain, rounded and radial fills. Text
 * gets its lines from Layout, which fills a shared scratch list and caches the result, then
 * measures, aligns and draws them one by one. Shapes are painted in call order, so a later call
 * covers an earlier one where they overlap.
 */
using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using EColor = HollowHouse.Engine.Color;

namespace HollowHouse.Desktop.Rendering;

/// <summary>How an image is partly filled.</summary>
public enum FillKind { Horizontal, Vertical, Radial360 }

/// <summary>
/// 2D drawing for the UI and overlays in screen pixels with the origin at the top left: rectangles,
/// rounded boxes, circles, partial fills, textured quads and wrapped, aligned TrueType text.
/// </summary>
public sealed class UiPainter
{
    private readonly FontSet _fonts;
    private readonly GpuCache _gpu;
    /// <summary>
    /// Keyed by text, font size, wrap width and bold, the four inputs Layout's line breaks depend
    /// on. The arrays are handed out uncopied, so callers must not change them.
    /// </summary>
    private readonly Dictionary<(string, float, float, bool), string[]> _wrapCache = new();
    /// <summary>
    /// Scratch list that Layout clears and refills, which saves an allocation but means Layout must
    /// not run on two threads at once.
    /// </summary>
    private readonly List<string> _lines = new();

    internal UiPainter(FontSet fonts, GpuCache gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Time { get; private set; }

    internal void BeginFrame(int width, int height, float time)
    {
        Width = width;
        Height = height;
        Time = time;
        // The whole cache is dropped rather than single entries, and the check runs here alone, so
        // it can pass 1024 within a frame. Text that changes constantly, such as a counter, adds
        // an entry per distinct string.
        if (_wrapCache.Count > 1024) _wrapCache.Clear();
    }

    private static Raylib_cs.Color C(EColor c) => RaylibRenderer.ToRl(c);

    public void FillRect(Vector2 pos, Vector2 size, EColor color)
    {
        if (color.A <= 0) return;
        Raylib.DrawRectangleV(pos, size, C(color));
    }

    /// <summary>
    /// The casts cut fractions off, so a box at x 10.7 with width 20.9 is drawn at 10 with width
    /// 20.
    /// </summary>
    public void FillGradient(Vector2 pos, Vector2 size, EColor top, EColor bottom) =>
        Raylib.DrawRectangleGradientV((int)pos.X, (int)pos.Y, (int)size.X, (int)size.Y, C(top), C(bottom));

    /// <summary>A box with rounded corners; <paramref name="roundness"/> 0..1 of the shorter side.</summary>
    public void FillRoundedRect(Vector2 pos, Vector2 size, float roundness, EColor color)
    {
        if (color.A <= 0 || size.X <= 0 || size.Y <= 0) return;
        // The 8 is the number of segments per corner.
        Raylib.DrawRectangleRounded(new Rectangle(pos, size), Math.Clamp(roundness, 0, 1), 8, C(color));
    }

    public void OutlineRoundedRect(Vector2 pos, Vector2 size, float roundness, float thickness, EColor color)
    {
        if (color.A <= 0) return;
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(pos, size), Math.Clamp(roundness, 0, 1), 8, thickness, C(color));
    }

    public void FillCircle(Vector2 centre, float radius, EColor color)
    {
        if (color.A <= 0) return;
        // 48 segments make each one span 7.5 degrees.
        Raylib.DrawCircleSector(centre, radius, 0, 360, 48, C(color));
    }

    public void Ring(Vector2 centre, float inner, float outer, EColor color) =>
        Raylib.DrawRing(centre, inner, outer, 0, 360, 48, C(color));

    public void Line(Vector2 a, Vector2 b, float thickness, EColor color) => Raylib.DrawLineEx(a, b, thickness, C(color));

    /// <summary>An X of two strokes.</summary>
    public void Cross(Vector2 centre, float half, float thickness, EColor color)
    {
        // half is measured along each axis, so with half 10 a stroke runs 20 across and 20 down,
        // about 28.3 long.
        Line(centre + new Vector2(-half, -half), centre + new Vector2(half, half), thickness, color);
        Line(centre + new Vector2(-half, half), centre + new Vector2(half, -half), thickness, color);
    }

    /// <summary>A plus-shaped crosshair with a gap in the middle.</summary>
    public void Crosshair(Vector2 centre, float half, float thickness, EColor color)
    {
        // With half 10 the gap is 3.5 on each side of the centre, leaving four arms 6.5 long.
        float gap = half * 0.35f;
        Line(centre + new Vector2(-half, 0), centre + new Vector2(-gap, 0), thickness, color);
        Line(centre + new Vector2(gap, 0), centre + new Vector2(half, 0), thickness, color);
        Line(centre + new Vector2(0, -half), centre + new Vector2(0, -gap), thickness, color);
        Line(centre + new Vector2(0, gap), centre + new Vector2(0, half), thickness, color);
    }

    /// <summary>A solid arrow inside the rectangle, pointing along <paramref name="angleDegrees"/> (0 = right, 90 = up).</summary>
    public void Arrow(Vector2 pos, Vector2 size, float angleDegrees, EColor color)
    {
        var c = pos + size * 0.5f;
        // Half the shorter side keeps the arrow undistorted in an oblong box. Its farthest points,
        // the tip at 1 and the tail corners at about 0.99, stay within this radius at any angle.
        float r = MathF.Min(size.X, size.Y) * 0.5f;
        // Negated because screen y grows downwards: 90 degrees gives a sine of -1, which puts the
        // tip above the centre.
        float a = -angleDegrees * MathX.Deg2Rad;
        Vector2 Rot(float x, float y) => c + new Vector2(x * MathF.Cos(a) - y * MathF.Sin(a), x * MathF.Sin(a) + y * MathF.Cos(a)) * r;
        var tip = Rot(1, 0);
        var l = Rot(0.1f, -0.75f);
        var rr = Rot(0.1f, 0.75f);
        // Both vertex orders are submitted, so one of them faces the viewer and survives back-face
        // culling.
        Raylib.DrawTriangle(tip, l, rr, C(color));
        Raylib.DrawTriangle(tip, rr, l, C(color));
        // The shaft runs to 0.15 while the head starts at 0.1, and this overlap leaves no seam
        // between them.
        var s1 = Rot(0.15f, -0.28f); var s2 = Rot(-0.95f, -0.28f); var s3 = Rot(-0.95f, 0.28f); var s4 = Rot(0.15f, 0.28f);
        Raylib.DrawTriangle(s1, s2, s3, C(color));
        Raylib.DrawTriangle(s1, s3, s4, C(color));
        Raylib.DrawTriangle(s1, s3, s2, C(color));
        Raylib.DrawTriangle(s1, s4, s3, C(color));
    }

    /// <summary>A generated texture stretched over the rectangle (or tinted white when no name is given).</summary>
    public void Texture(string? textureName, Vector2 pos, Vector2 size, EColor tint, Vector2? tiling = null)
    {
        var tex = _gpu.Texture(textureName);
        var t = tiling ?? Vector2.One;
        // Tiling enlarges the source rectangle past the texture: a 64 pixel wide texture with
        // tiling 2.5 is read over 160 pixels. It repeats only if the texture's wrap mode is
        // repeat.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * t.X, tex.Height * t.Y), new Rectangle(pos, size), Vector2.Zero, 0, C(tint));
    }

    /// <summary>A region (u, v, width, height in 0..1) of a generated texture over the rectangle.</summary>
    public void TextureRegion(string? textureName, Vector4 region, Vector2 pos, Vector2 size, EColor tint)
    {
        var tex = _gpu.Texture(textureName);
        // raylib takes source rectangles in texels, so the fractions are scaled up: 0.25 of a 256
        // wide texture is 64.
        var src = new Rectangle(region.X * tex.Width, region.Y * tex.Height, region.Z * tex.Width, region.W * tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(pos, size), Vector2.Zero, 0, C(tint));
    }

    /// <summary>One character of the UI font centred in the rectangle (icon glyphs).</summary>
    public void Glyph(int codepoint, Vector2 pos, Vector2 size, float fontSize, EColor color, bool bold = false)
    {
        var font = _fonts.For(fontSize, bold);
        var info = Raylib.GetGlyphInfo(font, codepoint);
        var rect = Raylib.GetGlyphAtlasRec(font, codepoint);
        // Glyph metrics are in the font's base size. With base 32 and size 48, k is 1.5, so an
        // advance of 20 becomes 30 and starts 35 into a box 100 wide.
        float k = fontSize / font.BaseSize;
        // A glyph without an advance is centred by its width in the atlas instead.
        float w = (info.AdvanceX > 0 ? info.AdvanceX : rect.Width) * k;
        var at = pos + new Vector2((size.X - w) * 0.5f, (size.Y - fontSize) * 0.5f);
        Raylib.DrawTextCodepoint(font, codepoint, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), fontSize, C(color));
    }

    /// <summary>
    /// The part <paramref name="amount"/> (0..1) of a rectangle: horizontal from the left (or right),
    /// vertical from the bottom (or top), radial clockwise from the top (or counter-clockwise).
    /// </summary>
    public void FillPartial(Vector2 pos, Vector2 size, EColor color, FillKind kind, float amount, bool reverse = false, float roundness = 0)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || color.A <= 0) return;
        switch (kind)
        {
            case FillKind.Horizontal:
            {
                float w = size.X * amount;
                // At amount 0.25 a box 200 wide fills 50, and reversed it starts 150 further right
                // so that the right edge stays put.
                var p = reverse ? new Vector2(pos.X + size.X - w, pos.Y) : pos;
                // Roundness applies to the filled part, so the corners tighten once that part
                // becomes narrower than it is high.
                if (roundness > 0) FillRoundedRect(p, new Vector2(w, size.Y), roundness, color);
                else FillRect(p, new Vector2(w, size.Y), color);
                break;
            }
            case FillKind.Vertical:
            {
                float h = size.Y * amount;
                // Filling from the bottom moves the top edge down, since y grows downwards.
                var p = reverse ? pos : new Vector2(pos.X, pos.Y + size.Y - h);
                if (roundness > 0) FillRoundedRect(p, new Vector2(size.X, h), roundness, color);
                else FillRect(p, new Vector2(size.X, h), color);
                break;
            }
            default:
                RadialFill(pos, size, color, amount, !reverse);
                break;
        }
    }

    private void RadialFill(Vector2 pos, Vector2 size, EColor color, float amount, bool clockwise)
    {
        var c = pos + size * 0.5f;
        var half = size * 0.5f;
        // 64 slices for a full turn, in proportion below that: 0.25 gives 16. The minimum of 2
        // applies to tiny amounts, where 0.01 would give 1.
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        var col = C(color);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 prev = EdgePoint(0);
        for (int i = 1; i <= steps; i++)
        {
            var next = EdgePoint(amount * i / steps);
            // Screen space has y down: emit both windings so culling never hides the fan.
            Rlgl.Vertex2f(c.X, c.Y);
            // Each slice is emitted once. Swapping the last two vertices with the direction keeps
            // the order counter-clockwise on screen either way, which raylib treats as
            // front-facing; a single fixed order would be culled in one direction.
            if (clockwise) { Rlgl.Vertex2f(next.X, next.Y); Rlgl.Vertex2f(prev.X, prev.Y); }
            else { Rlgl.Vertex2f(prev.X, prev.Y); Rlgl.Vertex2f(next.X, next.Y); }
            prev = next;
        }
        Rlgl.End();

        // The point of the rectangle's edge in the direction at fraction f of a turn from the top.
        Vector2 EdgePoint(float f)
        {
            float a = f * MathF.Tau * (clockwise ? 1 : -1);
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Distance along d to the vertical edges; the next line does the same for the
            // horizontal ones, and the nearer hit wins. With half (50, 20) and f 0.125 these are
            // about 70.7 and 28.3, giving the point (20, -20) from the centre, on the top edge. A
            // near-zero component counts as never hitting, which avoids dividing by zero.
            float sx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
            float sy = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(sx, sy);
        }
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold = false) => _fonts.Measure(text, fontSize, bold);

    /// <summary>Text inside a rectangle, aligned by <paramref name="anchor"/>, optionally word-wrapped to its width.</summary>
    public void Text(string? text, Vector2 pos, Vector2 size, float fontSize, TextAnchor anchor, EColor color,
        bool bold = false, bool wrap = false, bool shadow = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || fontSize <= 0) return;
        var font = _fonts.For(fontSize, bold);
        // Measuring and drawing must share this spacing, or centred and right-aligned lines would
        // shift.
        float spacing = FontSet.Spacing(fontSize);
        // float.MaxValue tells Layout not to wrap, and lets unwrapped text share one cache entry
        // whatever the box width.
        var lines = Layout(text, fontSize, wrap ? size.X : float.MaxValue, bold);
        float lineHeight = fontSize * 1.18f;
        // The last line counts without its extra leading: three lines at size 20 take 2 * 23.6 +
        // 20 = 67.2.
        float total = lineHeight * (lines.Length - 1) + fontSize;
        // Relies on the anchor values running row by row, three to a row: 5 gives row 1 and column
        // 2, middle right.
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float y = row switch { 0 => pos.Y, 1 => pos.Y + (size.Y - total) * 0.5f, _ => pos.Y + size.Y - total };
        var rc = C(color);
        var shadowColor = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(rc.A * 0.7f));
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, fontSize, spacing).X;
            float x = col switch { 0 => pos.X, 1 => pos.X + (size.X - w) * 0.5f, _ => pos.X + size.X - w };
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so
            // rounding errors don't add up over the lines.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            // Drawn before the text so that it lies beneath, offset right and down by 6% of the
            // font size but at least one pixel.
            if (shadow) Raylib.DrawTextEx(font, line, at + new Vector2(MathF.Max(1, fontSize * 0.06f)), fontSize, spacing, shadowColor);
            Raylib.DrawTextEx(font, line, at, fontSize, spacing, rc);
            y += lineHeight;
        }
    }

    private string[] Layout(string text, float fontSize, float maxWidth, bool bold)
    {
        var key = (text, fontSize, maxWidth, bold);
        if (_wrapCache.TryGetValue(key, out var cached)) return cached;
        _lines.Clear();
        // Dropping carriage returns makes both line-ending styles break alike. An empty paragraph
        // still yields an empty line, so blank lines keep their height.
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth == float.MaxValue || _fonts.Measure(paragraph, fontSize, bold).X <= maxWidth)
            {
                _lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var attempt = current.Length == 0 ? word : current + " " + word;
                // Breaks before the word that would overflow. The length check puts a word wider
                // than the limit on its own line, where it sticks out unsplit.
                if (current.Length > 0 && _fonts.Measure(attempt, fontSize, bold).X > maxWidth)
                {
                    _lines.Add(current);
                    current = word;
                }
                else current = attempt;
            }
            _lines.Add(current);
        }
        // The copy keeps the cached lines intact when the scratch list is next cleared.
        var result = _lines.ToArray();
        _wrapCache[key] = result;
        return result;
    }
}
