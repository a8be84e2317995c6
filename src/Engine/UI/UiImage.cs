using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>
/// Shows a texture, a camera's render texture, or a plain colour. <see cref="FillAmount"/> below 1
/// shows only the left part, which makes health and nitrous bars.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Texture;
    /// <summary>Drawn instead of <see cref="Texture"/> when set (a mini-map camera's target).</summary>
    public RenderTexture? RenderTexture;
    /// <summary>Fits the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect;
    float _fill = 1f;

    /// <summary>How much of the image is shown from the left, 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The rectangle the whole picture covers inside <paramref name="rect"/>.</summary>
    public RectF PictureRect(RectF rect)
    {
        Vector2 source = RenderTexture != null ? new(RenderTexture.Width, RenderTexture.Height)
            : Texture != null ? new(Texture.Width, Texture.Height) : Vector2.Zero;
        if (!PreserveAspect || source.X <= 0 || source.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float k = MathF.Min(rect.Width / source.X, rect.Height / source.Y);
        float w = source.X * k, h = source.Y * k;
        return new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    protected internal override void Draw(in UiPaint paint)
    {
        var c = DrawColor(paint);
        if (c.A == 0 || _fill <= 0) return;
        var picture = PictureRect(paint.Rect);
        bool partial = _fill < 1f;
        var shown = partial ? picture with { Width = picture.Width * _fill } : picture;
        var p = paint.Painter;
        if (RenderTexture == null && Texture == null) { p.FillRect(shown, c); return; }
        // A picture is cut (not squeezed) to the filled part by clipping.
        if (partial) paint.PushClip(shown);
        try
        {
            if (RenderTexture != null) p.DrawRenderTexture(RenderTexture, picture, c);
            else p.DrawTexture(Texture!, picture, c);
        }
        finally { if (partial) p.PopClip(); }
    }
}
