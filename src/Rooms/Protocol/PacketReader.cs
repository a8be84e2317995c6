/*
 * Decodes one message from front to back with a single cursor: reads go through Take, which checks
 * the length, slices and advances. The bytes carry no type tags, so callers must read fields in
 * the order PacketWriter wrote them. Malformed input surfaces as ProtocolException, which
 * ConnectRequest.TryDecode turns into false. A caller ends with ExpectEnd to refuse trailing
 * bytes, or takes them with ReadRest.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace CashCircuit.Rooms.Protocol;

/// <summary>
/// Bounds-checked reader over one received message. Every read that would pass the end throws
/// <see cref="ProtocolException"/>, so a short or lying packet can never read outside its bytes.
/// </summary>
public ref struct PacketReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of decoding to U+FFFD; ReadString
    /// relies on that exception.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    readonly ReadOnlySpan<byte> _data;
    int _position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;
    public readonly bool AtEnd => _position == _data.Length;

    ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids the overflow that _position + count could hit; a refused
        // read leaves the cursor where it was.
        if (count < 0 || count > Remaining) throw new ProtocolException("message ends early");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("bad boolean"),
    };

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint ReadVarUInt()
    {
        uint result = 0;
        // Shifts run 0 to 28, so five bytes at most. AC 02 gives 0x2C + (2 << 7) = 300. Padded
        // forms pass too, which PatchVarUInt5 needs.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtocolException("bad length");
    }

    /// <summary>A count of items each at least <paramref name="minItemBytes"/> long; refused when the rest of the message cannot hold them.</summary>
    public int ReadCount(int minItemBytes = 1)
    {
        uint count = ReadVarUInt();
        // Dividing cannot overflow as count * minItemBytes could: with 10 bytes left and 4-byte
        // items, 2 passes and 3 is refused.
        if (count > (uint)Remaining / (uint)Math.Max(1, minItemBytes)) throw new ProtocolException("count larger than message");
        return (int)count;
    }

    public string ReadString(int maxBytes = 64 * 1024)
    {
        int count = ReadCount();
        // The limit counts UTF-8 bytes, not characters.
        if (count > maxBytes) throw new ProtocolException("text too long");
        try { return StrictUtf8.GetString(Take(count)); }
        catch (DecoderFallbackException) { throw new ProtocolException("text is not UTF-8"); }
    }

    public byte[] ReadBytes(int maxBytes = 64 * 1024)
    {
        int count = ReadCount();
        if (count > maxBytes) throw new ProtocolException("byte block too long");
        return Take(count).ToArray();
    }

    /// <summary>
    /// Returns a view of the message's memory, whereas ReadBytes copies.
    /// </summary>
    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    /// <summary>
    /// C# evaluates arguments left to right, which keeps the X, Y, Z wire order.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFinite(), ReadFinite(), ReadFinite());
    public Quaternion ReadQuaternion() => new(ReadFinite(), ReadFinite(), ReadFinite(), ReadFinite());

    float ReadFinite()
    {
        float f = ReadSingle();
        if (!float.IsFinite(f)) throw new ProtocolException("number is not finite");
        return f;
    }

    public readonly void ExpectEnd()
    {
        if (!AtEnd) throw new ProtocolException("unexpected bytes after message");
    }
}
