using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Backend;

/// <summary>The two looks of a check box, drawn in code in the theme's colours: an empty box and a ticked one.</summary>
public static class CheckBoxLooks
{
    const int Size = 32;

    public static Texture Off(UiTheme theme) => Draw(theme.ToggleBoxColor, theme.InputBorderColor, tick: null);

    public static Texture On(UiTheme theme) => Draw(theme.ToggleCheckColor, theme.ToggleCheckColor, tick: Color.White);

    static Texture Draw(Color fill, Color border, Color? tick)
    {
        var t = new Texture(Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool edge = x < 2 || y < 2 || x >= Size - 2 || y >= Size - 2;
                bool corner = (x < 3 || x >= Size - 3) && (y < 3 || y >= Size - 3);
                t.SetPixel(x, y, corner ? Color.Clear : edge ? border : fill);
            }
        if (tick is { } c)
        {
            // A tick from (8,17) down to (13,22) and up to (24,10), three pixels thick.
            void Line(float x0, float y0, float x1, float y1)
            {
                for (float k = 0; k <= 1; k += 0.02f)
                {
                    int px = (int)MathF.Round(x0 + (x1 - x0) * k), py = (int)MathF.Round(y0 + (y1 - y0) * k);
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            if (px + dx is >= 0 and < Size && py + dy is >= 0 and < Size) t.SetPixel(px + dx, py + dy, c);
                }
            }
            Line(8, 17, 13, 22);
            Line(13, 22, 24, 10);
        }
        return t;
    }
}
