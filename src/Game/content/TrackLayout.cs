using System.Numerics;

namespace CashCircuit.Game.Content;

/// <summary>
/// The plan of one track, made from its seed: a closed centre line on flat ground (XZ plane),
/// the path nodes along it, the finish line and the start grid. Geometry only; <see cref="TrackBuilder"/>
/// turns it into scene objects.
/// </summary>
public sealed class TrackLayout
{
    public const int TrackCount = 21;
    public const float SampleSpacing = 5f;
    public const float RoadWidth = 16f;
    /// <summary>Node 0 lies this far past the finish line, beyond the 50 m reach radius of a car on the line.</summary>
    public const float FinishToFirstNode = 75f;
    /// <summary>The last node lies this far before the finish line.</summary>
    public const float LastNodeToFinish = 40f;
    public const float MinNodeSpacing = 60f, MaxNodeSpacing = 120f;
    public const float MinCornerRadius = 32f;
    public const int GridSlots = 6;

    public int Index { get; }
    public int Seed { get; }
    /// <summary>Centre line points every <see cref="SampleSpacing"/> metres, starting at node 0, in driving order.</summary>
    public IReadOnlyList<Vector2> Centre { get; }
    /// <summary>Length of the closed centre line in metres.</summary>
    public float Length { get; }
    /// <summary>Distances along the centre line of the path nodes (node 0 at 0).</summary>
    public IReadOnlyList<float> NodeDistances { get; }
    public float FinishDistance => Length - FinishToFirstNode;
    public TrackTheme Theme { get; }

    TrackLayout(int index, int seed, List<Vector2> centre, float length, List<float> nodes, TrackTheme theme)
    {
        Index = index; Seed = seed; Centre = centre; Length = length; NodeDistances = nodes; Theme = theme;
    }

    /// <summary>Each track index has its own seed, so a track is the same on every machine and every run.</summary>
    public static int SeedFor(int index)
    {
        // Neighbouring seeds give neighbouring first draws from Random, so mix the index well first.
        ulong z = (ulong)(index + 1) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    public static TrackLayout Create(int index)
    {
        if (index < 0 || index >= TrackCount) throw new ArgumentOutOfRangeException(nameof(index), $"track index must be 0 to {TrackCount - 1}");
        int seed = SeedFor(index);
        var rng = new Random(seed);
        float targetLength = 2600f + (float)rng.NextDouble() * 2200f;
        List<Vector2>? loop = null;
        for (int attempt = 0; attempt < 200 && loop == null; attempt++)
        {
            var candidate = CornerPlan.Random(rng, targetLength).Trace();
            if (candidate == null) continue;
            candidate = Resample(candidate, targetLength, SampleSpacing);
            if (IsDrivable(candidate)) loop = candidate;
        }
        loop ??= Resample(CornerPlan.Circle(targetLength), targetLength, SampleSpacing);
        if (rng.Next(2) == 1) loop.Reverse();
        loop = StartOnStraight(loop);
        float length = loop.Count * SampleSpacing;
        var nodes = PlaceNodes(length);
        return new TrackLayout(index, seed, loop, length, nodes, TrackTheme.For(index, rng));
    }

    // ---------- queries along the line ----------

    /// <summary>The centre-line point at a distance along the track (wrapping round).</summary>
    public Vector2 PointAt(float distance)
    {
        float s = Wrap(distance) / SampleSpacing;
        int i = (int)s;
        float t = s - i;
        return Vector2.Lerp(Centre[i % Centre.Count], Centre[(i + 1) % Centre.Count], t);
    }

    /// <summary>The unit driving direction at a distance along the track.</summary>
    public Vector2 DirectionAt(float distance)
    {
        var d = PointAt(distance + SampleSpacing) - PointAt(distance - SampleSpacing);
        return d.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    /// <summary>The unit vector to the right of the driving direction.</summary>
    public Vector2 RightAt(float distance)
    {
        var f = DirectionAt(distance);
        return new Vector2(f.Y, -f.X);
    }

    public float Wrap(float distance)
    {
        distance %= Length;
        return distance < 0 ? distance + Length : distance;
    }

    public static Vector3 ToWorld(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    /// <summary>Turning radius at every sample (metres; very large on straights), measured over ±10 m.</summary>
    public static float[] CornerRadii(IReadOnlyList<Vector2> loop)
    {
        int n = loop.Count, w = 2;
        var radii = new float[n];
        for (int i = 0; i < n; i++)
        {
            var a = loop[(i - w + n) % n]; var b = loop[i]; var c = loop[(i + w) % n];
            var d1 = Vector2.Normalize(b - a); var d2 = Vector2.Normalize(c - b);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f));
            float arc = Vector2.Distance(a, b) + Vector2.Distance(b, c);
            radii[i] = turn < 1e-5f ? float.MaxValue : arc / turn;
        }
        return radii;
    }

    // ---------- construction ----------

    /// <summary>Corners no tighter than a car can take, and no two parts of the track closer than the road with its verges.</summary>
    static bool IsDrivable(List<Vector2> loop)
    {
        if (CornerRadii(loop).Min() < MinCornerRadius) return false;
        int n = loop.Count;
        int apart = (int)(220f / SampleSpacing);
        const float minGap = 75f;
        for (int i = 0; i < n; i += 2)
            for (int j = i + apart; j < n; j += 2)
            {
                if (n - (j - i) < apart) break;
                if (Vector2.DistanceSquared(loop[i], loop[j]) < minGap * minGap) return false;
            }
        return true;
    }

    /// <summary>Resamples the loop at an even spacing, scaled so its length is the wanted one.</summary>
    static List<Vector2> Resample(List<Vector2> raw, float targetLength, float spacing)
    {
        int n = raw.Count;
        var cumulative = new float[n + 1];
        for (int i = 0; i < n; i++) cumulative[i + 1] = cumulative[i] + Vector2.Distance(raw[i], raw[(i + 1) % n]);
        float rawLength = cumulative[n];
        int count = Math.Max(8, (int)MathF.Round(targetLength / spacing));
        var result = new List<Vector2>(count);
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            float s = rawLength * k / count;
            while (seg < n - 1 && cumulative[seg + 1] < s) seg++;
            float segLength = cumulative[seg + 1] - cumulative[seg];
            float t = segLength < 1e-9f ? 0 : (s - cumulative[seg]) / segLength;
            result.Add(Vector2.Lerp(raw[seg], raw[(seg + 1) % n], t));
        }
        // The chord length of the even samples is a little shorter than the curve; scale to the exact spacing.
        float chords = 0;
        for (int i = 0; i < count; i++) chords += Vector2.Distance(result[i], result[(i + 1) % count]);
        var centroid = result.Aggregate(Vector2.Zero, (acc, p) => acc + p) / count;
        float scale = count * spacing / chords;
        return result.Select(p => (p - centroid) * scale).ToList();
    }

    /// <summary>Rotates the loop so it starts just past the finish line, at the end of its straightest stretch.</summary>
    static List<Vector2> StartOnStraight(List<Vector2> loop)
    {
        int n = loop.Count;
        var radii = CornerRadii(loop);
        // Window from 170 m before the finish line to 30 m after it must be as straight as possible.
        int before = (int)((FinishToFirstNode + 170f) / SampleSpacing), after = (int)(30f / SampleSpacing);
        int best = 0; float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float score = 0;
            for (int k = -before; k <= after; k++)
            {
                float r = radii[((i + k) % n + n) % n];
                score += r >= 1e6f ? 0 : 1f / r;
            }
            if (score < bestScore) { bestScore = score; best = i; }
        }
        var result = new List<Vector2>(n);
        for (int k = 0; k < n; k++) result.Add(loop[(best + k) % n]);
        return result;
    }

    static List<float> PlaceNodes(float length)
    {
        float last = length - FinishToFirstNode - LastNodeToFinish;
        int gaps = Math.Max(1, (int)MathF.Round(last / 85f));
        var nodes = new List<float>(gaps + 1);
        for (int k = 0; k <= gaps; k++) nodes.Add(last * k / gaps);
        return nodes;
    }

    /// <summary>
    /// A circuit as a ring of corner points joined by straights, each corner rounded with its own
    /// radius: hairpins where the ring turns sharply, fast sweepers where it barely bends.
    /// </summary>
    sealed class CornerPlan
    {
        readonly Vector2[] _points;
        readonly float[] _radii;

        CornerPlan(Vector2[] points, float[] radii) { _points = points; _radii = radii; }

        public static CornerPlan Random(Random rng, float targetLength)
        {
            int n = 7 + rng.Next(6);
            float stretch = 0.65f + (float)rng.NextDouble() * 0.7f;
            var pts = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                float step = MathF.PI * 2 / n;
                float th = i * step + ((float)rng.NextDouble() - 0.5f) * step * 0.6f;
                float r = 0.5f + (float)rng.NextDouble() * 0.5f;
                pts[i] = new Vector2(MathF.Cos(th) * r * stretch, MathF.Sin(th) * r);
            }
            // Scale the ring so its perimeter is a little over the wanted length (rounding corners shortens it).
            float perimeter = 0;
            for (int i = 0; i < n; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % n]);
            float scale = targetLength * 1.04f / perimeter;
            var radii = new float[n];
            for (int i = 0; i < n; i++)
            {
                pts[i] *= scale;
                radii[i] = 40f + (float)rng.NextDouble() * 110f;
            }
            return new CornerPlan(pts, radii);
        }

        public static List<Vector2> Circle(float length)
        {
            float r = length / (MathF.PI * 2);
            return Enumerable.Range(0, 720).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 360) * r, MathF.Sin(i * MathF.PI / 360) * r)).ToList();
        }

        /// <summary>The rounded loop as a dense polyline, or null when a corner cannot be rounded on its straights.</summary>
        public List<Vector2>? Trace()
        {
            int n = _points.Length;
            var starts = new Vector2[n]; var ends = new Vector2[n]; var centres = new Vector2[n];
            var sweep = new float[n]; var radius = new float[n];
            for (int i = 0; i < n; i++)
            {
                var prev = _points[(i - 1 + n) % n]; var p = _points[i]; var next = _points[(i + 1) % n];
                var u = Vector2.Normalize(p - prev); var v = Vector2.Normalize(next - p);
                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(u, v), -1f, 1f));
                if (turn > MathF.PI * 0.93f) return null;
                float tan = MathF.Tan(turn / 2);
                // Each corner may use at most half of either straight beside it.
                float room = MathF.Min(Vector2.Distance(prev, p), Vector2.Distance(p, next)) * 0.5f;
                float r = tan < 1e-4f ? _radii[i] : MathF.Min(_radii[i], room / tan);
                if (r < MinCornerRadius + 4f) return null;
                float d = r * tan;
                float side = MathF.Sign(u.X * v.Y - u.Y * v.X); // +1 turns left (counter-clockwise)
                var normal = side >= 0 ? new Vector2(-u.Y, u.X) : new Vector2(u.Y, -u.X);
                starts[i] = p - u * d; ends[i] = p + v * d;
                centres[i] = starts[i] + normal * r;
                sweep[i] = turn * (side >= 0 ? 1 : -1);
                radius[i] = r;
            }
            var line = new List<Vector2>();
            for (int i = 0; i < n; i++)
            {
                // The arc of corner i, then the straight to corner i + 1.
                var from = starts[i] - centres[i];
                float a0 = MathF.Atan2(from.Y, from.X);
                int steps = Math.Max(2, (int)(MathF.Abs(sweep[i]) * radius[i] / 2f));
                for (int k = 0; k <= steps; k++)
                {
                    float a = a0 + sweep[i] * k / steps;
                    line.Add(centres[i] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius[i]);
                }
                var a1 = ends[i]; var b1 = starts[(i + 1) % n];
                int straight = Math.Max(1, (int)(Vector2.Distance(a1, b1) / 2f));
                for (int k = 1; k < straight; k++) line.Add(Vector2.Lerp(a1, b1, (float)k / straight));
            }
            return line;
        }
    }
}
