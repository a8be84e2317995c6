using StbImageWriteSharp;

namespace CashCircuit.Engine;

/// <summary>Writes RGBA pixels (top row first) as a PNG, replacing the file only once it is complete.</summary>
internal static class Screenshot
{
    public static void WritePng(string path, int width, int height, byte[] rgba)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            stream.Flush(true);
        }
        File.Move(temp, full, overwrite: true);
    }
}
