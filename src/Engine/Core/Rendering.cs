using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>An RGBA colour with bytes 0-255.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55), Green = new(0, 200, 80), Blue = new(0, 121, 241);
    public static readonly Color Yellow = new(253, 219, 0), Gray = new(130, 130, 130), DarkGray = new(60, 60, 60);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public Color WithAlpha(float a) => this with { A = ToByte(a) };
    public float Af => A / 255f;
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}

/// <summary>A rectangle in screen pixels, origin top-left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;
}

/// <summary>
/// A picture in RGBA8, row 0 at the top. The renderer uploads it on first use and again when
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }
    public string Name { get; set; } = "";
    /// <summary>Drawn with smaller copies of itself where it is seen small (ground and sky pictures that repeat far into the distance): no shimmer, and cheaper to read.</summary>
    public bool Mipmapped { get; set; }
    /// <summary>Renderer-owned upload of this texture.</summary>
    public object? RendererHandle { get; set; }

    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width; Height = height; Pixels = rgba; Version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void MarkChanged() => Version++;

    public static Texture Solid(Color c, int w = 1, int h = 1)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }
}

/// <summary>2D drawing in screen pixels, used by the UI and other overlays.</summary>
public interface IUiPainter
{
    Vector2 ScreenSize { get; }
    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float roundness, Color color);
    void StrokeRect(RectF rect, float thickness, Color color);
    /// <summary>An outline of a rounded rectangle (roundness as for <see cref="FillRoundedRect"/>); square where a painter has no rounded lines.</summary>
    void StrokeRoundedRect(RectF rect, float roundness, float thickness, Color color) => StrokeRect(rect, thickness, color);
    void DrawTexture(Texture texture, RectF destination, Color tint, float rotationDegrees = 0);
    void DrawText(string text, Vector2 position, float fontSize, Color color);
    Vector2 MeasureText(string text, float fontSize);
    void FillCircle(Vector2 center, float radius, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>Something drawn over the 3D scene each frame (a UI canvas), lowest order first.</summary>
public interface IOverlay
{
    int SortOrder { get; }
    bool Visible { get; }
    void Draw(IUiPainter painter);
}

/// <summary>Draws a world each frame.</summary>
public interface IRenderer
{
    /// <summary>The drawable size in pixels.</summary>
    Vector2 ScreenSize { get; }
    void Render(World world);
    /// <summary>Writes the last drawn frame as a PNG; false where nothing is drawn.</summary>
    bool SaveScreenshot(string path);
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }
}

/// <summary>Draws nothing: for tests and headless runs. Overlays are still walked so their layout code runs.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool CloseRequested => false;
    public bool DrawOverlays { get; set; }
    public void Render(World world) { }
    public bool SaveScreenshot(string path) => false;
}

/// <summary>The physics simulation the frame loop steps at the fixed rate.</summary>
public interface IPhysicsSimulation
{
    void Step(float dt);
}

/// <summary>An off-screen picture a camera draws into (a mini-map), shown by UI images.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Renderer-owned target.</summary>
    public object? RendererHandle { get; set; }
}
