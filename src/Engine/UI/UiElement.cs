using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>What an element needs to draw itself: the painter, its screen rectangle, opacity and pixel scale.</summary>
public readonly struct UiPaint(IUiPainter painter, RectF rect, float alpha, float pixelScale, float time, RectF? clip)
{
    public IUiPainter Painter { get; } = painter;
    /// <summary>The element's rectangle on the screen.</summary>
    public RectF Rect { get; } = rect;
    /// <summary>Accumulated opacity 0..1 to multiply into every colour.</summary>
    public float Alpha { get; } = alpha;
    /// <summary>Screen pixels per reference pixel (font sizes and borders scale by it).</summary>
    public float PixelScale { get; } = pixelScale;
    /// <summary>Unscaled seconds since the engine started, for blinking carets.</summary>
    public float Time { get; } = time;
    /// <summary>The clip rectangle in force (from clipping parents), or null.</summary>
    public RectF? Clip { get; } = clip;

    /// <summary>Pushes a clip rectangle narrowed to the clip already in force.</summary>
    public void PushClip(RectF r) => Painter.PushClip(Clip is { } c ? UiRects.Intersect(c, r) : r);

    public Color Fade(Color c) => Alpha >= 1f ? c : c with { A = (byte)(c.A * Math.Clamp(Alpha, 0f, 1f)) };
}

/// <summary>
/// Base of everything a canvas draws. It sits beside a <see cref="UiRect"/> on its object (one is
/// added when missing) and draws inside that rectangle.
/// </summary>
public abstract class UiElement : Behaviour
{
    UiRect? _rect;

    /// <summary>The element's placement; created on first use when the object has none.</summary>
    public UiRect Rect
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed || _rect.Object != Object)
                _rect = Object.GetBehaviour<UiRect>() ?? Object.AddBehaviour<UiRect>();
            return _rect;
        }
    }

    /// <summary>Whether the pointer can hit this element (hits go to the nearest handler at or above it).</summary>
    public virtual bool RaycastTarget => false;

    /// <summary>Draws the element; called in hierarchy order, parents before children.</summary>
    protected internal virtual void Draw(in UiPaint paint) { }

    /// <summary>Called by the canvas after its own children were drawn (for things drawn over them).</summary>
    protected internal virtual void DrawOver(in UiPaint paint) { }

    /// <summary>The canvas that draws this element, or null when it is not under one.</summary>
    public Canvas? Canvas => Object.GetBehaviourInParent<Canvas>();
}

/// <summary>An element with a colour: panels, images and texts. Selectables tint it by their state.</summary>
public abstract class UiGraphic : UiElement
{
    public Color Color = Color.White;
    /// <summary>Blocks and takes pointer hits.</summary>
    public bool BlocksPointer = true;
    /// <summary>Multiplied into <see cref="Color"/>; set by a button or other selectable that uses this graphic.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public override bool RaycastTarget => BlocksPointer;

    /// <summary>The colour to draw with: own colour, tint and opacity together.</summary>
    protected Color DrawColor(in UiPaint paint) => paint.Fade(UiColors.Multiply(Color, Tint));
}

/// <summary>Colour helpers for the UI.</summary>
public static class UiColors
{
    public static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>A colour from a hex text "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"'{hex}' is not a colour like #RRGGBB or #RRGGBBAA");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

/// <summary>Rectangle helpers for the UI.</summary>
public static class UiRects
{
    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    public static RectF Inset(RectF r, float left, float top, float right, float bottom) =>
        new(r.X + left, r.Y + top, MathF.Max(0, r.Width - left - right), MathF.Max(0, r.Height - top - bottom));

    public static Vector2 Size(RectF r) => new(r.Width, r.Height);
}
