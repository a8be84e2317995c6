using CashCircuit.Engine;

namespace CashCircuit.Game.Content;

/// <summary>
/// Tileable pictures for the ground and the road, made in code and laid flat in world space by
/// their materials. They are near white: the meshes' own colours (theme ground, road, kerbs) show
/// through, and the pictures add grain, patches and wear.
/// </summary>
public static class SurfaceTextures
{
    public enum Kind { Asphalt, Grass, Sand, Snow }

    static readonly Dictionary<Kind, Texture> Made = new();

    /// <summary>The picture of a surface, made once per process.</summary>
    public static Texture Of(Kind kind)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(kind, out var t)) Made[kind] = t = Make(kind);
            return t;
        }
    }

    public static Kind GroundOf(TrackTheme theme) => theme.Snow ? Kind.Snow : theme.Name == "Desert" ? Kind.Sand : Kind.Grass;

    static Texture Make(Kind kind)
    {
        const int size = 128;
        var t = new Texture(size, size) { Mipmapped = true, Name = kind + " surface" };
        var coarse = new TileNoise(11 + (int)kind);
        var fine = new Random(97 + (int)kind);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float patches = coarse.Fbm(u, v, 4, 3);
                float grain = (float)fine.NextDouble();
                (float r, float g, float b) = kind switch
                {
                    // Dark aggregate with a few light stones, and faint patches of wear.
                    Kind.Asphalt => Grey(0.78f + 0.16f * patches + (grain > 0.93f ? 0.22f : grain * 0.1f)),
                    // Tufts: light and dark blades, with drier yellow patches.
                    Kind.Grass => Tint(0.72f + 0.3f * coarse.Fbm(u, v, 16, 2) + grain * 0.14f, patches > 0.62f ? 0.12f : 0f),
                    // Wind ripples across the dunes.
                    Kind.Sand => Grey(0.82f + 0.1f * MathF.Sin((u * 9 + patches * 2.5f) * MathF.Tau) * 0.5f + 0.08f * patches + grain * 0.06f),
                    // Soft drifts with the odd sparkle.
                    _ => Grey(0.9f + 0.08f * patches + (grain > 0.985f ? 0.1f : 0f)),
                };
                t.SetPixel(x, y, new Color(Byte(r), Byte(g), Byte(b)));
            }
        return t;
    }

    static (float, float, float) Grey(float v) => (v, v, v);
    static (float, float, float) Tint(float v, float dry) => (v + dry, v + dry * 0.6f, v - dry * 0.5f);
    static byte Byte(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f);
}
