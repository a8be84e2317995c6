using System.Globalization;

namespace CashCircuit.Engine.Scripting;

/// <summary>What one line of an input script asks for.</summary>
public enum ScriptVerb { Scene, Press, Type, Key, Hold, Wait, Expect, Shot, Quit }

/// <summary>
/// One step of an input script: its verb, its argument (a name, a text, a key, a path) and, for
/// typing, the text to type; for holding and waiting, the seconds. Read from one line with
/// <see cref="Parse"/>.
/// </summary>
public sealed record ScriptStep(int LineNumber, string Line, ScriptVerb Verb, string Argument = "", string Text = "", float Seconds = 0, Key Key = Key.None)
{
    /// <summary>The line as the log may show it: what a <c>type</c> step types is never written out (it may be a password).</summary>
    public string LoggedLine => Verb == ScriptVerb.Type ? $"type {Argument} ({Text.Length} characters)" : Line;

    /// <summary>
    /// The step of a line, or null for a blank line or a comment (a line starting with '#').
    /// Throws <see cref="ScriptException"/> saying what is wrong with a line that is not a step.
    /// </summary>
    public static ScriptStep? Parse(int lineNumber, string raw)
    {
        var line = raw.TrimEnd('\r', '\n');
        var trimmed = line.TrimStart();
        if (trimmed.Length == 0 || trimmed.StartsWith('#')) return null;
        int space = trimmed.IndexOf(' ');
        var word = (space < 0 ? trimmed : trimmed[..space]).ToLowerInvariant();
        var rest = space < 0 ? "" : trimmed[(space + 1)..];
        ScriptStep Step(ScriptVerb verb, string argument = "", string text = "", float seconds = 0, Key key = Key.None) =>
            new(lineNumber, line, verb, argument, text, seconds, key);

        switch (word)
        {
            case "scene": return Step(ScriptVerb.Scene, Required(rest.Trim(), "a scene name"));
            case "press": return Step(ScriptVerb.Press, Required(rest.Trim(), "a button name"));
            case "expect": return Step(ScriptVerb.Expect, Required(rest, "a text to wait for"));
            case "shot": return Step(ScriptVerb.Shot, Required(rest.Trim(), "a file path"));
            case "quit":
                if (rest.Trim().Length > 0) throw new ScriptException("quit takes nothing after it");
                return Step(ScriptVerb.Quit);
            case "wait": return Step(ScriptVerb.Wait, seconds: ParseSeconds(rest.Trim()));
            case "key": return Step(ScriptVerb.Key, rest.Trim(), key: ParseKey(Required(rest.Trim(), "a key")));
            case "hold":
            {
                var parts = rest.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new ScriptException("hold needs a key and a number of seconds, e.g. 'hold Up 2'");
                return Step(ScriptVerb.Hold, parts[0], seconds: ParseSeconds(parts[1]), key: ParseKey(parts[0]));
            }
            case "type":
            {
                var t = rest.TrimStart();
                int gap = t.IndexOf(' ');
                var field = Required(gap < 0 ? t : t[..gap], "a field name");
                // The text is the rest of the line after one space, spaces inside it kept.
                return Step(ScriptVerb.Type, field, text: gap < 0 ? "" : t[(gap + 1)..]);
            }
            default:
                throw new ScriptException($"'{word}' is not a step (scene, press, type, key, hold, wait, expect, shot, quit)");
        }
    }

    static string Required(string value, string what) =>
        value.Length > 0 ? value : throw new ScriptException($"the step needs {what}");

    static float ParseSeconds(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0 || v > 3600)
            throw new ScriptException($"'{s}' is not a number of seconds from 0 to 3600");
        return v;
    }

    /// <summary>Enter, Tab, Escape, Up, Down, Left, Right, Space, Backspace, a letter or a digit (any case).</summary>
    public static Key ParseKey(string name)
    {
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            if (c is >= 'A' and <= 'Z') return Key.A + (c - 'A');
            if (c is >= '0' and <= '9') return Key.D0 + (c - '0');
        }
        return name.ToLowerInvariant() switch
        {
            "enter" or "return" => Key.Enter,
            "tab" => Key.Tab,
            "escape" or "esc" => Key.Escape,
            "up" => Key.Up,
            "down" => Key.Down,
            "left" => Key.Left,
            "right" => Key.Right,
            "space" => Key.Space,
            "backspace" => Key.Backspace,
            "shift" => Key.LeftShift,
            _ => throw new ScriptException($"'{name}' is not a key (Enter, Tab, Escape, Up, Down, Left, Right, Space, Backspace, Shift, a letter or a digit)"),
        };
    }
}

/// <summary>A script line that cannot be read or a step that failed, with the reason.</summary>
public sealed class ScriptException(string message) : Exception(message);
