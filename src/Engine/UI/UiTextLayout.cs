using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>Breaks text into lines that fit a width, and finds the font size at which text fits a box.</summary>
public static class UiTextLayout
{
    /// <summary>Vertical distance between line tops as a multiple of the font size.</summary>
    public const float DefaultLineSpacing = 1.15f;

    /// <summary>
    /// The lines of <paramref name="text"/>: hard breaks at '\n', and with <paramref name="wrap"/> soft
    /// breaks between words so no line is wider than <paramref name="width"/> (a word longer than the
    /// width is split between characters).
    /// </summary>
    public static List<string> BreakLines(IUiPainter painter, string text, float fontSize, float width, bool wrap)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0) { lines.Add(raw); continue; }
            WrapParagraph(painter, raw, fontSize, width, lines);
        }
        return lines;
    }

    static void WrapParagraph(IUiPainter painter, string paragraph, float size, float width, List<string> lines)
    {
        if (paragraph.Length == 0 || painter.MeasureText(paragraph, size).X <= width) { lines.Add(paragraph); return; }
        var current = "";
        foreach (var word in paragraph.Split(' '))
        {
            var attempt = current.Length == 0 ? word : current + " " + word;
            if (painter.MeasureText(attempt, size).X <= width) { current = attempt; continue; }
            if (current.Length > 0) { lines.Add(current); current = ""; }
            // The word alone: keep it if it fits, otherwise cut it into pieces that do.
            var rest = word;
            while (rest.Length > 0 && painter.MeasureText(rest, size).X > width)
            {
                int n = FittingPrefix(painter, rest, size, width);
                lines.Add(rest[..n]);
                rest = rest[n..];
            }
            current = rest;
        }
        lines.Add(current);
    }

    static int FittingPrefix(IUiPainter painter, string s, float size, float width)
    {
        int lo = 1, hi = s.Length; // at least one character per line, so the loop always ends
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (painter.MeasureText(s[..mid], size).X <= width) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Height of a block of lines.</summary>
    public static float BlockHeight(int lineCount, float fontSize, float lineSpacing = DefaultLineSpacing) =>
        lineCount <= 0 ? 0 : fontSize + (lineCount - 1) * fontSize * lineSpacing;

    /// <summary>Widest line.</summary>
    public static float BlockWidth(IUiPainter painter, List<string> lines, float fontSize)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, painter.MeasureText(l, fontSize).X);
        return w;
    }

    /// <summary>
    /// The largest font size between <paramref name="min"/> and <paramref name="max"/> (whole pixels)
    /// at which the text fits the box, with its lines; the minimum when nothing fits.
    /// </summary>
    public static (float size, List<string> lines) Fit(IUiPainter painter, string text, Vector2 box, float min, float max, bool wrap, float lineSpacing = DefaultLineSpacing)
    {
        bool Fits(float size, out List<string> lines)
        {
            lines = BreakLines(painter, text, size, box.X, wrap);
            return BlockHeight(lines.Count, size, lineSpacing) <= box.Y + 0.01f && BlockWidth(painter, lines, size) <= box.X + 0.01f;
        }
        max = MathF.Max(1, MathF.Floor(max));
        min = Math.Clamp(MathF.Floor(min), 1, max);
        if (Fits(max, out var best)) return (max, best);
        int lo = (int)min, hi = (int)max - 1;
        float found = min;
        List<string>? foundLines = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid, out var l)) { found = mid; foundLines = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        return (found, foundLines ?? BreakLines(painter, text, found, box.X, wrap));
    }

    /// <summary>Where a block of the given size starts inside a rectangle for an alignment.</summary>
    public static Vector2 Align(RectF rect, Vector2 block, UiAnchor alignment)
    {
        var a = UiPlacement.AnchorPoint(alignment);
        return new(rect.X + (rect.Width - block.X) * a.X, rect.Y + (rect.Height - block.Y) * a.Y);
    }
}
