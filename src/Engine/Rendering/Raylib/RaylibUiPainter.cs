using System.Numerics;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// Screen drawing for overlays with Raylib: shapes, textures (uploaded from engine textures),
/// camera pictures, text in the UI font (<see cref="UiFont"/>) scaled to size, and a stack of clip rectangles.
/// </summary>
internal sealed class RaylibUiPainter(GpuResources gpu) : IUiPainter, IRenderTexturePainter, IDisposable
{
    readonly Stack<RectF> _clips = new();
    readonly UiFont _font = new(UiFont.FindSystemFont());

    public Vector2 ScreenSize { get; set; }

    RL.Font Font => _font.Font;

    public void Dispose() => _font.Dispose();

    internal static RL.Color Rl(Color c) => new(c.R, c.G, c.B, c.A);
    static RL.Rectangle Rl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Letter spacing: a TrueType font spaces itself; the built-in 10-pixel font needs a little at any size.</summary>
    float Spacing(float fontSize) => _font.IsTrueType ? 0 : MathF.Max(1, fontSize / 10f);

    public void FillRect(RectF rect, Color color) => RL.Raylib.DrawRectangleRec(Rl(rect), Rl(color));

    /// <summary>Roundness 0..1 is the fraction of the shorter side that is rounded.</summary>
    public void FillRoundedRect(RectF rect, float roundness, Color color)
    {
        if (roundness <= 0) { FillRect(rect, color); return; }
        RL.Raylib.DrawRectangleRounded(Rl(rect), Math.Clamp(roundness, 0, 1), 8, Rl(color));
    }

    public void StrokeRect(RectF rect, float thickness, Color color) =>
        RL.Raylib.DrawRectangleLinesEx(Rl(rect), MathF.Max(1, thickness), Rl(color));

    public void StrokeRoundedRect(RectF rect, float roundness, float thickness, Color color)
    {
        if (roundness <= 0) { StrokeRect(rect, thickness, color); return; }
        RL.Raylib.DrawRectangleRoundedLinesEx(Rl(rect), Math.Clamp(roundness, 0, 1), 8, MathF.Max(1, thickness), Rl(color));
    }

    public void DrawTexture(Texture texture, RectF destination, Color tint, float rotationDegrees = 0)
    {
        var tex = gpu.TextureOf(texture);
        var src = new RL.Rectangle(0, 0, tex.Width, tex.Height);
        // Rotate about the centre of the destination.
        var origin = new Vector2(destination.Width / 2, destination.Height / 2);
        var dst = new RL.Rectangle(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height);
        RL.Raylib.DrawTexturePro(tex, src, dst, origin, rotationDegrees, Rl(tint));
    }

    public void DrawRenderTexture(RenderTexture texture, RectF destination, Color tint)
    {
        if (gpu.TargetTexture(texture) is not { } tex) return; // not drawn yet
        // Render targets are stored bottom row first: flip while drawing.
        var src = new RL.Rectangle(0, 0, tex.Width, -tex.Height);
        RL.Raylib.DrawTexturePro(tex, src, Rl(destination), Vector2.Zero, 0, Rl(tint));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        _font.Require(text);
        RL.Raylib.DrawTextEx(Font, text, position, fontSize, Spacing(fontSize), Rl(color));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, MathF.Max(0, fontSize));
        _font.Require(text);
        return RL.Raylib.MeasureTextEx(Font, text, fontSize, Spacing(fontSize));
    }

    public void FillCircle(Vector2 center, float radius, Color color) => RL.Raylib.DrawCircleV(center, radius, Rl(color));

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => RL.Raylib.DrawLineEx(a, b, MathF.Max(1, thickness), Rl(color));

    /// <summary>Clips drawing to <paramref name="rect"/> inside any clip already pushed.</summary>
    public void PushClip(RectF rect)
    {
        if (_clips.TryPeek(out var outer)) rect = Intersect(outer, rect);
        _clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.TryPeek(out var outer)) Apply(outer);
        else RL.Raylib.EndScissorMode();
    }

    /// <summary>Drops clips an overlay left pushed, so the next one starts unclipped.</summary>
    public void ResetClips()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        RL.Raylib.EndScissorMode();
    }

    static void Apply(RectF r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        RL.Raylib.BeginScissorMode(x, y, w, h);
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
