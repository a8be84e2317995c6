/*
 * Holds a fixed table of track looks and picks one by track index through For. The choice depends
 * on the index alone, while the caller's generator supplies one draw that shifts the ground
 * colour. Table order and length both feed the choice, so editing the table changes which look
 * existing indexes get.
 */
using CashCircuit.Engine;

namespace CashCircuit.Game.Content;

/// <summary>The look of a track: ground, road, barriers and which scenery stands around it.</summary>
public sealed record TrackTheme(string Name, Color Ground, Color Road, Color BarrierA, Color BarrierB, Color Sky,
    Color Foliage, Color Building, float TreeDensity, float BuildingDensity, bool Snow)
{
    static readonly TrackTheme[] Themes =
    {
        new("Meadow", new Color(86, 140, 62), new Color(58, 58, 64), new Color(220, 40, 40), Color.White, new Color(120, 170, 225), new Color(40, 110, 45), new Color(190, 170, 140), 1.0f, 0.2f, false),
        new("Desert", new Color(214, 180, 120), new Color(80, 74, 70), new Color(240, 130, 20), Color.White, new Color(160, 200, 235), new Color(120, 140, 60), new Color(200, 150, 100), 0.25f, 0.3f, false),
        new("City", new Color(95, 100, 105), new Color(45, 45, 50), new Color(30, 90, 200), new Color(230, 230, 230), new Color(150, 170, 200), new Color(60, 120, 60), new Color(140, 150, 170), 0.3f, 1.0f, false),
        new("Snow", new Color(235, 240, 245), new Color(70, 72, 80), new Color(200, 30, 60), new Color(40, 40, 40), new Color(190, 205, 225), new Color(30, 80, 55), new Color(150, 110, 90), 0.9f, 0.15f, true),
        new("Autumn", new Color(120, 120, 50), new Color(55, 52, 55), new Color(250, 200, 0), new Color(30, 30, 30), new Color(200, 170, 140), new Color(200, 90, 30), new Color(160, 120, 100), 0.8f, 0.25f, false),
        new("Dusk", new Color(60, 90, 70), new Color(40, 40, 48), new Color(240, 60, 160), new Color(40, 200, 230), new Color(70, 60, 110), new Color(30, 70, 50), new Color(90, 80, 120), 0.6f, 0.5f, false),
    };

    /// <summary>A theme for a track index (varied between neighbours), with small per-track colour changes.</summary>
    public static TrackTheme For(int index, Random rng)
    {
        // Stepping by 5 through six themes visits each once per block of six: indexes 0 to 5 give
        // 0, 5, 4, 3, 2, 1. This needs a table length that is not a multiple of 5, and an index
        // that is not negative.
        var t = Themes[(index * 5 + index / Themes.Length) % Themes.Length];
        int shade = rng.Next(-12, 13);
        // The copy leaves the shared table entry unchanged, so shifts from -12 to 12 do not add up
        // over repeated calls.
        return t with { Ground = Shade(t.Ground, shade) };
    }

    static Color Shade(Color c, int d) =>
        new((byte)Math.Clamp(c.R + d, 0, 255), (byte)Math.Clamp(c.G + d, 0, 255), (byte)Math.Clamp(c.B + d, 0, 255), c.A);
}
