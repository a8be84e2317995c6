namespace CashCircuit.Engine.Images;

/// <summary>
/// The largest picture we agree to decode. Pictures come from files and from the network, so the
/// size is checked from the header before any pixel memory is taken.
/// </summary>
public sealed record ImageLimits(int MaxSide, long MaxDecodedBytes)
{
    /// <summary>16384 pixels a side and 64 MiB of RGBA pixels (for example 4096 x 4096).</summary>
    public static ImageLimits Default { get; } = new(16384, 64L * 1024 * 1024);

    /// <summary>Null when a width x height RGBA picture fits, else the reason it does not.</summary>
    public string? Check(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return $"the picture has no pixels ({width}x{height})";
        if (width > MaxSide || height > MaxSide)
            return $"the picture is {width}x{height} pixels; at most {MaxSide} pixels a side are accepted";
        long bytes = (long)width * height * RgbaImage.BytesPerPixel;
        if (bytes > MaxDecodedBytes)
            return $"the picture is {width}x{height} pixels ({Megabytes(bytes)} decoded); at most {Megabytes(MaxDecodedBytes)} are accepted";
        return null;
    }

    static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MiB";
}
