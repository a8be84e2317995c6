namespace CashCircuit.Engine;

/// <summary>A painter that can also show what a camera drew off screen (a mini-map in the UI).</summary>
public interface IRenderTexturePainter
{
    void DrawRenderTexture(RenderTexture texture, RectF destination, Color tint);
}

public static class RenderTexturePainting
{
    /// <summary>Shows a camera's off-screen picture; painters that draw nothing (headless) skip it.</summary>
    public static void DrawRenderTexture(this IUiPainter painter, RenderTexture texture, RectF destination, Color tint)
    {
        if (painter is IRenderTexturePainter p) p.DrawRenderTexture(texture, destination, tint);
    }
}
