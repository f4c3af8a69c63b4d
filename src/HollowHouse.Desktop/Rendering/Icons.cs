/*
 * Draws a named UI symbol centred in the rectangle it is given. Draw tries the hand-built shapes
 * first, then the glyph table, and ends with a ring round the name's initial, so an unknown name
 * still shows something. The shape names match case exactly while the table ignores case: "Home"
 * finds its glyph, but "Pause" misses its shape and becomes a ringed P. The table also supplies
 * the codepoints the font atlas must carry, so a symbol added there reaches both.
 */
using System.Numerics;
using HollowHouse.Engine;
using EColor = HollowHouse.Engine.Color;

namespace HollowHouse.Desktop.Rendering;

/// <summary>The UI's icon symbols, drawn from shapes or from symbol glyphs of the UI font.</summary>
internal static class Icons
{
    /// <summary>
    /// Consulted only for names without a shape in Draw, so a key that repeats a shape's name would
    /// have no effect there. Values below 128 are plain characters, which Codepoints leaves out.
    /// </summary>
    private static readonly Dictionary<string, int> s_glyphs = new(StringComparer.OrdinalIgnoreCase)
    {
        ["restart"] = 0x21BB, ["home"] = 0x2302, ["settings"] = 0x2699, ["share"] = 0x2197, ["star"] = 0x2605,
        ["heart"] = 0x2665, ["key"] = 0x26B7, ["torch"] = 0x2600, ["water"] = 0x2652, ["eye"] = 0x25C9,
        ["skull"] = 0x2620, ["music"] = 0x266B, ["trophy"] = 0x265B, ["check"] = 0x2713, ["question"] = '?',
        ["info"] = 0x2139, ["user"] = 0x263A, ["leaderboard"] = 0x2261, ["hand"] = 0x261A, ["grab"] = 0x261A,
        ["gun"] = 0x2316, ["exit"] = 0x21A9, ["shop"] = 0x2691, ["facebook"] = 'f', ["twitter"] = 't',
        ["youtube"] = 0x25B6, ["ad"] = 'A',
    };

    /// <summary>Every codepoint the icons draw from the font, so the font atlas carries them.</summary>
    public static IEnumerable<int> Codepoints => s_glyphs.Values.Where(c => c > 127);

    public static void Draw(UiPainter ui, string icon, Vector2 pos, Vector2 size, EColor color)
    {
        // The shorter side sets the scale and the rest is margin: at position (0,0), a 200x100
        // area gives m = 100, centre c = (100,50) and square corner p = (50,0). Shapes are placed
        // by fractions of m from p or c.
        float m = MathF.Min(size.X, size.Y);
        var c = pos + size * 0.5f;
        var box = new Vector2(m);
        var p = c - box * 0.5f;
        // Below 20 pixels the floor of 2 takes over, so thin lines do not fade out on small icons.
        float stroke = MathF.Max(2f, m * 0.1f);
        switch (icon)
        {
            case "pause":
                ui.FillRoundedRect(p + new Vector2(m * 0.22f, m * 0.18f), new Vector2(m * 0.2f, m * 0.64f), 0.3f, color);
                ui.FillRoundedRect(p + new Vector2(m * 0.58f, m * 0.18f), new Vector2(m * 0.2f, m * 0.64f), 0.3f, color);
                return;
            case "play":
            case "video":
                if (icon == "video") ui.OutlineRoundedRect(p + new Vector2(m * 0.05f, m * 0.15f), new Vector2(m * 0.9f, m * 0.7f), 0.25f, stroke * 0.7f, color);
                Triangle(p + new Vector2(m * 0.36f, m * 0.28f), p + new Vector2(m * 0.36f, m * 0.72f), p + new Vector2(m * 0.72f, m * 0.5f), color);
                return;
            case "door":
            {
                var frame = new Vector2(m * 0.5f, m * 0.78f);
                var fp = c - frame * 0.5f;
                ui.OutlineRoundedRect(fp, frame, 0.08f, stroke * 0.7f, color);
                // The leaf swung open a little, and its knob.
                Triangle(fp + new Vector2(frame.X * 0.1f, frame.Y * 0.06f), fp + new Vector2(frame.X * 0.1f, frame.Y * 0.94f),
                    fp + new Vector2(frame.X * 0.72f, frame.Y * 0.86f), color);
                // Second half of the leaf, sharing the first triangle's diagonal. Its free edge is
                // shorter than the hinge edge (0.72 of the frame's height against 0.88), which
                // makes it look turned away.
                Triangle(fp + new Vector2(frame.X * 0.1f, frame.Y * 0.06f), fp + new Vector2(frame.X * 0.72f, frame.Y * 0.86f),
                    fp + new Vector2(frame.X * 0.72f, frame.Y * 0.14f), color);
                ui.FillCircle(fp + new Vector2(frame.X * 0.85f, frame.Y * 0.52f), stroke * 0.45f, color);
                return;
            }
            case "close":
            case "cross":
                ui.Cross(c, m * 0.3f, stroke, color);
                return;
            case "back":
            case "next":
            {
                // Mirrors the chevron: the tip lies 0.18m towards dir and both arms end 0.12m
                // behind the centre.
                float dir = icon == "back" ? -1 : 1;
                ui.Line(c + new Vector2(dir * m * 0.18f, 0), c + new Vector2(-dir * m * 0.12f, -m * 0.28f), stroke, color);
                ui.Line(c + new Vector2(dir * m * 0.18f, 0), c + new Vector2(-dir * m * 0.12f, m * 0.28f), stroke, color);
                return;
            }
            case "lock":
            case "unlock":
            {
                var body = new Vector2(m * 0.56f, m * 0.42f);
                var bodyPos = c + new Vector2(-body.X * 0.5f, m * 0.02f);
                float rx = m * 0.17f;
                // The ring is centred on the body's top edge, so the body, filled last, hides the
                // lower half of a closed shackle. Unlocking moves the ring sideways by 0.16m, past
                // the body's edge.
                var shackle = new Vector2(c.X + (icon == "unlock" ? m * 0.16f : 0), bodyPos.Y);
                ui.Ring(shackle, rx - stroke * 0.5f, rx + stroke * 0.5f, color);
                ui.FillRect(new Vector2(shackle.X - rx - stroke * 0.5f, shackle.Y), new Vector2(rx * 2 + stroke, m * 0.02f + 1), color);
                ui.FillRoundedRect(bodyPos, body, 0.2f, color);
                return;
            }
            case "sound":
            case "sound-off":
            case "music-off":
            {
                // This codepoint bypasses the table, and Codepoints includes it only through the
                // "music" entry.
                if (icon == "music-off") ui.Glyph(0x266B, p, box, m * 0.8f, color);
                else
                {
                    ui.FillRect(p + new Vector2(m * 0.15f, m * 0.38f), new Vector2(m * 0.16f, m * 0.24f), color);
                    // The cone is a four-cornered shape cut into two triangles; it starts at
                    // 0.28m, inside the box that ends at 0.31m, so no gap shows.
                    Triangle(p + new Vector2(m * 0.28f, m * 0.38f), p + new Vector2(m * 0.5f, m * 0.18f), p + new Vector2(m * 0.5f, m * 0.82f), color);
                    Triangle(p + new Vector2(m * 0.28f, m * 0.62f), p + new Vector2(m * 0.28f, m * 0.38f), p + new Vector2(m * 0.5f, m * 0.82f), color);
                }
                if (icon == "sound")
                {
                    ui.Line(p + new Vector2(m * 0.62f, m * 0.36f), p + new Vector2(m * 0.7f, m * 0.5f), stroke * 0.6f, color);
                    ui.Line(p + new Vector2(m * 0.7f, m * 0.5f), p + new Vector2(m * 0.62f, m * 0.64f), stroke * 0.6f, color);
                    ui.Line(p + new Vector2(m * 0.74f, m * 0.26f), p + new Vector2(m * 0.86f, m * 0.5f), stroke * 0.6f, color);
                    ui.Line(p + new Vector2(m * 0.86f, m * 0.5f), p + new Vector2(m * 0.74f, m * 0.74f), stroke * 0.6f, color);
                }
                else
                {
                    // Both muted icons get this stroke.
                    ui.Line(p + new Vector2(m * 0.12f, m * 0.12f), p + new Vector2(m * 0.88f, m * 0.88f), stroke, color);
                }
                return;
            }
        }
        if (s_glyphs.TryGetValue(icon, out var code))
        {
            ui.Glyph(code, p, box, m * 0.8f, color, bold: code < 128);
            return;
        }
        // An icon without a drawing: a ring with its initial, never an empty square.
        ui.Ring(c, m * 0.4f, m * 0.46f, color);
        // An empty name has no first character to read, so it keeps the bare ring.
        if (icon.Length > 0) ui.Glyph(char.ToUpperInvariant(icon[0]), p, box, m * 0.5f, color, bold: true);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        var col = RaylibRenderer.ToRl(color);
        // Both windings: the caller need not care which way round its corners go.
        Raylib_cs.Raylib.DrawTriangle(a, b, c, col);
        // Swapping two corners reverses the winding; with back-face culling on, only one of the
        // pair is visible.
        Raylib_cs.Raylib.DrawTriangle(a, c, b, col);
    }
}
