using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Race.Pause;

/// <summary>A setting's option images: showing value v gives image v its selected picture and every other image its unselected one.</summary>
public static class OptionImages
{
    /// <summary>False (and nothing changes) when <paramref name="value"/> has no image.</summary>
    public static bool Show(UiImage?[] images, Texture?[] selected, Texture?[] unselected, int value)
    {
        if (value < 0 || value >= images.Length) return false;
        for (int j = 0; j < images.Length; j++)
        {
            if (images[j] is not { } image) continue;
            var pictures = j == value ? selected : unselected;
            image.Texture = j < pictures.Length ? pictures[j] : null;
        }
        return true;
    }
}
