using CashCircuit.Engine;
using CashCircuit.Engine.Device.WebView;
using CashCircuit.Engine.Images;

namespace CashCircuit.Game.Tests.Account;

/// <summary>A web view that records the addresses it was given; a test plays the browser's events.</summary>
public sealed class RecordingWebView : IWebView
{
    public List<string> Loaded { get; } = [];
    public string Kind => "recording web view";
    public bool IsOpen { get; private set; }
    public bool IsFollowed => true;

    public event Action<string>? LoadStarted;
    public event Action<string>? LoadFinished;
    public event Action<string, string>? LoadFailed;
    public event Action<string>? MessageReceived;
    public event Action? Closed;

    /// <summary>
    /// The address is recorded and IsOpen set before the event goes out, so a handler already sees
    /// the window as open.
    /// </summary>
    public void Load(string url) { Loaded.Add(url); IsOpen = true; LoadStarted?.Invoke(url); }
    public void Finish(string url) => LoadFinished?.Invoke(url);
    /// <summary>
    /// Raises the event and nothing more: IsOpen stays true, so a later Close is still reported.
    /// </summary>
    public void Fail(string url, string error) => LoadFailed?.Invoke(url, error);
    public void Send(string message) => MessageReceived?.Invoke(message);
    public void SetFullScreen() { }
    /// <summary>
    /// Closing a closed view raises nothing. IsOpen is cleared first, so a handler that calls Close
    /// again returns at once.
    /// </summary>
    public void Close() { if (!IsOpen) return; IsOpen = false; Closed?.Invoke(); }
    public void Dispose() { }
}

/// <summary>Picture files for the picker: real ones, and the broken kinds a player might pick.</summary>
static class PictureFixtures
{
    public static string Png(string folder, string name, int width, int height, byte r = 200, byte g = 40, byte b = 40)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(RgbaImage.Filled(width, height, r, g, b)));
        return path;
    }

    /// <summary>
    /// JPEG is lossy, so the decoded colour may differ a little from 30, 90, 220; do not compare
    /// its pixels exactly.
    /// </summary>
    public static string Jpeg(string folder, string name, int width, int height)
    {
        var path = Path.Combine(folder, name);
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WriteJpg(RgbaImage.Filled(width, height, 30, 90, 220).Pixels, width, height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file, 90);
        return path;
    }

    /// <summary>A PNG whose header states a size past 20 megapixels (its pixels are never needed).</summary>
    public static string Huge(string folder, string name)
    {
        var bytes = ImageCodec.EncodePng(RgbaImage.Filled(8, 8, 1, 2, 3));
        // IHDR's width and height sit right after the signature and the chunk's length and type.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 6000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 4000);
        // A chunk's checksum covers its type and data, here 4 + 13 = 17 bytes from offset 12, and
        // is stored right behind them at 12 + 17 = 29. Left unchanged, it would mark the file as
        // damaged, and the size might not be what gets it refused.
        var crc = Crc32(bytes.AsSpan(12, 17));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), crc);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: start with all ones, shift right through eight steps per
    /// byte, invert at the end.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    public static string Truncated(string folder, string name)
    {
        var bytes = ImageCodec.EncodePng(RgbaImage.Filled(64, 64, 9, 9, 9));
        var path = Path.Combine(folder, name);
        // The kept half still begins with the PNG signature, so the file is recognised as PNG and
        // fails later, when its data ends.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        return path;
    }

    public static string Text(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "not a picture at all");
        return path;
    }

    /// <summary>
    /// Decodes the whole file rather than its header, so it also fails the test when the stored
    /// picture is unreadable.
    /// </summary>
    public static (int Width, int Height) SizeOf(string path)
    {
        var image = ImageCodec.Decode(File.ReadAllBytes(path));
        return (image.Width, image.Height);
    }
}
