using CashCircuit.Engine.UI;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>The desktop's clipboard through the game window, for copy and paste in text fields and sharing.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <summary>Longest text taken from the clipboard; a paste of a whole file is cut here.</summary>
    public const int MaxPasteChars = 10_000;

    public string? GetText()
    {
        var text = RL.Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text)) return null;
        return text.Length > MaxPasteChars ? text[..MaxPasteChars] : text;
    }

    public void SetText(string text) => RL.Raylib.SetClipboardText(text ?? "");
}
