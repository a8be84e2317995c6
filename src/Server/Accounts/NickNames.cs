using System.Globalization;
using System.Text;

namespace CashCircuit.Server.Accounts;

/// <summary>
/// What a nick name on the race screens may be, and when two names look alike. A name is taken
/// in its compatibility form (NFKC, so full-width and styled letters become plain ones); it may
/// not hold invisible or direction-changing characters, nor mix letters of two scripts; and it
/// is compared with other players' names by a skeleton in which look-alike letters, accented
/// letters, digits and letter pairs fold to one plain letter, so "рауа" (Cyrillic), "PÁYA" and
/// "paya" are one name. The processes run without the ICU library (invariant globalization),
/// where the runtime's own normalisation changes nothing, so the compatibility forms that make
/// look-alikes (full-width, mathematical and circled letters and digits) are folded here.
/// </summary>
public static class NickNames
{
    public const int MaxLength = 20;

    /// <summary>
    /// The same folds as <see cref="Skeleton"/> does for the ASCII letters, digits and signs that
    /// user names and game user names are made of, written over a SQL text column so other
    /// players' names are compared in the query (and through its index).
    /// </summary>
    public static string SqlSkeleton(string column) =>
        $"REPLACE(REPLACE(REPLACE(REPLACE(REPLACE(LOWER({column}), '0', 'o'), '1', 'l'), 'i', 'l'), 'rn', 'm'), 'vv', 'w')";

    /// <summary>The name in its compatibility form, or an <see cref="InputException"/> that says what is wrong with it.</summary>
    public static string Normalize(string nickName)
    {
        var name = Compatible(nickName);
        if (name.Length == 0 || name.Length > MaxLength || name.Trim() != name)
            throw new InputException($"The nick name must be 1 to {MaxLength} characters without spaces at either end.");
        string? script = null;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || (category == UnicodeCategory.SpaceSeparator && rune.Value != ' '))
                throw new InputException("The nick name contains invisible or control characters.");
            var own = ScriptOf(rune);
            if (own == null) continue;
            if (script != null && script != own) throw new InputException("The nick name mixes letters of different scripts.");
            script = own;
        }
        return name;
    }

    /// <summary>The look-alike skeleton of a name: equal skeletons read as the same name on screen.</summary>
    public static string Skeleton(string name)
    {
        var plain = new StringBuilder(name.Length);
        foreach (var c in Compatible(name))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            plain.Append(LookAlikes.TryGetValue(c, out var latin) ? latin : char.ToLowerInvariant(c));
        }
        var folded = new StringBuilder(plain.Length);
        foreach (var c in plain.ToString())
            folded.Append(c switch { '0' => 'o', '1' => 'l', 'i' => 'l', _ => c });
        return folded.Replace("rn", "m").Replace("vv", "w").ToString();
    }

    /// <summary>NFKC where the runtime can, then the look-alike compatibility forms folded by hand.</summary>
    private static string Compatible(string text)
    {
        var folded = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormKC).EnumerateRunes())
        {
            var v = rune.Value;
            var plain = v switch
            {
                >= 0xFF01 and <= 0xFF5E => v - 0xFF01 + 0x21, // full-width ASCII
                >= 0x1D400 and <= 0x1D6A3 => (v - 0x1D400) % 52 is var i && i < 26 ? 'A' + i : 'a' + i - 26, // mathematical letters
                >= 0x1D7CE and <= 0x1D7FF => '0' + (v - 0x1D7CE) % 10, // mathematical digits
                >= 0x24B6 and <= 0x24CF => 'A' + v - 0x24B6, // circled capitals
                >= 0x24D0 and <= 0x24E9 => 'a' + v - 0x24D0, // circled small letters
                _ => v,
            };
            // A hole in the mathematical letters is an unassigned code point: kept as it is, so it is refused.
            if (plain != v && Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherNotAssigned) plain = v;
            folded.Append(char.ConvertFromUtf32(plain));
        }
        return folded.ToString();
    }

    /// <summary>
    /// The script of a letter (or of a digit outside ASCII), by Unicode block; null for what every
    /// script shares (ASCII digits, spaces, signs, marks). Scripts written together stay one:
    /// Japanese kana with Han.
    /// </summary>
    private static string? ScriptOf(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        var letter = category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
            || (category == UnicodeCategory.DecimalDigitNumber && rune.Value > 0x7F);
        if (!letter) return null;
        var v = rune.Value;
        return v switch
        {
            < 0x0250 or (>= 0x1E00 and < 0x1F00) or (>= 0x2C60 and < 0x2C80) or (>= 0xA720 and < 0xA800) => "Latin",
            >= 0x0250 and < 0x0370 => "Latin", // IPA letters and modifiers
            (>= 0x0370 and < 0x0400) or (>= 0x1F00 and < 0x2000) => "Greek",
            (>= 0x0400 and < 0x0530) or (>= 0x1C80 and < 0x1C90) or (>= 0x2DE0 and < 0x2E00) or (>= 0xA640 and < 0xA6A0) => "Cyrillic",
            (>= 0x3040 and < 0x3100) or (>= 0x3400 and < 0xA000) or (>= 0xF900 and < 0xFB00) or (>= 0x20000 and < 0x32000) => "Han",
            (>= 0x1100 and < 0x1200) or (>= 0x3130 and < 0x3190) or (>= 0xAC00 and < 0xD7B0) => "Hangul",
            // Elsewhere the 128-character blocks of the Indic and other scripts each hold one script.
            _ => "block-" + (v >> 7).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Letters of other scripts (and dashes) that are drawn like a plain Latin letter.</summary>
    private static readonly Dictionary<char, char> LookAlikes = new Dictionary<char, char>
    {
        // Cyrillic
        ['а'] = 'a', ['А'] = 'a', ['в'] = 'b', ['В'] = 'b', ['е'] = 'e', ['Е'] = 'e', ['к'] = 'k', ['К'] = 'k',
        ['м'] = 'm', ['М'] = 'm', ['н'] = 'h', ['Н'] = 'h', ['о'] = 'o', ['О'] = 'o', ['р'] = 'p', ['Р'] = 'p',
        ['с'] = 'c', ['С'] = 'c', ['т'] = 't', ['Т'] = 't', ['у'] = 'y', ['У'] = 'y', ['х'] = 'x', ['Х'] = 'x',
        ['ѕ'] = 's', ['Ѕ'] = 's', ['і'] = 'i', ['І'] = 'i', ['ј'] = 'j', ['Ј'] = 'j', ['ԁ'] = 'd', ['һ'] = 'h',
        ['ӏ'] = 'l', ['Ӏ'] = 'l', ['ԛ'] = 'q', ['ԝ'] = 'w', ['ү'] = 'y', ['г'] = 'r', ['п'] = 'n',
        // Greek
        ['α'] = 'a', ['Α'] = 'a', ['β'] = 'b', ['Β'] = 'b', ['ε'] = 'e', ['Ε'] = 'e', ['Ζ'] = 'z', ['η'] = 'n',
        ['Η'] = 'h', ['ι'] = 'i', ['Ι'] = 'i', ['κ'] = 'k', ['Κ'] = 'k', ['Μ'] = 'm', ['ν'] = 'v', ['Ν'] = 'n',
        ['ο'] = 'o', ['Ο'] = 'o', ['ρ'] = 'p', ['Ρ'] = 'p', ['τ'] = 't', ['Τ'] = 't', ['υ'] = 'u', ['Υ'] = 'y',
        ['χ'] = 'x', ['Χ'] = 'x', ['γ'] = 'y', ['ω'] = 'w',
        // Dashes, then the accented Latin letters of Latin-1 and Latin Extended-A

        ['‐'] = '-', ['‑'] = '-', ['‒'] = '-', ['–'] = '-', ['—'] = '-', ['−'] = '-',
    }.Concat(Accented(new Dictionary<char, string>
    {
        ['a'] = "àáâãäåāăąÀÁÂÃÄÅĀĂĄ", ['c'] = "çćĉċčÇĆĈĊČ", ['d'] = "ďđĎĐ", ['e'] = "èéêëēĕėęěÈÉÊËĒĔĖĘĚ",
        ['g'] = "ĝğġģĜĞĠĢ", ['h'] = "ĥħĤĦ", ['i'] = "ìíîïĩīĭįıÌÍÎÏĨĪĬĮİ", ['j'] = "ĵĴ", ['k'] = "ķĶ",
        ['l'] = "ĺļľŀłĹĻĽĿŁ", ['n'] = "ñńņňŉÑŃŅŇ", ['o'] = "òóôõöøōŏőÒÓÔÕÖØŌŎŐ", ['r'] = "ŕŗřŔŖŘ",
        ['s'] = "śŝşšŚŜŞŠ", ['t'] = "ţťŧŢŤŦ", ['u'] = "ùúûüũūŭůűųÙÚÛÜŨŪŬŮŰŲ", ['w'] = "ŵŴ", ['y'] = "ýÿŷÝŸŶ",
        ['z'] = "źżžŹŻŽ",
    })).ToDictionary();

    private static IEnumerable<KeyValuePair<char, char>> Accented(Dictionary<char, string> variants) =>
        variants.SelectMany(v => v.Value.Select(c => KeyValuePair.Create(c, v.Key)));
}
