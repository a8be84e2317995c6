using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// What a decoded value costs the server in memory, which is what a budget must count: one wire byte of a
/// null inside an array becomes an 8-byte slot, a one-character text a 24-byte object.
/// </summary>
internal static class DecodedSize
{
    const long Object = 24;  // header and method table of a small object
    const long Slot = 8;     // a reference to it
    const long Entry = 24;   // a dictionary entry: hash, next, key and value slots

    public static long Of(object? value) => value switch
    {
        null => Slot,
        bool or int or float or long or double => Slot + Object,
        string s => Slot + Text(s),
        byte[] b => Slot + Object + b.Length,
        int[] a => Slot + Object + 4L * a.Length,
        float[] a => Slot + Object + 4L * a.Length,
        string[] a => Slot + Object + a.Sum(t => Slot + Text(t)),
        Dictionary<string, object?> t => Slot + Table(t),
        object?[] a => Slot + Object + a.Sum(Of),
        _ => Slot + Object,
    };

    public static long Table(IReadOnlyDictionary<string, object?> table)
    {
        long size = 4 * Object;
        foreach (var (key, value) in table) size += Pair(key, value);
        return size;
    }

    /// <summary>One key and its value held in a table.</summary>
    public static long Pair(string key, object? value) => Entry + Text(key) + Of(value);

    /// <summary>A networked object kept for late joiners, with its instantiation data.</summary>
    public static long Of(ObjectRecord record) => 4 * Object + Text(record.ResourcePath) + Of(record.Data);

    static long Text(string s) => Object + 2L * s.Length;
}
