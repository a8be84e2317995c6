/*
 * Paints a track as a square picture and maps world positions onto it. Draw and WorldToPixel take
 * their offset and scale from the same cached frame, which is what keeps a car's dot on the
 * painted road. Strokes are made of thick line segments, and later ones cover earlier ones.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Content;

/// <summary>Draws a track's mini-map picture from its layout: the road as a band, the start line across it.</summary>
public static class MiniMapPicture
{
    public const int Size = 256;
    const int Margin = 14;

    public static Texture Draw(TrackLayout track)
    {
        var tex = new Texture(Size, Size);
        var (min, scale) = Frame(track);
        // Rows count downwards, so the second axis is flipped. WorldToPixel repeats this formula
        // with world Z; change both together.
        Vector2 ToPixel(Vector2 p) => new(Margin + (p.X - min.X) * scale, Size - 1 - Margin - (p.Y - min.Y) * scale);

        var pts = track.Centre.Select(ToPixel).ToArray();
        // Half the road's width in pixels plus a rim, but at least 3.5 so a large track still
        // shows.
        float outline = MathF.Max(3.5f, TrackLayout.RoadWidth * scale * 0.5f + 2.5f);
        // The dark stroke must come first: the lighter one, 2 pixels less in radius, leaves it
        // showing as an edge.
        Stroke(tex, pts, outline, new Color(20, 20, 24, 230));
        Stroke(tex, pts, outline - 2f, new Color(235, 235, 240, 255));
        // Start/finish line: a short red bar across the road.
        var centre = ToPixel(track.PointAt(track.FinishDistance));
        var across = track.RightAt(track.FinishDistance);
        // The direction needs the same flip as ToPixel, or the bar would slant wrongly across the
        // road.
        var dir = new Vector2(across.X, -across.Y);
        Line(tex, centre - dir * (outline + 2), centre + dir * (outline + 2), 2.2f, new Color(230, 30, 40, 255));
        tex.Name = "MiniMap " + track.Index;
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Where a world point falls on the picture (pixels, origin top-left).</summary>
    public static Vector2 WorldToPixel(TrackLayout track, Vector3 world)
    {
        // Nothing is clamped, so a point far off the track can fall outside the picture.
        var (min, scale) = Frame(track);
        return new(Margin + (world.X - min.X) * scale, Size - 1 - Margin - (world.Z - min.Y) * scale);
    }

    /// <summary>
    /// Keyed by the layout object itself, without keeping it alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TrackLayout, Tuple<Vector2, float>> Frames = new();

    // The cars' dots ask for it every frame; the track's outline does not change.
    static (Vector2 min, float scale) Frame(TrackLayout track)
    {
        var f = Frames.GetValue(track, t => { var (m, s) = ComputeFrame(t); return Tuple.Create(m, s); });
        return (f.Item1, f.Item2);
    }

    static (Vector2 min, float scale) ComputeFrame(TrackLayout track)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in track.Centre) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var size = max - min;
        // A 200 by 100 track gets 228 / 200 = 1.14 pixels per unit, and its short side is padded
        // by 50 units at each end.
        float scale = (Size - 2 * Margin) / MathF.Max(size.X, size.Y);
        // Centre the shorter side.
        var pad = (new Vector2(MathF.Max(size.X, size.Y)) - size) * 0.5f;
        return (min - pad, scale);
    }

    static void Stroke(Texture tex, Vector2[] pts, float radius, Color c)
    {
        // The modulo joins the last point to the first, closing the loop.
        for (int i = 0; i < pts.Length; i++) Line(tex, pts[i], pts[(i + 1) % pts.Length], radius, c);
    }

    static void Line(Texture tex, Vector2 a, Vector2 b, float radius, Color c)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - radius), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + radius);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - radius), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + radius);
        // The floor avoids dividing by zero when both ends coincide; a round dot is drawn then.
        var ab = b - a; float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = Math.Max(0, y0); y <= Math.Min(tex.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(tex.Width - 1, x1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Clamping t to the segment's ends gives round caps, which fill the gaps at bends.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                if (Vector2.DistanceSquared(p, a + ab * t) <= radius * radius) tex.SetPixel(x, y, c);
            }
    }
}
