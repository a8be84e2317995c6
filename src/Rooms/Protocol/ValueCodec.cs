/*
 * Encodes loosely typed values as a tag byte followed by the content, and decodes them again.
 * Write and Read switch over the same tags and call themselves for the items of arrays; tables go
 * through WriteTable and ReadTable, which call back for each value. The depth argument counts the
 * containers already entered and is checked before another is opened. IsSupported applies the same
 * type and depth rules without writing, and ValueEquals compares two values. A new type needs a
 * tag and a case in Write, Read and IsSupported, and one in ValueEquals if its own Equals does not
 * compare content.
 */
namespace CashCircuit.Rooms.Protocol;

/// <summary>
/// The values that custom properties and event payloads may carry: null, bool, int, long, float, double,
/// string, byte[], int[], float[], string[], Dictionary&lt;string, object?&gt; and object[], nested up to
/// <see cref="MaxDepth"/> levels. Anything else is refused when written, so a payload always reads back.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// Counts nested tables and object arrays only. The outermost has depth 0, so eight inside one
    /// another (depths 0 to 7) pass and a ninth, at depth 8, is refused. Plain values and typed
    /// arrays such as int[] are not checked, so the eighth container may still hold them.
    /// </summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// These numbers are the bytes on the wire, so changing one breaks peers that use the old
    /// value. A bool has no content after its tag: the tag itself is the value.
    /// </summary>
    enum Tag : byte
    {
        Null = 0, False = 1, True = 2, Int = 3, Long = 4, Float = 5, Double = 6, String = 7,
        Bytes = 8, IntArray = 9, FloatArray = 10, StringArray = 11, Table = 12, Array = 13,
    }

    /// <summary>True when <paramref name="value"/> is made only of the supported types.</summary>
    public static bool IsSupported(object? value, int depth = 0)
    {
        switch (value)
        {
            case null or bool or int or long or float or double or string or byte[] or int[] or float[]:
                return true;
            // Has to stand before the object?[] case, which a string[] would also match through
            // array covariance. Null texts are refused here because Write throws on them.
            case string[] strings:
                return Array.TrueForAll(strings, s => s != null);
            case Dictionary<string, object?> table:
                if (depth >= MaxDepth) return false;
                foreach (var pair in table)
                    if (!IsSupported(pair.Value, depth + 1)) return false;
                return true;
            case object?[] items:
                if (depth >= MaxDepth) return false;
                foreach (var item in items)
                    if (!IsSupported(item, depth + 1)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Throws ArgumentException for a value it cannot encode, possibly after the tag, count and
    /// earlier items are already in the writer. Calling IsSupported first finds such types, null
    /// texts and excess depth before any byte is written.
    /// </summary>
    public static void Write(PacketWriter w, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: w.WriteByte((byte)Tag.Null); break;
            case bool b: w.WriteByte((byte)(b ? Tag.True : Tag.False)); break;
            case int i: w.WriteByte((byte)Tag.Int); w.WriteInt32(i); break;
            case long l: w.WriteByte((byte)Tag.Long); w.WriteInt64(l); break;
            case float f: w.WriteByte((byte)Tag.Float); w.WriteSingle(f); break;
            case double d: w.WriteByte((byte)Tag.Double); w.WriteDouble(d); break;
            case string s: w.WriteByte((byte)Tag.String); w.WriteString(s); break;
            case byte[] bytes: w.WriteByte((byte)Tag.Bytes); w.WriteBytes(bytes); break;
            case int[] ints:
                w.WriteByte((byte)Tag.IntArray);
                w.WriteVarUInt((uint)ints.Length);
                foreach (var i in ints) w.WriteInt32(i);
                break;
            case float[] floats:
                w.WriteByte((byte)Tag.FloatArray);
                w.WriteVarUInt((uint)floats.Length);
                foreach (var f in floats) w.WriteSingle(f);
                break;
            // Also ahead of object?[] on purpose: matched there, the texts would go out under the
            // Array tag and come back as object[] instead of string[].
            case string[] strings:
                w.WriteByte((byte)Tag.StringArray);
                w.WriteVarUInt((uint)strings.Length);
                foreach (var s in strings) w.WriteString(s ?? throw new ArgumentException("a text array holds null"));
                break;
            case Dictionary<string, object?> table:
                if (depth >= MaxDepth) throw new ArgumentException("values are nested too deeply");
                w.WriteByte((byte)Tag.Table);
                WriteTable(w, table, depth + 1);
                break;
            case object?[] items:
                if (depth >= MaxDepth) throw new ArgumentException("values are nested too deeply");
                w.WriteByte((byte)Tag.Array);
                w.WriteVarUInt((uint)items.Length);
                foreach (var item in items) Write(w, item, depth + 1);
                break;
            // Null was handled by the first case, so GetType has an object to work on. Nothing is
            // widened: a short or a uint ends here rather than being sent as an int.
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>
    /// Values are written at the depth given, and a table passed in directly starts at 0, so it
    /// does not count as a level itself: eight containers may nest below it. IsSupported counts
    /// that same table as the first level and allows seven below. A null table is written as a
    /// count of 0 and reads back empty.
    /// </summary>
    public static void WriteTable(PacketWriter w, IReadOnlyDictionary<string, object?>? table, int depth = 0)
    {
        if (table == null)
        {
            w.WriteVarUInt(0);
            return;
        }
        w.WriteVarUInt((uint)table.Count);
        foreach (var pair in table)
        {
            w.WriteString(pair.Key);
            Write(w, pair.Value, depth);
        }
    }

    public static object? Read(ref PacketReader r, int depth = 0)
    {
        // Casting a byte to an enum does not check it, so an undefined tag such as 14 gets through
        // here and is refused by the default case.
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return false;
            case Tag.True: return true;
            case Tag.Int: return r.ReadInt32();
            case Tag.Long: return r.ReadInt64();
            case Tag.Float: return r.ReadSingle();
            case Tag.Double: return r.ReadDouble();
            case Tag.String: return r.ReadString();
            case Tag.Bytes: return r.ReadBytes();
            case Tag.IntArray:
            {
                var a = new int[r.ReadCount(4)];
                for (int i = 0; i < a.Length; i++) a[i] = r.ReadInt32();
                return a;
            }
            case Tag.FloatArray:
            {
                var a = new float[r.ReadCount(4)];
                for (int i = 0; i < a.Length; i++) a[i] = r.ReadSingle();
                return a;
            }
            case Tag.StringArray:
            {
                var a = new string[r.ReadCount(1)];
                for (int i = 0; i < a.Length; i++) a[i] = r.ReadString();
                return a;
            }
            case Tag.Table:
                if (depth >= MaxDepth) throw new ProtocolException("values nested too deeply");
                return ReadTable(ref r, depth + 1);
            case Tag.Array:
            {
                if (depth >= MaxDepth) throw new ProtocolException("values nested too deeply");
                // An item takes at least one byte, its tag, even when it is null.
                var a = new object?[r.ReadCount(1)];
                for (int i = 0; i < a.Length; i++) a[i] = Read(ref r, depth + 1);
                return a;
            }
            default:
                throw new ProtocolException($"unknown value type {(byte)tag}");
        }
    }

    /// <summary>
    /// Mirrors WriteTable: the caller passes the depth of the values, which is 0 for a bare table
    /// and one more than its own when Read meets a Table tag.
    /// </summary>
    public static Dictionary<string, object?> ReadTable(ref PacketReader r, int depth = 0)
    {
        int count = r.ReadCount(2);
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var key = r.ReadString(1024);
            // The value is read before the key is tested, as arguments are evaluated first. A
            // repeated key fails the message instead of letting one value replace the other; keys
            // differing only in case count as two.
            if (!table.TryAdd(key, Read(ref r, depth))) throw new ProtocolException("repeated key");
        }
        return table;
    }

    /// <summary>Equality by type and content (an int 1 is not a long 1), used for matching expected properties.</summary>
    public static bool ValueEquals(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        // Equal runtime types let the casts below succeed. It also means that a string[] and an
        // object[] with the same texts are not equal.
        if (a.GetType() != b.GetType()) return false;
        switch (a)
        {
            case byte[] x: return x.AsSpan().SequenceEqual((byte[])b);
            case int[] x: return x.AsSpan().SequenceEqual((int[])b);
            case float[] x: return x.AsSpan().SequenceEqual((float[])b);
            case string[] x: return x.AsSpan().SequenceEqual((string[])b);
            case object?[] x:
            {
                var y = (object?[])b;
                if (x.Length != y.Length) return false;
                for (int i = 0; i < x.Length; i++)
                    if (!ValueEquals(x[i], y[i])) return false;
                return true;
            }
            case Dictionary<string, object?> x:
            {
                var y = (Dictionary<string, object?>)b;
                if (x.Count != y.Count) return false;
                // With equal counts, finding every key of x in y is enough, since y then has no
                // room for an extra key. Order does not matter.
                foreach (var pair in x)
                    if (!y.TryGetValue(pair.Key, out var other) || !ValueEquals(pair.Value, other)) return false;
                return true;
            }
            // Only single values such as numbers, bools and strings arrive here from the supported
            // types. Equals compares strings ordinally and, unlike the == operator, treats NaN as
            // equal to NaN.
            default: return a.Equals(b);
        }
    }
}
