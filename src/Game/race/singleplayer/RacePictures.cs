using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>The race screen's pictures, drawn in code: round dots and star ratings.</summary>
public static class RacePictures
{
    static readonly Lazy<Texture> _dot = new(() => Disc(32, Color.White, new Color(20, 20, 20)));
    static readonly Lazy<Texture[]> _stars = new(() => Enumerable.Range(0, 5).Select(place => StarRow(StarsForPlace(place))).ToArray());

    public static Texture Dot => _dot.Value;

    /// <summary>The star picture for each place: three gold stars for first, two for second, one for third, none after.</summary>
    public static Texture[] Stars => _stars.Value;

    public static int StarsForPlace(int place) => Math.Max(0, 3 - place);

    static Texture Disc(int size, Color fill, Color rim)
    {
        var t = new Texture(size, size);
        float r = size / 2f - 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                if (d > r) continue;
                var c = d > r - 3 ? rim : fill;
                float a = Math.Clamp(r - d, 0, 1);
                t.SetPixel(x, y, c with { A = (byte)(c.A * a) });
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Three stars side by side, the first <paramref name="gold"/> of them filled.</summary>
    static Texture StarRow(int gold)
    {
        const int cell = 64;
        var t = new Texture(cell * 3, cell);
        for (int k = 0; k < 3; k++)
        {
            var fill = k < gold ? new Color(255, 200, 30) : new Color(90, 90, 100, 160);
            var centre = new Vector2(k * cell + cell / 2f, cell / 2f + 2);
            for (int y = 0; y < cell; y++)
                for (int x = k * cell; x < (k + 1) * cell; x++)
                    if (InStar(new Vector2(x + 0.5f, y + 0.5f) - centre, cell * 0.46f, cell * 0.2f)) t.SetPixel(x, y, fill);
        }
        t.Name = $"{gold} stars";
        t.MarkChanged();
        return t;
    }

    // A five-pointed star, point up: ten corners alternating between the outer and inner radius.
    static bool InStar(Vector2 p, float outer, float inner)
    {
        Span<Vector2> corners = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = corners[i]; var b = corners[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
