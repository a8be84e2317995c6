namespace CashCircuit.Engine;

/// <summary>Pictures for the sky, made in code: tileable cloud cover.</summary>
public static class SkyTextures
{
    /// <summary>
    /// White clouds whose alpha is their thickness: a few octaves of value noise that wraps at the
    /// picture's edges (so the layer repeats without seams), cut off so about <paramref name="cover"/>
    /// of the sky is cloud.
    /// </summary>
    public static Texture Clouds(int size, float cover, int seed)
    {
        var t = new Texture(size, size) { Mipmapped = true, Name = "clouds" };
        var noise = new TileNoise(seed);
        float threshold = 1f - Math.Clamp(cover, 0f, 1f) * 1.1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float n = noise.Fbm(u, v, 4, 5);
                float a = Math.Clamp((n - threshold) / 0.22f, 0f, 1f);
                // Thicker middles are a touch greyer underneath.
                byte shade = (byte)(255 - 45 * a * a);
                t.SetPixel(x, y, new Color(shade, shade, (byte)Math.Min(255, shade + 6), (byte)(a * 230)));
            }
        return t;
    }
}

/// <summary>Value noise on a lattice that wraps every <c>period</c> cells, so pictures made from it tile.</summary>
public sealed class TileNoise
{
    readonly float[] _values = new float[256 * 256];

    public TileNoise(int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < _values.Length; i++) _values[i] = (float)rng.NextDouble();
    }

    float Lattice(int x, int y, int period) => _values[(((x % period) + period) % period & 255) * 256 + (((y % period) + period) % period & 255)];

    /// <summary>Smoothly interpolated noise 0..1 at (u, v) in 0..1, with <paramref name="period"/> cells across.</summary>
    public float At(float u, float v, int period)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, period), b = Lattice(x0 + 1, y0, period), c = Lattice(x0, y0 + 1, period), d = Lattice(x0 + 1, y0 + 1, period);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of noise, each twice as fine and half as strong, summed to 0..1.</summary>
    public float Fbm(float u, float v, int basePeriod, int octaves)
    {
        float sum = 0, amp = 0.5f, total = 0;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++) { sum += At(u, v, period) * amp; total += amp; amp *= 0.5f; period *= 2; }
        return sum / total;
    }
}
