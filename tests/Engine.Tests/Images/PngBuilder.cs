using System.Buffers.Binary;
using System.IO.Compression;

namespace CashCircuit.Engine.Tests.Images;

/// <summary>
/// Writes PNG files chunk by chunk, so tests can make layouts our encoder never writes (grey,
/// 16-bit) and files that lie about their size. Chunk checksums are left zero: the decoder does
/// not check them, and a well-formed file built this way decodes (the positive controls show it).
/// </summary>
static class PngBuilder
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A PNG whose pixel data is <paramref name="rawRows"/> (filter bytes included) compressed with zlib.</summary>
    public static byte[] Build(int width, int height, byte bitDepth, byte colourType, byte[] rawRows)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = bitDepth;
        ihdr[9] = colourType;

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(rawRows);

        var file = new MemoryStream();
        file.Write(Signature);
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Rows of one filter byte (none) followed by the row's bytes.</summary>
    public static byte[] Rows(int height, byte[] row)
    {
        var raw = new byte[height * (row.Length + 1)];
        for (int y = 0; y < height; y++)
            row.CopyTo(raw, y * (row.Length + 1) + 1);
        return raw;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);
    }
}
