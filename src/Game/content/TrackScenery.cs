/*
 * Build gathers grandstands, trees, buildings and light towers in one MeshBuilder, then splits the
 * finished mesh into tiles that share a material. Trees and buildings get random spots from
 * TryPlace, which asks a ClearanceGrid of centre-line samples whether a spot is far enough from
 * the road; stands and towers stand at fixed offsets along the track. One generator seeded from
 * the track serves the whole build, so adding or reordering a draw shifts the random scenery that
 * follows. AddSolid pairs a drawn box with a collider, while trees and towers are only drawn.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Content;

/// <summary>
/// Trees, buildings, grandstands and light towers around a track, placed from the track's seed
/// clear of the road. Drawn as merged meshes; buildings and stands also get box colliders on the
/// barrier layer.
/// </summary>
static class TrackScenery
{
    const float Clearance = 38f;

    public static void Build(SceneObject root, TrackLayout t)
    {
        var rng = new Random(t.Seed ^ 0x5ce7e);
        var clear = new ClearanceGrid(t.Centre, Clearance);
        var scenery = root.CreateChild("Scenery");
        scenery.Layer = ContentLayers.Barrier;
        var mb = new MeshBuilder();

        BuildGrandstands(scenery, t, mb);

        int trees = (int)(t.Length / 18f * t.Theme.TreeDensity);
        for (int k = 0; k < trees; k++)
        {
            if (!TryPlace(t, rng, clear, 40f, 180f, out var p)) continue;
            float h = 5f + (float)rng.NextDouble() * 7f;
            var trunk = new Color(100, 70, 45);
            mb.AddCylinder(Matrix4x4.CreateTranslation(p.X, h * 0.2f, p.Y), 0.35f, h * 0.4f, trunk, 6);
            // The one-in-three draw for a white tree runs only in snow themes, because && stops
            // early in the others.
            var leaves = Shade(t.Theme.Snow && rng.Next(3) == 0 ? Color.White : t.Theme.Foliage, rng.Next(-20, 21));
            mb.AddCone(Matrix4x4.CreateTranslation(p.X, h * 0.35f, p.Y), h * 0.28f, h * 0.75f, leaves, 7);
        }

        // The 2 is added after truncation, so even a density of 0 makes two attempts; a length of
        // 1200 at density 0.2 gives 2 + 2 = 4.
        int buildings = (int)(t.Length / 120f * t.Theme.BuildingDensity) + 2;
        for (int k = 0; k < buildings; k++)
        {
            // A minimum offset of 55 keeps the centre 49.5 from the samples. The largest
            // footprint, just under 35 by 35, reaches about 24.7 to a corner, which leaves nearly
            // 25 to the centre line at any yaw.
            if (!TryPlace(t, rng, clear, 55f, 260f, out var p)) continue;
            var size = new Vector3(10f + (float)rng.NextDouble() * 25f, 6f + (float)rng.NextDouble() * (t.Theme.BuildingDensity > 0.8f ? 50f : 14f), 10f + (float)rng.NextDouble() * 25f);
            float yaw = (float)(rng.NextDouble() * 360);
            AddSolid(scenery, mb, "Building" + k, new Vector3(p.X, size.Y / 2, p.Y), size, MathX.FromEulerDegrees(0, yaw, 0), Shade(t.Theme.Building, rng.Next(-30, 31)));
            // A band of windows.
            mb.AddBox(new Vector3(p.X, size.Y * 0.7f, p.Y), new Vector3(size.X + 0.2f, size.Y * 0.12f, size.Z + 0.2f), new Color(70, 90, 120), MathX.FromEulerDegrees(0, yaw, 0));
        }

        // Light towers at intervals along the outside of the track.
        for (float s = 150f; s < t.Length - 100f; s += 400f)
        {
            // Sides alternate with each step of 400: s = 150 gives 0.375 and side 1, s = 550 gives
            // 1.375 and side -1.
            var side = (s / 400f) % 2 < 1 ? 1 : -1;
            var p = t.PointAt(s) + t.RightAt(s) * side * 20f;
            // The tower is 20 from its own point, so a radius of 16 passes beside a straight and
            // drops it where another stretch runs close.
            if (!clear.IsClear(p, 16f)) continue;
            mb.AddCylinder(Matrix4x4.CreateTranslation(p.X, 7f, p.Y), 0.3f, 14f, new Color(90, 90, 95), 6);
            mb.AddBox(new Vector3(p.X, 14.3f, p.Y), new Vector3(2.4f, 0.8f, 0.6f), new Color(250, 245, 210), null);
        }

        var material = new Material(Color.White) { Name = "scenery" };
        foreach (var tile in MeshTiles.Split(mb.Build("scenery"), TrackBuilder.TileSize))
            scenery.AddBehaviour<MeshRenderer>(r => { r.Mesh = tile; r.SharedMaterial = material; r.CastShadows = false; });
    }

    /// <summary>Grandstands on both sides of the start straight.</summary>
    static void BuildGrandstands(SceneObject scenery, TrackLayout t, MeshBuilder mb)
    {
        float s = t.FinishDistance - 40f;
        var dir = t.DirectionAt(s);
        var rot = MathX.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY);
        foreach (int side in new[] { -1, 1 })
        {
            var basePos = t.PointAt(s) + t.RightAt(s) * side * 26f;
            for (int step = 0; step < 4; step++)
            {
                // Each step moves out 2.5 but is 8 deep, so the boxes overlap and their heights of
                // 1.5, 3, 4.5 and 6 form a terrace rising away from the road.
                var outward = t.RightAt(s) * side * step * 2.5f;
                var p = basePos + outward;
                var size = new Vector3(8f, 1.5f + step * 1.5f, 60f);
                var colour = step % 2 == 0 ? t.Theme.BarrierA : new Color(200, 200, 205);
                AddSolid(scenery, mb, $"Stand{side}_{step}", new Vector3(p.X, size.Y / 2, p.Y), size, rot, colour);
            }
        }
    }

    static void AddSolid(SceneObject parent, MeshBuilder mb, string name, Vector3 centre, Vector3 size, Quaternion rot, Color colour)
    {
        mb.AddBox(centre, size, colour, rot);
        var o = parent.CreateChild(name);
        o.Layer = ContentLayers.Barrier;
        o.Position = centre;
        o.Rotation = rot;
        o.AddBehaviour<BoxCollider>(c => c.Size = size);
    }

    /// <summary>
    /// Makes up to six random tries; p is usable only when the result is true, and callers skip the
    /// item otherwise, so the counts in Build are upper limits.
    /// </summary>
    static bool TryPlace(TrackLayout t, Random rng, ClearanceGrid clear, float minOff, float maxOff, out Vector2 p)
    {
        for (int attempt = 0; attempt < 6; attempt++)
        {
            float s = (float)rng.NextDouble() * t.Length;
            float off = (minOff + (float)rng.NextDouble() * (maxOff - minOff)) * (rng.Next(2) == 0 ? -1 : 1);
            p = t.PointAt(s) + t.RightAt(s) * off;
            if (clear.IsClear(p, minOff * 0.9f)) return true;
        }
        p = default;
        return false;
    }

    /// <summary>
    /// Clamps before the cast, since a channel of 250 raised by 20 would otherwise wrap to 14.
    /// </summary>
    static Color Shade(Color c, int d) =>
        new((byte)Math.Clamp(c.R + d, 0, 255), (byte)Math.Clamp(c.G + d, 0, 255), (byte)Math.Clamp(c.B + d, 0, 255), c.A);

    /// <summary>Answers whether a point is far enough from every centre-line sample, using a coarse grid.</summary>
    sealed class ClearanceGrid
    {
        const float Cell = 50f;
        readonly Dictionary<(int, int), List<Vector2>> _cells = new();

        public ClearanceGrid(IReadOnlyList<Vector2> pts, float _)
        {
            foreach (var p in pts)
            {
                var key = Key(p);
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<Vector2>();
                list.Add(p);
            }
        }

        /// <summary>
        /// Floor keeps cells equal in size across zero: -10 falls in cell -1, where a plain cast
        /// would put it in cell 0.
        /// </summary>
        static (int, int) Key(Vector2 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));

        public bool IsClear(Vector2 p, float radius)
        {
            var (cx, cy) = Key(p);
            // Rounding up covers each cell that can hold a sample within the radius: 36 gives 1, a
            // block of 3 by 3 cells, and 60 gives 2.
            int reach = (int)MathF.Ceiling(radius / Cell);
            for (int x = cx - reach; x <= cx + reach; x++)
                for (int y = cy - reach; y <= cy + reach; y++)
                    if (_cells.TryGetValue((x, y), out var list))
                        foreach (var q in list)
                            if (Vector2.DistanceSquared(p, q) < radius * radius) return false;
            return true;
        }
    }
}
