using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>
/// A text label: font size in reference pixels, nine-way alignment, word wrapping and, when asked,
/// shrinking until the text fits its rectangle.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public float FontSize = UiTheme.Default.FontSize;
    public UiAnchor Alignment = UiAnchor.TopLeft;
    /// <summary>Breaks lines between words to fit the width.</summary>
    public bool Wrap = true;
    /// <summary>Shrinks the font (not below <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoSize;
    public float MinFontSize = 10;
    public float LineSpacing = UiTextLayout.DefaultLineSpacing;
    /// <summary>A dark edge round the letters, so the text reads over any background (a race view).</summary>
    public Color? Outline;

    public UiText()
    {
        BlocksPointer = false;
        Color = UiTheme.Default.TextColor;
    }

    /// <summary>The font size in screen pixels used by the last draw.</summary>
    public float DrawnFontSize { get; private set; }
    /// <summary>The lines of the last draw.</summary>
    public IReadOnlyList<string> DrawnLines => _lines;

    // The layout is kept until something it depends on changes, so long lists stay cheap.
    List<string> _lines = new();
    (string text, float size, float w, float h, bool wrap, bool auto, float min, float spacing, IUiPainter? painter) _key;

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        _lines = new List<string>(_lines);
        _key = default;
    }

    static readonly (float, float)[] OutlineSteps = { (-1, -1), (1, -1), (-1, 1), (1, 1), (0, -1.3f), (0, 1.3f), (-1.3f, 0), (1.3f, 0) };

    protected internal override void Draw(in UiPaint paint)
    {
        if (string.IsNullOrEmpty(Text)) { _lines.Clear(); return; }
        var c = DrawColor(paint);
        var rect = paint.Rect;
        var p = paint.Painter;
        float size = MathF.Max(1, FontSize * paint.PixelScale);
        var key = (Text, size, rect.Width, rect.Height, Wrap, AutoSize, MinFontSize, LineSpacing, p);
        if (key != _key)
        {
            if (AutoSize)
                (DrawnFontSize, _lines) = UiTextLayout.Fit(p, Text, new(rect.Width, rect.Height), MinFontSize * paint.PixelScale, size, Wrap, LineSpacing);
            else
            {
                DrawnFontSize = size;
                _lines = UiTextLayout.BreakLines(p, Text, size, rect.Width, Wrap);
            }
            _key = key;
        }
        if (c.A == 0) return;
        float fs = DrawnFontSize;
        var block = new Vector2(UiTextLayout.BlockWidth(p, _lines, fs), UiTextLayout.BlockHeight(_lines.Count, fs, LineSpacing));
        var origin = UiTextLayout.Align(rect, block, Alignment);
        float ax = UiPlacement.AnchorPoint(Alignment).X;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float y = origin.Y + i * fs * LineSpacing;
            if (paint.Clip is { } clip && (y > clip.Bottom || y + fs < clip.Y)) continue;
            float w = p.MeasureText(line, fs).X;
            float x = rect.X + (rect.Width - w) * ax;
            if (Outline is { } o && o.A > 0)
            {
                var edge = new Color(o.R, o.G, o.B, (byte)(o.A * c.A / 255));
                float d = MathF.Max(1f, fs / 18f);
                foreach (var (dx, dy) in OutlineSteps) p.DrawText(line, new Vector2(x + dx * d, y + dy * d), fs, edge);
            }
            p.DrawText(line, new Vector2(x, y), fs, c);
        }
    }
}
