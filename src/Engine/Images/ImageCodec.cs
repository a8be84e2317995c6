using StbImageSharp;
using StbImageWriteSharp;

namespace CashCircuit.Engine.Images;

/// <summary>
/// Picture files to pixels and back, and the plain pixel operations the game needs. Everything
/// here is managed code, so pictures from the album or the network never reach a native decoder.
/// </summary>
public static class ImageCodec
{
    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>True when the bytes start with the PNG file signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    /// <summary>True when the bytes start with a JPEG start-of-image marker.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.StartsWith(JpegSignature);

    public static RgbaImage Decode(byte[] data, ImageLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return DecodeCore(data, limits ?? ImageLimits.Default);
    }

    /// <summary>
    /// Decodes a PNG or JPEG file to RGBA, whatever channels it stored. Anything else, a damaged
    /// file, or a picture past the limits throws <see cref="ImageFormatException"/>.
    /// </summary>
    public static RgbaImage Decode(ReadOnlySpan<byte> data, ImageLimits? limits = null)
        => DecodeCore(data.ToArray(), limits ?? ImageLimits.Default);

    /// <summary>Like <see cref="Decode(byte[], ImageLimits?)"/>, with the reason instead of an exception.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out RgbaImage? image, out string error, ImageLimits? limits = null)
    {
        try
        {
            image = Decode(data, limits);
            error = "";
            return true;
        }
        catch (ImageFormatException e)
        {
            image = null;
            error = e.Message;
            return false;
        }
    }

    static RgbaImage DecodeCore(byte[] data, ImageLimits limits)
    {
        if (data.Length == 0)
            throw new ImageFormatException("there is no picture data (0 bytes)");
        string kind = IsPng(data) ? "PNG" : IsJpeg(data) ? "JPEG" : throw new ImageFormatException("the data is not a PNG or JPEG picture");

        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception e) { throw new ImageFormatException($"the {kind} picture is damaged ({e.Message})", e); }
        if (info is null)
            throw new ImageFormatException($"the {kind} picture is damaged (its header cannot be read)");

        var (width, height) = (info.Value.Width, info.Value.Height);
        if (limits.Check(width, height) is { } tooLarge)
            throw new ImageFormatException(tooLarge);
        if (kind == "PNG" && PngInflateGuard.Check(data, width, height) is { } badData)
            throw new ImageFormatException(badData);

        ImageResult result;
        try { result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new ImageFormatException($"the {kind} picture is damaged ({e.Message})", e); }

        if (result?.Data is null || result.Width != width || result.Height != height
            || result.Data.LongLength != (long)width * height * RgbaImage.BytesPerPixel)
            throw new ImageFormatException($"the {kind} picture is damaged (its pixels do not match its size)");
        return new RgbaImage(width, height, result.Data);
    }

    /// <summary>The picture as a PNG file with all four channels.</summary>
    public static byte[] EncodePng(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>
    /// A new picture of the given size by bilinear filtering. Pixel centres map onto pixel centres,
    /// so corners keep their colours and samples past the edge take the edge pixel.
    /// </summary>
    public static RgbaImage ResizeBilinear(RgbaImage source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ImageLimits.Default.Check(width, height) is { } bad)
            throw new ArgumentOutOfRangeException(nameof(width), $"cannot resize to {width}x{height}: {bad}");

        var xs = SampleAxis(source.Width, width);
        var ys = SampleAxis(source.Height, height);
        var result = new RgbaImage(width, height);
        var src = source.Pixels;
        var dst = result.Pixels;
        int srcStride = source.Width * RgbaImage.BytesPerPixel;
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            var (y0, y1, fy) = ys[y];
            int row0 = y0 * srcStride, row1 = y1 * srcStride;
            for (int x = 0; x < width; x++)
            {
                var (x0, x1, fx) = xs[x];
                int c0 = x0 * RgbaImage.BytesPerPixel, c1 = x1 * RgbaImage.BytesPerPixel;
                for (int c = 0; c < RgbaImage.BytesPerPixel; c++)
                {
                    double top = src[row0 + c0 + c] + (src[row0 + c1 + c] - src[row0 + c0 + c]) * fx;
                    double bottom = src[row1 + c0 + c] + (src[row1 + c1 + c] - src[row1 + c0 + c]) * fx;
                    double v = top + (bottom - top) * fy;
                    dst[o++] = (byte)Math.Clamp((int)Math.Floor(v + 0.5), 0, 255);
                }
            }
        }
        return result;
    }

    /// <summary>For each target position, the two source positions it lies between and the weight of the second.</summary>
    static (int Low, int High, double Weight)[] SampleAxis(int sourceLength, int targetLength)
    {
        var samples = new (int, int, double)[targetLength];
        double scale = (double)sourceLength / targetLength;
        for (int i = 0; i < targetLength; i++)
        {
            double s = Math.Clamp((i + 0.5) * scale - 0.5, 0, sourceLength - 1);
            int low = (int)Math.Floor(s);
            int high = Math.Min(low + 1, sourceLength - 1);
            samples[i] = (low, high, s - low);
        }
        return samples;
    }

    /// <summary>A new picture with the rows in reverse order (top becomes bottom).</summary>
    public static RgbaImage FlipVertical(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var result = new RgbaImage(image.Width, image.Height);
        int stride = image.Width * RgbaImage.BytesPerPixel;
        for (int y = 0; y < image.Height; y++)
            Array.Copy(image.Pixels, y * stride, result.Pixels, (image.Height - 1 - y) * stride, stride);
        return result;
    }
}
