/*
 * Builds, once at type initialisation, the table that ties engine keys to window key codes. When
 * RaylibInput reads key states per frame, it walks this table, counts a key as down while at least
 * one of its codes is down, and queues the changes. A key with no entry here gives no key events
 * on that path.
 */
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>The window's key codes for each engine <see cref="Key"/> (some engine keys have two, like Enter).</summary>
internal static class KeyMap
{
    /// <summary>
    /// Keep one entry per key: the per-frame reader stores the last state by key, so a second entry
    /// would see the first one's state and queue false ups and downs.
    /// </summary>
    public static readonly (Key key, RL.KeyboardKey[] codes)[] All = Build();

    static (Key, RL.KeyboardKey[])[] Build()
    {
        var list = new List<(Key, RL.KeyboardKey[])>();
        // Needs A to Z consecutive in both enums: Key.C is offset 2, giving KeyboardKey.C.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, [RL.KeyboardKey.A + (k - Key.A)]));
        // Key.D7 is offset 7 in both the top row and the keypad, giving Seven and Kp7.
        for (var k = Key.D0; k <= Key.D9; k++) list.Add((k, [RL.KeyboardKey.Zero + (k - Key.D0), RL.KeyboardKey.Kp0 + (k - Key.D0)]));
        list.Add((Key.Space, [RL.KeyboardKey.Space]));
        list.Add((Key.Enter, [RL.KeyboardKey.Enter, RL.KeyboardKey.KpEnter]));
        list.Add((Key.Escape, [RL.KeyboardKey.Escape]));
        list.Add((Key.Backspace, [RL.KeyboardKey.Backspace]));
        list.Add((Key.Delete, [RL.KeyboardKey.Delete]));
        list.Add((Key.Tab, [RL.KeyboardKey.Tab]));
        list.Add((Key.Left, [RL.KeyboardKey.Left]));
        list.Add((Key.Right, [RL.KeyboardKey.Right]));
        list.Add((Key.Up, [RL.KeyboardKey.Up]));
        list.Add((Key.Down, [RL.KeyboardKey.Down]));
        list.Add((Key.Home, [RL.KeyboardKey.Home]));
        list.Add((Key.End, [RL.KeyboardKey.End]));
        list.Add((Key.LeftShift, [RL.KeyboardKey.LeftShift]));
        list.Add((Key.RightShift, [RL.KeyboardKey.RightShift]));
        list.Add((Key.LeftControl, [RL.KeyboardKey.LeftControl]));
        list.Add((Key.RightControl, [RL.KeyboardKey.RightControl]));
        list.Add((Key.LeftAlt, [RL.KeyboardKey.LeftAlt]));
        list.Add((Key.RightAlt, [RL.KeyboardKey.RightAlt]));
        list.Add((Key.F1, [RL.KeyboardKey.F1]));
        list.Add((Key.F2, [RL.KeyboardKey.F2]));
        list.Add((Key.F3, [RL.KeyboardKey.F3]));
        list.Add((Key.F4, [RL.KeyboardKey.F4]));
        list.Add((Key.F5, [RL.KeyboardKey.F5]));
        list.Add((Key.F12, [RL.KeyboardKey.F12]));
        return list.ToArray();
    }
}
