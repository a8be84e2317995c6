using System.Globalization;
using System.Text.Json;

namespace CashCircuit.Game.Backend;

/// <summary>A backend reply: the items of its "response" array, each read field by field as text.</summary>
public sealed class ReplyEnvelope
{
    ReplyEnvelope(IReadOnlyList<ReplyItem> items) => Items = items;

    public IReadOnlyList<ReplyItem> Items { get; }

    /// <summary>Reads a body; null when it is not one JSON object. A missing or non-array "response" yields no item.</summary>
    public static ReplyEnvelope? Parse(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var items = new List<ReplyItem>();
            if (root.TryGetProperty("response", out var response) && response.ValueKind == JsonValueKind.Array)
                foreach (var e in response.EnumerateArray()) items.Add(new ReplyItem(e.Clone()));
            return new ReplyEnvelope(items);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>One reply item. Every field reads as text: a string unchanged, a number or boolean as its JSON text, absent or null as "".</summary>
public readonly struct ReplyItem(JsonElement element)
{
    public string this[string field]
    {
        get
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(field, out var v)) return "";
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? "",
                JsonValueKind.Null or JsonValueKind.Undefined => "",
                _ => v.GetRawText(),
            };
        }
    }

    /// <summary>The field is there and is not JSON null.</summary>
    public bool Has(string field) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>The entries of an array field (the history lists); nothing when the field is not an array.</summary>
    public IEnumerable<ReplyItem> Entries(string field)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array)
            return [];
        return v.EnumerateArray().Select(e => new ReplyItem(e)).ToArray();
    }
}

/// <summary>A reply field that must be a number was not one; the step ends at that field.</summary>
public sealed class ReplyFieldException(string field) : Exception($"the reply field '{field}' is not a number")
{
    public string Field { get; } = field;
}

/// <summary>Numbers read from reply texts, in the invariant culture.</summary>
public static class ReplyNumbers
{
    /// <summary>A decimal number ("150", "150.5", "-2", "1e3").</summary>
    public static float Decimal(string text, string field) =>
        decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? (float)d
        : throw new ReplyFieldException(field);

    /// <summary>A 32-bit whole number.</summary>
    public static int Whole(string text, string field) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out var n) ? n : throw new ReplyFieldException(field);

    /// <summary>A decimal number rounded to the nearest whole number, halves to the even neighbour (150.5 gives 150, 151.5 gives 152).</summary>
    public static int Rounded(string text, string field)
    {
        if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) throw new ReplyFieldException(field);
        var r = Math.Round(d, MidpointRounding.ToEven);
        return r is >= int.MinValue and <= int.MaxValue ? (int)r : throw new ReplyFieldException(field);
    }

    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
