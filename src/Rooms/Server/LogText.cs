using System.Text;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// Client-chosen text (room names, user ids, nick names) made safe for one log line: line breaks, other
/// control characters and direction overrides are written as escapes, so a client cannot start a forged line
/// or make one read differently from what it holds.
/// </summary>
internal static class LogText
{
    public static string Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "''";
        bool clean = true;
        foreach (char c in text)
            if (NeedsEscape(c)) { clean = false; break; }
        if (clean) return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\\': b.Append("\\\\"); break;
                default:
                    if (NeedsEscape(c)) b.Append("\\u").Append(((int)c).ToString("x4"));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    static bool NeedsEscape(char c) =>
        c < 0x20 || c == '\\' || (c >= 0x7f && c <= 0x9f)
        || c is '\u2028' or '\u2029'                                  // line and paragraph separators
        || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069'); // direction overrides
}
