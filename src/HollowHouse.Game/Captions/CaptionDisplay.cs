using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Draws the world's <see cref="Captions"/> at the bottom centre of its canvas: one dark strip per line,
/// oldest on top and newest at the bottom, and for a sound with a place an arrow in front of the text that
/// points toward it as seen from the active camera (up ahead, down behind). Sizes follow the captions' size.
/// The rows are made when first needed, under this object.
/// </summary>
public sealed class CaptionDisplay : Behaviour
{
    /// <summary>Font size of a line at size 1, in canvas units.</summary>
    public float FontSize = 30f;

    /// <summary>Distance of the lowest line above the bottom edge, canvas units.</summary>
    public float BottomMargin = 150f;

    public Color TextColor = new(0.96f, 0.93f, 0.88f, 1f);
    public Color StripColor = new(0.02f, 0.01f, 0.02f, 0.78f);
    public Color ArrowColor = new(1f, 0.82f, 0.45f, 1f);

    [NonSerialized] private readonly List<Row> _rows = new();

    private sealed class Row
    {
        public required GameObject Root;
        public required RectTransform Rect;
        public required Text Text;
        public required GameObject Arrow;
        public required RectTransform ArrowRect;
    }

    /// <summary>The rows in use now, bottom first (for tests): text and, for positional lines, the arrow's
    /// rotation in degrees (counter-clockwise on screen; 0 points up, meaning ahead).</summary>
    public IEnumerable<(string Text, float? ArrowDegrees)> Shown =>
        _rows.Where(r => r.Root.ActiveSelf).Select(r => (r.Text.Content,
            r.Arrow.ActiveSelf ? (float?)Signed(MathX.ToEuler(r.Arrow.Transform.LocalRotation).Z) : null));

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    protected override void LateUpdate()
    {
        var captions = Captions.Of(World);
        var lines = captions.Lines;
        float size = captions.Size;
        float font = FontSize * size;
        float height = font * 1.55f;
        float gap = font * 0.3f;
        var camera = Camera.ActiveIn(World);

        while (_rows.Count < lines.Count) _rows.Add(MakeRow(_rows.Count));
        for (int k = 0; k < _rows.Count; k++)
        {
            var row = _rows[k];
            if (k >= lines.Count)
            {
                if (row.Root.ActiveSelf) row.Root.SetActive(false);
                continue;
            }
            // row 0 is the bottom one: the newest line
            var line = lines[lines.Count - 1 - k];
            if (!row.Root.ActiveSelf) row.Root.SetActive(true);
            row.Text.Content = line.Text;
            row.Text.FontSize = (int)MathF.Round(font);
            var position = line.Position;
            bool arrow = position != null && camera != null;
            float arrowRoom = arrow ? height : 0f;
            float width = TextLayout.Measure(line.Text, font, false) + font * 1.2f + arrowRoom;
            row.Rect.SizeDelta = new Vector2(width, height);
            row.Rect.AnchoredPosition = new Vector2(0, BottomMargin + k * (height + gap));
            row.Text.RectTransform.AnchoredPosition = new Vector2(arrowRoom * 0.5f, 0);
            row.Text.RectTransform.SizeDelta = new Vector2(-arrowRoom, 0);
            if (row.Arrow.ActiveSelf != arrow) row.Arrow.SetActive(arrow);
            if (!arrow) continue;
            var view = camera!.Transform;
            float bearing = Captions.BearingDegrees(view.Position, view.Forward, position!.Value);
            row.ArrowRect.SizeDelta = new Vector2(height * 0.62f, height * 0.62f);
            row.ArrowRect.AnchoredPosition = new Vector2(height * 0.55f, 0);
            row.Arrow.Transform.LocalRotation = MathX.Euler(0, 0, -bearing);
        }
    }

    private Row MakeRow(int index)
    {
        var root = new GameObject("Caption" + index, World);
        root.Transform.SetParent(Transform, false);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        var strip = root.AddComponent<Image>();
        strip.Sprite = Sprite.RoundedBox(0.35f);
        strip.Color = StripColor;
        strip.RaycastTarget = false;

        var textObject = new GameObject("Text", World);
        textObject.Transform.SetParent(root.Transform, false);
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.Stretch();
        var text = textObject.AddComponent<Text>();
        text.Color = TextColor;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;

        var arrow = new GameObject("Arrow", World);
        arrow.Transform.SetParent(root.Transform, false);
        var arrowRect = arrow.AddComponent<RectTransform>();
        arrowRect.AnchorMin = arrowRect.AnchorMax = new Vector2(0f, 0.5f);
        var image = arrow.AddComponent<Image>();
        image.Sprite = Sprite.Arrow(SpriteDirection.Up);
        image.Color = ArrowColor;
        image.RaycastTarget = false;
        arrow.SetActive(false);
        return new Row { Root = root, Rect = rect, Text = text, Arrow = arrow, ArrowRect = arrowRect };
    }
}
