using System.Text;

namespace HollowHouse.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text drawn in its rectangle: content, font size (canvas units), alignment, colour, bold, and word wrap
/// at the rectangle's width. Line breaks in the content are kept.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private int _fontSize = 32;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>The content under its usual short name (scene files and game code use it as it stands).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "fixed by scene data")]
    public string text
    {
        get => Content;
        set => Content = value;
    }

    /// <summary>Font size in canvas units (1..500).</summary>
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Clamp(value, 1, 500);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    public bool WordWrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Set by a focused input field: the character index before which the caret is drawn, or -1.</summary>
    [RuntimeOnly] public int CaretIndex { get; internal set; } = -1;

    /// <summary>The content broken into lines at the rectangle's current width.</summary>
    public IReadOnlyList<string> GetLines() =>
        TextLayout.Wrap(_content, _fontSize, Bold, WordWrap ? RectTransform.Size.X : float.PositiveInfinity);

    /// <summary>Width and height the content needs without wrapping, in canvas units.</summary>
    public (float Width, float Height) PreferredSize()
    {
        var lines = TextLayout.Wrap(_content, _fontSize, Bold, float.PositiveInfinity);
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, TextLayout.Measure(l, _fontSize, Bold));
        return (w, lines.Count * _fontSize * LineSpacing);
    }
}

/// <summary>
/// Line breaking for UI texts. Widths come from <see cref="Measurer"/>, which the renderer replaces with
/// its font's metrics; the default estimate (0.55 em per character, 0.6 bold) keeps headless layout close.
/// </summary>
public static class TextLayout
{
    /// <summary>Width of a string at a font size (bold or not), in the same units as the size.</summary>
    public static Func<string, float, bool, float> Measurer { get; set; } = DefaultMeasure;

    public static float DefaultMeasure(string s, float size, bool bold) => s.Length * size * (bold ? 0.6f : 0.55f);

    public static float Measure(string s, float size, bool bold) => s.Length == 0 ? 0 : Measurer(s, size, bold);

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>: at spaces where it
    /// can, inside a word only when the word alone is too wide. Explicit line breaks ("\n", "\r\n") start
    /// new lines; a line that fits is kept as written, and spaces at a break are dropped.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string text, float size, bool bold, float maxWidth)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        var paragraphs = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        foreach (var paragraph in paragraphs)
        {
            if (float.IsPositiveInfinity(maxWidth) || float.IsNaN(maxWidth) || Measure(paragraph, size, bold) <= maxWidth + 1e-3f)
            {
                lines.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, size, bold, Math.Max(0, maxWidth), lines);
        }
        return lines;
    }

    private static void WrapParagraph(string p, float size, bool bold, float maxWidth, List<string> lines)
    {
        var words = p.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) { lines.Add(""); return; }
        var line = new StringBuilder();
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(candidate, size, bold) <= maxWidth + 1e-3f)
            {
                line.Clear().Append(candidate);
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (Measure(word, size, bold) <= maxWidth + 1e-3f)
            {
                line.Append(word);
                continue;
            }
            // A word wider than the line: cut it, at least one character per line.
            var rest = word;
            while (rest.Length > 0)
            {
                int n = 1;
                while (n < rest.Length && Measure(rest[..(n + 1)], size, bold) <= maxWidth + 1e-3f) n++;
                if (n == rest.Length) { line.Append(rest); break; }
                lines.Add(rest[..n]);
                rest = rest[n..];
            }
        }
        if (line.Length > 0) lines.Add(line.ToString());
    }
}
