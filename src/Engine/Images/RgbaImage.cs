namespace CashCircuit.Engine.Images;

/// <summary>
/// A picture in memory: 8-bit red, green, blue and alpha per pixel, rows stored top to bottom.
/// </summary>
public sealed class RgbaImage
{
    public const int BytesPerPixel = 4;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes; pixel (x, y) starts at (y * Width + x) * 4, row 0 is the top.</summary>
    public byte[] Pixels { get; }

    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, got {width}x{height}");
        ArgumentNullException.ThrowIfNull(pixels);
        if ((long)width * height * BytesPerPixel != pixels.LongLength)
            throw new ArgumentException($"a {width}x{height} RGBA image needs {(long)width * height * BytesPerPixel} bytes, got {pixels.LongLength}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>A new image of the given size with every pixel transparent black.</summary>
    public RgbaImage(int width, int height) : this(width, height, Allocate(width, height)) { }

    /// <summary>A new image of the given size filled with one colour.</summary>
    public static RgbaImage Filled(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var image = new RgbaImage(width, height);
        var p = image.Pixels;
        for (int i = 0; i < p.Length; i += BytesPerPixel)
        {
            p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
        }
        return image;
    }

    /// <summary>The four channels of pixel (x, y), x from the left and y from the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = Offset(x, y);
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>A deep copy, so resizing or editing it leaves this image as it was.</summary>
    public RgbaImage Clone() => new(Width, Height, (byte[])Pixels.Clone());

    int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside a {Width}x{Height} image");
        return (y * Width + x) * BytesPerPixel;
    }

    static byte[] Allocate(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, got {width}x{height}");
        long bytes = (long)width * height * BytesPerPixel;
        if (bytes > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"a {width}x{height} image is too large to hold in memory");
        return new byte[bytes];
    }
}
