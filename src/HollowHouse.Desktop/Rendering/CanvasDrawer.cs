/*
 * Turns the UI system's finished draw list into shapes and text on the screen, once per call of
 * Draw. Each item's corner points become a top-left position and a size, its graphic's type picks
 * the painting method, and button extras and focus outlines go on top of that graphic before the
 * next item is drawn. A turned item is painted around the origin under a pushed matrix, so the
 * painting methods work in the same upright coordinates either way. Wrapped lines are kept between
 * frames, and the focused graphic is noted at the start of each Draw for the items to compare
 * with. DrawNotice stands apart from the list and has to be called after Draw to lie over the
 * canvases.
 */
using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using EColor = HollowHouse.Engine.Color;
using EImage = HollowHouse.Engine.Image;
using EText = HollowHouse.Engine.Text;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Draws the world's UI canvases from the UI system's draw list (canvases by sort order, parents before
/// children): images with their sprites, fills and alpha, texts, the looks of hovered and pressed
/// buttons with their key captions, and the caret and focus of input fields.
/// </summary>
internal sealed class CanvasDrawer
{
    private readonly UiPainter _ui;
    private readonly FontSet _fonts;
    /// <summary>
    /// Wrapped lines by content, font size, rounded wrap width (-1 for no wrapping) and bold. The
    /// sizes are those before canvas scaling, so a change of scale alone adds no entries.
    /// </summary>
    private readonly Dictionary<(string, int, int, bool), IReadOnlyList<string>> _lines = new();
    /// <summary>
    /// Set from the UI system at the start of each Draw(World), so the per-item method can test for
    /// focus without looking the system up.
    /// </summary>
    private Graphic? _focusGraphic;

    public CanvasDrawer(UiPainter ui, FontSet fonts)
    {
        _ui = ui;
        _fonts = fonts;
    }

    /// <summary>Draws every canvas of the world; returns the number of graphics drawn.</summary>
    public int Draw(World world)
    {
        var system = world.GetSystem<UISystem>();
        if (system == null) return 0;
        // The whole cache is dropped once it has passed 2048 entries, or texts that keep changing
        // would grow it without end. This happens before any item is drawn; texts still on screen
        // are wrapped again as they come up.
        if (_lines.Count > 2048) _lines.Clear();
        var list = system.DrawList;
        _focusGraphic = system.FocusedGraphic;
        int drawn = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // An alpha of 0.002 is about half of one step in 8 bits (1/255 is about 0.0039), so
            // such an item would not show. A destroyed graphic still in the list is passed over
            // before its components are asked for.
            if (item.Color.A <= 0.002f || item.Graphic.IsDestroyed) continue;
            // Items under half a pixel wide or tall return false and are left out of the count; a
            // text with nothing to draw still counts.
            if (Draw(item)) drawn++;
        }
        return drawn;
    }

    /// <summary>
    /// Paints one item: corners to position and size, the matrix for a turned item, the graphic
    /// itself, then what lies on top of it. The steps between the push and the pop must not return
    /// early, or the matrix would stay on the stack for the items after it.
    /// </summary>
    private bool Draw(in UIDrawItem item)
    {
        int h = _ui.Height;
        // Screen points have their origin at the bottom left; drawing is top-left.
        Vector2 Flip(Vector2 p) => new(p.X, h - p.Y);
        var tl = Flip(item.TopLeft);
        var tr = Flip(item.TopRight);
        var bl = Flip(item.BottomLeft);
        var centre = (tl + Flip(item.BottomRight)) * 0.5f;
        // Measured along the edges from the top-left corner, so the size is right for a turned
        // rectangle too, where differences of X and Y alone would not be.
        var size = new Vector2(Vector2.Distance(tl, tr), Vector2.Distance(tl, bl));
        if (size.X < 0.5f || size.Y < 0.5f) return false;
        bool rotated = MathF.Abs(item.RotationDegrees) > 0.05f;
        // For a centre of (400, 300) and a size of 200 by 100, an upright item starts at (300,
        // 250) and a turned one at (-100, -50), since the matrix below moves the origin to the
        // centre.
        var pos = rotated ? -size * 0.5f : centre - size * 0.5f;
        if (rotated)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            // The angle changes sign because flipping Y turns the sense of rotation around.
            Rlgl.Rotatef(-item.RotationDegrees, 0, 0, 1);
        }

        var button = item.Button;
        if (button != null)
        {
            var state = button.State;
            // A pressed button's items sink by 3% of their own height, at least one pixel. A
            // turned item sinks along its own axis, as the shift is made inside the rotated
            // matrix.
            if (state == ButtonState.Pressed) pos += new Vector2(0, MathF.Max(1, size.Y * 0.03f));
        }

        switch (item.Graphic)
        {
            case EImage image:
                DrawImage(image, pos, size, item.Color, rotated);
                break;
            case EText text:
                DrawText(text, pos, size, item.Color, item.Scale);
                break;
            case Slider slider:
                DrawSlider(slider, pos, size, item.Color);
                break;
            case Toggle toggle:
                DrawToggle(toggle, pos, size, item.Color);
                break;
        }

        // Other items can carry the same button and sink with it, but only its target graphic gets
        // the glow and key cap; otherwise they would be drawn once per item.
        if (button != null && ReferenceEquals(button.ResolvedTargetGraphic, item.Graphic))
            DrawButtonExtras(button, pos, size, item.Color.A);

        // Drawn after the button's glow, so the focus outline stays on top of it.
        if (ReferenceEquals(item.Graphic, _focusGraphic)) DrawFocus(item.Graphic, pos, size, item.Color.A);

        // Only the image on the input field's own object is outlined, so a text on that object
        // does not get a second frame.
        if (item.Graphic.GameObject.GetComponent<InputField>() is { IsFocused: true } && item.Graphic is EImage)
            _ui.OutlineRoundedRect(pos, size, 0.15f, MathF.Max(2, size.Y * 0.05f), new EColor(0.9f, 0.8f, 0.55f, item.Color.A));

        if (rotated)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        return true;
    }

    /// <summary>The application's notice (a link that could not be opened) in a dark box low in the middle
    /// of the screen, over every canvas; it fades out in its last half second.</summary>
    public void DrawNotice(World world)
    {
        var app = AppServices.Of(world);
        if (app.Notice is not { } text) return;
        // Full strength down to half a second left, then falling evenly: 0.25 s left gives 0.5.
        float alpha = Math.Clamp(app.NoticeTimeLeft / 0.5f, 0f, 1f);
        float fs = Math.Clamp(_ui.Height * 0.032f, 14f, 40f);
        var measured = _fonts.Measure(text, fs, false);
        // Leaves 1.2 font sizes of room on the left and right of the text. At a screen height of
        // 1080 the font is about 34.6 pixels and the box about 83 tall, centred on row 864.
        var size = new Vector2(measured.X + fs * 2.4f, fs * 2.4f);
        var pos = new Vector2((_ui.Width - size.X) * 0.5f, _ui.Height * 0.8f - size.Y * 0.5f);
        _ui.FillRoundedRect(pos, size, 0.4f, new EColor(0.05f, 0.03f, 0.035f, 0.92f * alpha));
        _ui.OutlineRoundedRect(pos, size, 0.4f, 2f, new EColor(0.7f, 0.07f, 0.1f, 0.9f * alpha));
        _ui.Text(text, pos, size, fs, TextAnchor.MiddleCenter, new EColor(0.95f, 0.9f, 0.85f, alpha), bold: false);
    }

    /// <summary>The keyboard and gamepad focus: a bright double outline around the control, brighter and wider
    /// than the hover glow, so it reads on every panel colour.</summary>
    private void DrawFocus(Graphic graphic, Vector2 pos, Vector2 size, float alpha)
    {
        var inner = new EColor(1f, 0.86f, 0.45f, 0.95f * alpha);
        var outer = new EColor(1f, 0.86f, 0.45f, 0.3f * alpha);
        // A twentieth of the shorter side, kept between 2.5 and 5 pixels: a control of 200 by 60
        // gets 3.
        float w = Math.Clamp(MathF.Min(size.X, size.Y) * 0.05f, 2.5f, 5f);
        if (graphic is EImage { ActiveSprite.Shape: SpriteShape.Circle or SpriteShape.Ring or SpriteShape.Dot })
        {
            float r = MathF.Min(size.X, size.Y) * 0.5f;
            var c = pos + size * 0.5f;
            // Round sprites get rings that follow their edge instead of a box. With r = 30 and w =
            // 3 the inner ring runs from 32 to 35 and the outer one from 35 to 40.
            _ui.Ring(c, r + 2, r + 2 + w, inner);
            _ui.Ring(c, r + 2 + w, r + 4 + 2 * w, outer);
            return;
        }
        // Moving the corner out by 3 + w and adding twice that to the size keeps the box centred
        // on the control; the outer box does the same with 5 + 2w.
        _ui.OutlineRoundedRect(pos - new Vector2(3 + w), size + new Vector2(6 + 2 * w), 0.25f, w, inner);
        _ui.OutlineRoundedRect(pos - new Vector2(5 + 2 * w), size + new Vector2(10 + 4 * w), 0.3f, w, outer);
    }

    /// <summary>
    /// Multiplies the colour's own alpha by the item's and dims a disabled control to 45%: an
    /// opaque colour at item alpha 0.8 comes out at 0.36 when disabled.
    /// </summary>
    private static EColor Faded(EColor c, float alpha, bool enabled) =>
        c with { A = c.A * alpha * (enabled ? 1f : 0.45f) };

    /// <summary>A track across the rectangle (a third of its height), the part up to the value in the
    /// slider's colour, and a round knob as tall as the rectangle; a glow ring while hovered or dragged.</summary>
    private void DrawSlider(Slider slider, Vector2 pos, Vector2 size, EColor color)
    {
        float a = color.A;
        bool enabled = slider.IsInteractable();
        float knob = size.Y * 0.5f;
        // The knob's centre stays this far from both ends. The limit of a quarter of the width
        // leaves at least half the width for its travel, even on a slider that is taller than
        // wide.
        float inset = MathF.Min(knob, size.X * 0.25f);
        float trackH = MathF.Max(3, size.Y * 0.3f);
        var trackPos = new Vector2(pos.X + inset * 0.5f, pos.Y + (size.Y - trackH) * 0.5f);
        var trackSize = new Vector2(size.X - inset, trackH);
        _ui.FillRoundedRect(trackPos, trackSize, 1f, Faded(slider.TrackColor, a, enabled));
        // On a slider of 200 by 20 the inset is 10 and the travel 180, so a value of 0.5 puts the
        // knob at 100 from the left. NormalizedValue has to lie in 0 to 1 for the knob to stay
        // inside.
        float x = pos.X + inset + (size.X - 2 * inset) * slider.NormalizedValue;
        // Kept at least as long as the track is tall, so the rounded ends still have room when the
        // value is near zero.
        var filled = new Vector2(MathF.Max(trackH, x - trackPos.X), trackH);
        // The item's alpha is already in a; setting the colour's own to 1 keeps it from being
        // applied twice (0.5 would become 0.25).
        _ui.FillRoundedRect(trackPos, filled, 1f, Faded(color with { A = 1f }, a, enabled));
        var centre = new Vector2(x, pos.Y + size.Y * 0.5f);
        if (slider.IsHighlighted && enabled)
            _ui.Ring(centre, knob * 0.9f, knob * 1.25f, new EColor(1f, 0.92f, 0.75f, 0.55f * a));
        _ui.FillCircle(centre, knob * 0.8f, Faded(slider.KnobColor, a, enabled));
    }

    /// <summary>A pill in the toggle's colour when on (the off colour when off) with its knob at the matching end,
    /// at the left of the toggle's rectangle (the rest of it is the toggle's to click, like a row of a list).</summary>
    private void DrawToggle(Toggle toggle, Vector2 pos, Vector2 size, EColor color)
    {
        float a = color.A;
        bool enabled = toggle.IsInteractable();
        // At most half the width, so the pill, twice as wide as tall, fits. A toggle of 300 by 30
        // gets a pill of 60 by 30, with the knob's centre at 45 when on and 15 when off.
        float h = MathF.Min(size.Y, size.X * 0.5f);
        var pill = new Vector2(h * 2f, h);
        var at = new Vector2(pos.X, pos.Y + (size.Y - h) * 0.5f);
        // The item colour's alpha is reset because Faded multiplies it in through a; OffColor is a
        // separate colour and keeps its own.
        var fill = toggle.IsOn ? color with { A = 1f } : toggle.OffColor;
        _ui.FillRoundedRect(at, pill, 1f, Faded(fill, a, enabled));
        var centre = new Vector2(toggle.IsOn ? at.X + pill.X - h * 0.5f : at.X + h * 0.5f, at.Y + h * 0.5f);
        if (toggle.IsHighlighted && enabled)
            _ui.OutlineRoundedRect(at - new Vector2(3), pill + new Vector2(6), 1f, 2.5f, new EColor(1f, 0.92f, 0.75f, 0.6f * a));
        _ui.FillCircle(centre, h * 0.38f, Faded(toggle.KnobColor, a, enabled));
    }

    /// <summary>
    /// Draws the hover glow, shaped to the target's sprite, and the key cap. The two are
    /// independent: a pressed button loses the glow and keeps its caption, a disabled one shows
    /// neither.
    /// </summary>
    private void DrawButtonExtras(Button button, Vector2 pos, Vector2 size, float alpha)
    {
        var state = button.State;
        if (state == ButtonState.Highlighted)
        {
            var glow = new EColor(1f, 0.92f, 0.75f, 0.6f * alpha);
            if (button.ResolvedTargetGraphic is EImage { ActiveSprite.Shape: SpriteShape.Circle or SpriteShape.Ring or SpriteShape.Dot })
            {
                float r = MathF.Min(size.X, size.Y) * 0.5f;
                _ui.Ring(pos + size * 0.5f, r + 1, r + 4, glow);
            }
            else _ui.OutlineRoundedRect(pos - new Vector2(2), size + new Vector2(4), 0.2f, 2.5f, glow);
        }
        string label = button.HotkeyLabel;
        if (string.IsNullOrEmpty(label) || state == ButtonState.Disabled) return;
        // A small key cap in the button's top-right corner.
        float fs = Math.Clamp(size.Y * 0.22f, 11f, 22f);
        // Measured in bold because the label is drawn in bold below; the cap's width comes from
        // this.
        var text = _fonts.Measure(label, fs, true);
        var cap = new Vector2(text.X + fs * 0.7f, fs * 1.35f);
        // The cap hangs over the corner, 15% of its width past the right edge and a quarter of its
        // height above the top.
        var at = new Vector2(pos.X + size.X - cap.X * 0.85f, pos.Y - cap.Y * 0.25f);
        _ui.FillRoundedRect(at, cap, 0.35f, new EColor(0.05f, 0.05f, 0.06f, 0.85f * alpha));
        _ui.OutlineRoundedRect(at, cap, 0.35f, 1.2f, new EColor(0.8f, 0.8f, 0.8f, 0.7f * alpha));
        _ui.Text(label, at, cap, fs, TextAnchor.MiddleCenter, new EColor(0.95f, 0.95f, 0.95f, alpha), bold: true);
    }

    // ---- images ----

    private void DrawImage(EImage image, Vector2 pos, Vector2 size, EColor color, bool rotated)
    {
        var sprite = image.ActiveSprite;
        // Only these shapes are kept square; with other sprites, or none, PreserveAspect has no
        // effect here and the rectangle is filled as it is.
        if (image.PreserveAspect && sprite != null && sprite.Shape is SpriteShape.Circle or SpriteShape.Icon or SpriteShape.Ring or SpriteShape.Dot)
        {
            float s = MathF.Min(size.X, size.Y);
            // Centres the square in the old rectangle: 100 by 60 becomes 60 by 60, moved 20 to the
            // right.
            pos += (size - new Vector2(s)) * 0.5f;
            size = new Vector2(s);
        }
        if (image.Type != ImageType.Filled || image.FillAmount >= 1f)
        {
            DrawSprite(sprite, pos, size, color);
            return;
        }
        float amount = image.FillAmount;
        if (amount <= 0) return;
        int origin = image.EffectiveFillOrigin;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                // Clip the sprite to the filled part (a scissor works for any sprite; not for turned ones).
                bool horizontal = image.FillMethod == FillMethod.Horizontal;
                // Only the clip shrinks; the sprite is drawn at its full size below, so a bar is
                // uncovered rather than squeezed.
                Vector2 clipPos = pos, clipSize = size;
                if (horizontal)
                {
                    clipSize.X = size.X * amount;
                    // Origin 1 fills from the right: a width of 200 at 0.25 shows the last 50
                    // pixels.
                    if (origin == 1) clipPos.X = pos.X + size.X - clipSize.X;
                }
                else
                {
                    clipSize.Y = size.Y * amount;
                    // Origin 0 fills from the bottom. Y grows downwards here, so the visible part
                    // has to start lower as the amount shrinks.
                    if (origin == 0) clipPos.Y = pos.Y + size.Y - clipSize.Y;
                }
                if (rotated)
                {
                    // The scissor is a rectangle along the screen's axes and cannot follow the
                    // matrix, so a turned bar is painted as a partial shape from its rectangle and
                    // colour alone, without the sprite.
                    _ui.FillPartial(pos, size, color, horizontal ? FillKind.Horizontal : FillKind.Vertical, amount,
                        reverse: horizontal ? origin == 1 : origin == 1);
                    break;
                }
                // What is already queued is sent first, so the scissor cuts only this sprite.
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginScissorMode((int)MathF.Floor(clipPos.X), (int)MathF.Floor(clipPos.Y),
                    (int)MathF.Ceiling(clipSize.X), (int)MathF.Ceiling(clipSize.Y));
                DrawSprite(sprite, pos, size, color);
                Raylib.EndScissorMode();
                break;
            }
            default:
            {
                // The full angle that an amount of 1 would cover; the amount then takes its share,
                // so Radial180 at 0.5 sweeps 90 degrees. The sector turns around the middle of the
                // rectangle for each method.
                float sweep = image.FillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
                // Origins: 0 bottom, 1 right, 2 top, 3 left (angles on screen, 0 = up, clockwise).
                float start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                DrawRadial(sprite, pos, size, color, start, sweep * amount, image.FillClockwise);
                break;
            }
        }
    }

    /// <summary>
    /// Paints a sector of the sprite from a start angle (0 = up, clockwise). Circles, dots and
    /// rings keep their outline; other sprites, and none, become a plain coloured wedge of the
    /// rectangle.
    /// </summary>
    private void DrawRadial(Sprite? sprite, Vector2 pos, Vector2 size, EColor color, float startDeg, float sweepDeg, bool clockwise)
    {
        var c = pos + size * 0.5f;
        float r = MathF.Min(size.X, size.Y) * 0.5f;
        // raylib's angles: 0 = right, growing clockwise on screen (y down).
        float a0 = startDeg - 90f;
        float a1 = clockwise ? a0 + sweepDeg : a0 - sweepDeg;
        // The smaller angle must come first, as RadialRect takes its step count and the order of
        // its corners from that. A quarter anticlockwise from the top gives -90 and -180, swapped
        // to -180 and -90: the upper left quarter.
        if (a1 < a0) (a0, a1) = (a1, a0);
        var col = RaylibRenderer.ToRl(color);
        switch (sprite?.Shape)
        {
            case SpriteShape.Circle:
            case SpriteShape.Dot:
                Raylib.DrawCircleSector(c, r, a0, a1, 64, col);
                break;
            case SpriteShape.Ring:
                // Parameter is the ring's thickness as a share of its radius: 0.2 leaves a hole of
                // 0.8 r.
                Raylib.DrawRing(c, r * (1 - sprite.Parameter), r, a0, a1, 64, col);
                break;
            default:
                RadialRect(pos, size, col, a0, a1);
                break;
        }
    }

    /// <summary>
    /// Fills the wedge between two angles, with a1 not below a0, as a fan of triangles from the
    /// centre to points on the rectangle's edge.
    /// </summary>
    private static void RadialRect(Vector2 pos, Vector2 size, Raylib_cs.Color col, float a0, float a1)
    {
        var c = pos + size * 0.5f;
        var half = size * 0.5f;
        // Steps of at most 4 degrees: a quarter turn takes 23, a full turn 90.
        int steps = Math.Max(2, (int)MathF.Ceiling((a1 - a0) / 4f));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prev = Edge(a0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(a0 + (a1 - a0) * i / steps);
            // Counter-clockwise on screen for raylib's default culling.
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Vertex2f(next.X, next.Y);
            Rlgl.Vertex2f(prev.X, prev.Y);
            prev = next;
        }
        Rlgl.End();

        Vector2 Edge(float deg)
        {
            float a = deg * MathX.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The distance along the ray to a left or right side; sy is the one to the top or
            // bottom, and the nearer is where the ray leaves. With half sizes 50 and 30 at 45
            // degrees these are about 70.7 and 42.4, which gives the point (30, 30). A ray
            // parallel to a side gets float.MaxValue, so the other distance wins.
            float sx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
            float sy = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(sx, sy);
        }
    }

    /// <summary>
    /// Paints a whole sprite into the rectangle. No sprite, or a shape without a case of its own,
    /// gives a plain rectangle in the item's colour.
    /// </summary>
    private void DrawSprite(Sprite? sprite, Vector2 pos, Vector2 size, EColor color)
    {
        if (sprite == null)
        {
            _ui.FillRect(pos, size, color);
            return;
        }
        var c = pos + size * 0.5f;
        float m = MathF.Min(size.X, size.Y);
        switch (sprite.Shape)
        {
            case SpriteShape.Rectangle:
                _ui.FillRect(pos, size, color);
                break;
            case SpriteShape.RoundedBox:
                // Parameter is doubled and capped, so 0.5 and above already give the greatest
                // roundness.
                _ui.FillRoundedRect(pos, size, Math.Clamp(sprite.Parameter * 2f, 0f, 1f), color);
                break;
            case SpriteShape.Circle:
                // Sides that differ by less than a pixel count as equal; anything else is
                // stretched to an ellipse.
                if (MathF.Abs(size.X - size.Y) < 1) _ui.FillCircle(c, m * 0.5f, color);
                else Raylib.DrawEllipse((int)c.X, (int)c.Y, size.X * 0.5f, size.Y * 0.5f, RaylibRenderer.ToRl(color));
                break;
            case SpriteShape.Dot:
                _ui.FillCircle(c, m * 0.5f, color);
                break;
            case SpriteShape.Ring:
                _ui.Ring(c, m * 0.5f * (1 - sprite.Parameter), m * 0.5f, color);
                break;
            case SpriteShape.Arrow:
                _ui.Arrow(pos, size, sprite.Direction switch
                {
                    SpriteDirection.Right => 0f,
                    SpriteDirection.Up => 90f,
                    SpriteDirection.Left => 180f,
                    _ => 270f,
                }, color);
                break;
            case SpriteShape.Crosshair:
                _ui.Crosshair(c, m * 0.5f, MathF.Max(1.5f, m * 0.08f), color);
                break;
            case SpriteShape.Gradient:
                _ui.FillGradient(pos, size, color, color.WithAlpha(color.A * sprite.Parameter));
                break;
            case SpriteShape.Texture:
            {
                var r = sprite.TextureRect;
                _ui.TextureRegion(sprite.TextureName, new Vector4(r.X, r.Y, r.Width, r.Height), pos, size, color);
                break;
            }
            case SpriteShape.Icon:
                Icons.Draw(_ui, sprite.Icon, pos, size, color);
                break;
            default:
                _ui.FillRect(pos, size, color);
                break;
        }
    }

    // ---- texts ----

    private readonly string[] _oneLine = new string[1];

    /// <summary>
    /// Whether <see cref="TextLayout.Wrap"/> would give <paramref name="content"/> back as its only line:
    /// it is not empty (an empty text has no line, where a focused field's caret goes), holds no line
    /// break, and is not wrapped or fits the width as it is.
    /// </summary>
    internal static bool IsOneLine(string content, int fontSize, bool bold, float width) =>
        content.Length > 0 && content.AsSpan().IndexOfAny('\n', '\r') < 0 &&
        (float.IsPositiveInfinity(width) || float.IsNaN(width) || TextLayout.Measure(content, fontSize, bold) <= width + 1e-3f);

    /// <summary>
    /// Lays the text out in unscaled units, as one line or through the cache of wrapped lines, then
    /// draws it at the scaled size, line by line, with the caret where the index falls. A negative
    /// CaretIndex means no caret.
    /// </summary>
    private void DrawText(EText text, Vector2 pos, Vector2 size, EColor color, float scale)
    {
        var content = text.Content;
        if (content.Length == 0 && text.CaretIndex < 0) return;
        float px = text.FontSize * scale;
        if (px < 1) return;
        // Unscaled like FontSize, so the line breaks do not depend on the canvas scale.
        float width = text.WordWrap ? text.RectTransform.Size.X : float.PositiveInfinity;
        IReadOnlyList<string> lines;
        if (IsOneLine(content, text.FontSize, text.Bold, width))
        {
            // A text that changes every frame (a countdown) is mostly one line as written: drawn as it
            // is, it needs no layout kept for each new content.
            _oneLine[0] = content;
            // This one array is refilled by the next one-line text, so it must not be stored in
            // _lines or kept past this call.
            lines = _oneLine;
        }
        else
        {
            var key = (content, text.FontSize, float.IsPositiveInfinity(width) ? -1 : (int)MathF.Round(width), text.Bold);
            if (!_lines.TryGetValue(key, out var wrapped))
            {
                wrapped = TextLayout.Wrap(content, text.FontSize, text.Bold, width);
                _lines[key] = wrapped;
            }
            lines = wrapped;
        }
        float lineHeight = px * text.LineSpacing;
        // The last line counts only its glyph height: three lines at 20 pixels with a spacing of
        // 1.2 take 2 * 24 + 20 = 68.
        float total = lineHeight * (lines.Count - 1) + px;
        // The alignment runs row by row, three to a row: 5 gives row 1 and column 2, the middle
        // right.
        int row = (int)text.Alignment / 3, col = (int)text.Alignment % 3;
        float y = row switch { 0 => pos.Y, 1 => pos.Y + (size.Y - total) * 0.5f, _ => pos.Y + size.Y - total };
        var font = _fonts.For(px, text.Bold);
        float spacing = FontSet.Spacing(px);
        var rc = RaylibRenderer.ToRl(color);
        var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(rc.A * 0.55f));
        int caret = text.CaretIndex;
        int consumed = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Measured with the same font, size and spacing as it is drawn with; otherwise centred
            // and right-aligned lines would be off.
            float w = line.Length == 0 ? 0 : Raylib.MeasureTextEx(font, line, px, spacing).X;
            float x = col switch { 0 => pos.X, 1 => pos.X + (size.X - w) * 0.5f, _ => pos.X + size.X - w };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (line.Length > 0)
            {
                // A soft drop shadow keeps text readable over the dark, grainy scene.
                Raylib.DrawTextEx(font, line, at + new Vector2(MathF.Max(1, px * 0.05f)), px, spacing, shadow);
                Raylib.DrawTextEx(font, line, at, px, spacing, rc);
            }
            if (caret >= 0 && caret >= consumed && caret <= consumed + line.Length && (i == lines.Count - 1 || caret < consumed + line.Length))
            {
                float cx = at.X + (caret == consumed ? 0 : Raylib.MeasureTextEx(font, line[..(caret - consumed)], px, spacing).X) + 1;
                _ui.FillRect(new Vector2(cx, at.Y), new Vector2(MathF.Max(1.5f, px * 0.06f), px), color);
            }
            // The caret index runs through the whole content, so one character is counted for what
            // separated two lines: after a first line "ab" the next starts at 3.
            consumed += line.Length + 1;
            y += lineHeight;
        }
        // An empty text has no line for the loop to visit, so the caret of an empty field is drawn
        // here, at the left edge and halfway down.
        if (caret >= 0 && lines.Count == 0)
            _ui.FillRect(new Vector2(pos.X + 1, pos.Y + (size.Y - px) * 0.5f), new Vector2(MathF.Max(1.5f, px * 0.06f), px), color);
    }
}
