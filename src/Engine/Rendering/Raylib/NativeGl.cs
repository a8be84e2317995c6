using System.Runtime.InteropServices;

namespace CashCircuit.Engine;

/// <summary>
/// The one OpenGL call Raylib does not pass through (texture parameters beyond wrap and filter),
/// taken from the system's OpenGL library, which sends it to the current context. Absent where
/// that library cannot be loaded; callers then keep to what Raylib offers.
/// </summary>
internal static unsafe class NativeGl
{
    public const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    static readonly delegate* unmanaged<int, int, int, void> TexParameteriFn = Load();

    public static bool Available => TexParameteriFn != null;

    /// <summary>Sets a parameter of the texture bound to the active unit's 2D target.</summary>
    public static void TexParameteri(int name, int value)
    {
        if (TexParameteriFn != null) TexParameteriFn(Texture2D, name, value);
    }

    static delegate* unmanaged<int, int, int, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var fn))
                return (delegate* unmanaged<int, int, int, void>)fn;
        return null;
    }
}
