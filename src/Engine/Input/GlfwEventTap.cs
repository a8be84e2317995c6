using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// Every key, mouse button and character event the window gets, in order. Raylib reads keys and
/// buttons as "down" once per frame, so a click or tap that starts and ends between two frames is
/// gone by the time the game looks. GLFW, which Raylib links in, calls back on each event; its
/// functions are not exported, but the library keeps them in its symbol table, so this finds them
/// there and puts its own callbacks in front of Raylib's (which it still calls). Where that fails
/// (another build of the library) <see cref="TryInstall"/> says so and the caller reads states.
/// </summary>
internal static unsafe class GlfwEventTap
{
    static readonly List<InputEvent> _events = new();
    static readonly Dictionary<int, Key> _keys = BuildKeys();
    static delegate* unmanaged<nint, int, int, int, int, void> _prevKey;
    static delegate* unmanaged<nint, int, int, int, void> _prevButton;
    static delegate* unmanaged<nint, uint, void> _prevChar;
    static bool _installed;

    public static bool Installed => _installed;

    /// <summary>Moves the events gathered since the last call into <paramref name="into"/>.</summary>
    public static void DrainInto(InputState into)
    {
        foreach (var e in _events) into.Enqueue(e);
        _events.Clear();
    }

    /// <summary>Chains the callbacks on the current GLFW window; false (and nothing changed) when the functions cannot be found.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (_installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return false; }
            if (!NativeLibrary.TryLoad("raylib", typeof(RL.Raylib).Assembly, null, out var lib)) { why = "raylib library not loaded"; return false; }
            var anchor = NativeLibrary.GetExport(lib, "InitWindow");
            if (dladdr(anchor, out var info) == 0 || info.fname == 0) { why = "library path unknown"; return false; }
            var path = Marshal.PtrToStringUTF8(info.fname)!;
            var names = new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCharCallback" };
            var found = ElfSymbols.Find(path, names);
            if (found.Count != names.Length) { why = "GLFW functions not in the library's symbol table"; return false; }
            // Symbol values are offsets from the library's load address; check one against the loader.
            if (info.fbase + (nint)found["InitWindow"] != anchor) { why = "symbol table does not match the loaded library"; return false; }
            nint At(string n) => info.fbase + (nint)found[n];

            var getContext = (delegate* unmanaged<nint>)At("glfwGetCurrentContext");
            var window = getContext();
            if (window == 0) { why = "no window"; return false; }
            var setKey = (delegate* unmanaged<nint, nint, nint>)At("glfwSetKeyCallback");
            var setButton = (delegate* unmanaged<nint, nint, nint>)At("glfwSetMouseButtonCallback");
            var setChar = (delegate* unmanaged<nint, nint, nint>)At("glfwSetCharCallback");
            _prevKey = (delegate* unmanaged<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            _prevButton = (delegate* unmanaged<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
            _prevChar = (delegate* unmanaged<nint, uint, void>)setChar(window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
            _installed = true;
            return true;
        }
        catch (Exception e) { why = e.Message; return false; }
    }

    const int Release = 0, Press = 1;

    [UnmanagedCallersOnly]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_prevKey != null) _prevKey(window, key, scancode, action, mods);
        if (action != Press && action != Release) return; // repeats: text fields time their own
        if (_keys.TryGetValue(key, out var k)) _events.Add(action == Press ? InputEvent.KeyDown(k) : InputEvent.KeyUp(k));
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (_prevButton != null) _prevButton(window, button, action, mods);
        if (button != (int)RL.MouseButton.Left) return;
        // Raylib's cursor callback has already run for every earlier move, so this is where the click happened.
        Vector2 at = RL.Raylib.GetMousePosition();
        _events.Add(InputEvent.MouseMove(at));
        _events.Add(action == Press ? InputEvent.MouseDown(at) : InputEvent.MouseUp(at));
    }

    [UnmanagedCallersOnly]
    static void OnChar(nint window, uint codepoint)
    {
        if (_prevChar != null) _prevChar(window, codepoint);
        if (RaylibInput.IsText((int)codepoint)) _events.Add(InputEvent.Typed(char.ConvertFromUtf32((int)codepoint)));
    }

    static Dictionary<int, Key> BuildKeys()
    {
        // Raylib's key codes are GLFW's.
        var map = new Dictionary<int, Key>();
        foreach (var (key, codes) in KeyMap.All) foreach (var c in codes) map[(int)c] = key;
        return map;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public nint fname, fbase, sname, saddr; }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Reads named symbols' values from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return found;
        var span = f.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice(checked((int)shoff + i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strSh = span.Slice(checked((int)shoff + link * shentsize), 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (long p = off; p + 24 <= off + size; p += 24)
            {
                var sym = span.Slice((int)p, 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || (sym[4] & 0xF) != 2) continue; // functions only
                var nameSpan = span[(int)(strOff + nameAt)..];
                int end = nameSpan.IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(nameSpan[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
