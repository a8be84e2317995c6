namespace CashCircuit.Engine.UI;

/// <summary>A filled background rectangle, optionally rounded and outlined.</summary>
public sealed class UiPanel : UiGraphic
{
    /// <summary>Corner rounding 0 (square) to 1 (fully round ends).</summary>
    public float Roundness;
    public Color BorderColor = Color.Clear;
    /// <summary>Outline width in reference pixels; 0 draws none.</summary>
    public float BorderThickness;

    protected internal override void Draw(in UiPaint paint)
    {
        var c = DrawColor(paint);
        if (c.A > 0)
        {
            if (Roundness > 0) paint.Painter.FillRoundedRect(paint.Rect, Math.Clamp(Roundness, 0, 1), c);
            else paint.Painter.FillRect(paint.Rect, c);
        }
        if (BorderThickness > 0 && BorderColor.A > 0)
        {
            float thickness = BorderThickness * paint.PixelScale;
            if (Roundness > 0) paint.Painter.StrokeRoundedRect(paint.Rect, Math.Clamp(Roundness, 0, 1), thickness, paint.Fade(BorderColor));
            else paint.Painter.StrokeRect(paint.Rect, thickness, paint.Fade(BorderColor));
        }
    }
}
