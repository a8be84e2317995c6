using System.Buffers.Binary;
using System.IO.Compression;

namespace CashCircuit.Engine.Images;

/// <summary>
/// Walks a PNG's chunks and inflates its pixel data in managed code, counting the bytes, before
/// the decoder sees it. The decoder grows its buffer as the compressed stream asks, so a small
/// file could otherwise inflate to gigabytes; here it is refused once it passes what its stated
/// size can need.
/// </summary>
static class PngInflateGuard
{
    const int SignatureLength = 8;

    /// <summary>Null when the pixel data fits a width x height picture, else the reason it does not.</summary>
    public static string? Check(ReadOnlySpan<byte> png, int width, int height)
    {
        var compressed = new MemoryStream();
        bool rawDeflate = false; // Apple's CgBI variant stores raw deflate without the zlib wrapper
        int at = SignatureLength;
        bool sawEnd = false;
        while (at + 8 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            long dataEnd = (long)at + 8 + length;
            if (length > int.MaxValue || dataEnd + 4 > png.Length)
                return "the PNG picture is cut short or damaged (a chunk runs past the end of the file)";
            var data = png.Slice(at + 8, (int)length);
            if (type.SequenceEqual("IDAT"u8)) compressed.Write(data);
            else if (type.SequenceEqual("CgBI"u8)) rawDeflate = true;
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            at = (int)dataEnd + 4;
        }
        if (compressed.Length == 0)
            return sawEnd ? "the PNG picture has no pixel data" : "the PNG picture is cut short or damaged (no pixel data found)";

        // Eight bytes a pixel (16-bit RGBA) plus one filter byte a row is the most any PNG layout
        // needs; interlacing adds at most a filter byte per row of each of its seven passes.
        long limit = (long)height * (1 + (long)width * 8) + 7L * (height + 1) + 64;
        compressed.Position = 0;
        try
        {
            using Stream inflater = rawDeflate
                ? new DeflateStream(compressed, CompressionMode.Decompress)
                : new ZLibStream(compressed, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            int read;
            while ((read = inflater.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > limit)
                    return $"the PNG picture's pixel data is larger than a {width}x{height} picture can hold";
            }
        }
        catch (InvalidDataException e)
        {
            return $"the PNG picture's pixel data is damaged ({e.Message})";
        }
        return null;
    }
}
