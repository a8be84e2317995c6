using CashCircuit.Engine.Images;

namespace CashCircuit.Game.Services.Album;

/// <summary>
/// Reads a picture file the player chose, in managed code only: a PNG or JPEG of at most
/// 20 megapixels, whole. Every refusal is a sentence the picker shows as it is.
/// </summary>
public static class PictureFiles
{
    public const long MaxPixels = 20_000_000;
    public const long MaxFileBytes = 64L * 1024 * 1024;
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];
    static readonly ImageLimits Limits = new(16384, MaxPixels * RgbaImage.BytesPerPixel);

    /// <summary>The picture in the file, or null with the reason.</summary>
    public static RgbaImage? Load(string path, out string error)
    {
        var name = Path.GetFileName(path);
        error = "";
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"The file {name} does not exist."; return null; }
            // Read at most one byte past the limit: a device or a growing file is not read without end.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = file.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxFileBytes + 1 - buffer.Length))) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (buffer.Length > MaxFileBytes) { error = $"{name} is larger than {MaxFileBytes / (1024 * 1024)} MB."; return null; }
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{name} could not be read ({e.GetType().Name}).";
            return null;
        }
        return Decode(bytes, name, out error);
    }

    public static RgbaImage? Decode(byte[] bytes, string name, out string error)
    {
        error = "";
        if (!ImageCodec.IsPng(bytes) && !ImageCodec.IsJpeg(bytes))
        {
            error = $"{name} is not a picture (PNG or JPEG).";
            return null;
        }
        if (Size(bytes) is { } size && (long)size.Width * size.Height > MaxPixels)
        {
            error = $"{name} is {size.Width}x{size.Height} pixels ({size.Width * (double)size.Height / 1e6:0.#} megapixels); pictures of up to 20 megapixels are taken.";
            return null;
        }
        if (!ImageCodec.TryDecode(bytes, out var image, out var why, Limits))
        {
            error = $"{name} cannot be used: {why}.";
            return null;
        }
        return image;
    }

    /// <summary>The size a picture's header states, or null when it cannot be read.</summary>
    static (int Width, int Height)? Size(byte[] bytes)
    {
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            return info is { } i ? (i.Width, i.Height) : null;
        }
        catch (Exception) { return null; } // a damaged header is reported by the decoder
    }

    /// <summary>A copy no larger than <paramref name="side"/> either way, keeping its shape.</summary>
    public static RgbaImage Thumbnail(RgbaImage image, int side)
    {
        double k = Math.Min(1.0, Math.Min((double)side / image.Width, (double)side / image.Height));
        int w = Math.Max(1, (int)Math.Round(image.Width * k)), h = Math.Max(1, (int)Math.Round(image.Height * k));
        return w == image.Width && h == image.Height ? image : ImageCodec.ResizeBilinear(image, w, h);
    }
}
