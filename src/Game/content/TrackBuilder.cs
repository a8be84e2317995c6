/*
 * Turns a TrackLayout into a tree of scene objects under one root. Each Build step reads only the
 * layout and the constants here and hangs its own children on the root. Positions come from a
 * distance along the centre line: PointAt gives the point, RightAt the sideways shift, ToWorld the
 * height. Visible geometry is gathered in a MeshBuilder and handed to AddMesh, while colliders and
 * triggers sit on separate boxes. Barriers and out-of-bounds volumes first shift the centre line
 * with Offset, then thin it with Polyline.Simplify, so long straights need few boxes.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Race;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game.Content;

/// <summary>
/// Builds a track's scene objects from its layout: ground and road, barriers on both edges,
/// out-of-bounds volumes beyond them, the path nodes with their triggers, the finish line, the
/// start grid and the scenery. Drawn geometry is merged into a few meshes.
/// </summary>
public static class TrackBuilder
{
    /// <summary>
    /// Used for both path nodes and spawn points, so the two share one height above the ground.
    /// </summary>
    public const float NodeHeight = 1.0f;
    const float Shoulder = 1.6f;
    const float BarrierHeight = 1.8f, BarrierThickness = 0.7f;
    /// <summary>
    /// Metres from the centre line. The inner edge clears the barriers' outer face at 9.6 + 0.7 =
    /// 10.3 m. The outer edge stays just under TrackLayout.MinCornerRadius (32 m), so a volume on
    /// the inside of the tightest corner does not reach past the corner's centre.
    /// </summary>
    const float OutOfBoundsInner = 11.5f, OutOfBoundsOuter = 31f;

    /// <summary>
    /// The barriers' inner face, 16 / 2 + 1.6 = 9.6 m from the centre line. The shoulders end here
    /// and the node and finish triggers are twice this wide, so a change moves them all together.
    /// </summary>
    public static float BarrierOffset => TrackLayout.RoadWidth / 2 + Shoulder;
    /// <summary>The track's finish effect (inactive until the race switches it on).</summary>
    public const string FinishEffectName = "FinishEffect";

    /// <summary>Builds track <paramref name="index"/> under a new root object named "Track" + index.</summary>
    public static SceneObject Build(World world, int index) => Build(world, TrackLayouts.Get(index));

    public static SceneObject Build(World world, TrackLayout t)
    {
        var root = world.CreateObject("Track" + t.Index);
        root.AddBehaviour<TrackInfo>(i => { i.Layout = t; i.DrivingLine = DrivingLine(t); });
        BuildGround(root, t);
        BuildRoad(root, t);
        BuildBarriers(root, t);
        BuildOutOfBounds(root, t);
        BuildNodes(root, t);
        BuildFinishLine(root, t);
        BuildSpawnPoints(root, t);
        TrackScenery.Build(root, t);
        return root;
    }

    static IReadOnlyList<Vector3> DrivingLine(TrackLayout t)
    {
        // Rounding the count down and dividing the whole length by it keeps the gap from the last
        // point back to the first equal to the others. A 2605 m track gets 260 points about 10.02
        // m apart.
        int count = (int)(t.Length / 10f);
        var line = new Vector3[count];
        for (int k = 0; k < count; k++) line[k] = TrackLayout.ToWorld(t.PointAt(k * t.Length / count), 0.5f);
        return line;
    }

    /// <summary>
    /// Takes the layer as a parameter so that callers must choose one; spawn points bypass this and
    /// call CreateChild directly.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, int layer)
    {
        var o = parent.CreateChild(name);
        o.Layer = layer;
        return o;
    }

    /// <summary>The side of the squares a track-wide mesh is cut into, so the camera draws only the squares it sees.</summary>
    internal const float TileSize = 150f;
    const float GroundTileSize = 300f;

    // Textured surfaces are the flat ground and road: they take shadows but cast none. Nor do the
    // track-wide meshes cut into tiles: the sun's picture covers only the cars and props near the viewer.
    static void AddMesh(SceneObject o, Mesh mesh, Texture? surface = null, float repeatsPerMetre = 0, float tileSize = 0, int drawOrder = 0)
    {
        // One material serves all the tiles of a mesh. The texture scale is zero without a
        // surface, so plain meshes such as barriers show just their vertex colours.
        var material = new Material(Color.White) { Name = o.Name, MainTexture = surface, WorldTextureScale = surface != null ? repeatsPerMetre : 0 };
        foreach (var tile in tileSize > 0 ? MeshTiles.Split(mesh, tileSize) : [mesh])
            o.AddBehaviour<MeshRenderer>(r =>
            {
                // Every tile gets its own renderer on the same object, so vertices must be
                // relative to that object. Road and Barriers are left unmoved and use track
                // coordinates; Ground and FinishGantry are moved first and use local ones.
                r.Mesh = tile;
                r.SharedMaterial = material;
                // Of the meshes built here, only the gantry has neither a texture nor tiles, so it
                // alone casts a shadow.
                r.CastShadows = surface == null && tileSize <= 0;
                r.DrawOrder = drawOrder;
            });
    }

    static void BuildGround(SceneObject root, TrackLayout t)
    {
        var (min, max) = Bounds(t);
        var centre = (min + max) / 2;
        // Adds 400 m of ground on every side of the centre line's bounds.
        var size = max - min + new Vector2(800f);
        var ground = Child(root, "Ground", ContentLayers.Road);
        ground.Position = TrackLayout.ToWorld(centre);
        // The box is 2 m thick and centred 1 m down, which puts its top face at height 0, level
        // with the drawn ground.
        ground.AddBehaviour<BoxCollider>(c => { c.Size = new Vector3(size.X, 2f, size.Y); c.Center = new Vector3(0, -1f, 0); c.Friction = 1f; });
        // A grid of squares, so it can be cut into tiles like the rest of the track.
        var mb = new MeshBuilder();
        // Rounding up and then dividing the size evenly makes the squares at most 300 m wide and
        // fills the ground exactly: 1700 m gives 6 squares of about 283 m.
        int nx = (int)MathF.Ceiling(size.X / GroundTileSize), nz = (int)MathF.Ceiling(size.Y / GroundTileSize);
        float cw = size.X / nx, cd = size.Y / nz;
        // Corners computed one way for both squares that share them, so no crack opens between two.
        float X(int i) => -size.X / 2 + i * cw;
        float Z(int k) => -size.Y / 2 + k * cd;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
                mb.AddQuad(new(X(i), 0, Z(k)), new(X(i), 0, Z(k + 1)), new(X(i + 1), 0, Z(k + 1)), new(X(i + 1), 0, Z(k)), Vector3.UnitY, t.Theme.Ground);
        // Drawn after everything standing on it, so the road and the cars hide it before it is shaded.
        AddMesh(ground, mb.Build("ground"), SurfaceTextures.Of(SurfaceTextures.GroundOf(t.Theme)), 1f / 9f, GroundTileSize, drawOrder: 1);
    }

    static void BuildRoad(SceneObject root, TrackLayout t)
    {
        var mb = new MeshBuilder();
        int n = t.Centre.Count;
        float half = TrackLayout.RoadWidth / 2;
        var shoulderColor = Color.Lerp(t.Theme.Road, t.Theme.Ground, 0.55f);
        for (int i = 0; i < n; i++)
        {
            // For the last sample s1 equals the track length, which PointAt wraps to 0, so the
            // final strip meets the first and the loop closes.
            float s0 = i * TrackLayout.SampleSpacing, s1 = s0 + TrackLayout.SampleSpacing;
            Vector3 P(float s, float off, float y) => TrackLayout.ToWorld(t.PointAt(s) + t.RightAt(s) * off, y);
            // Heights rise in small steps so that overlapping flat layers do not flicker: ground
            // 0, shoulders 0.02, road 0.03, kerbs and dashes 0.05, finish band 0.07. Corners go
            // near left, far left, far right, near right, as in the ground's quads; keep this
            // order for new strips.
            mb.AddQuad(P(s0, -half, 0.03f), P(s1, -half, 0.03f), P(s1, half, 0.03f), P(s0, half, 0.03f), Vector3.UnitY, t.Theme.Road);
            // Shoulders out to the barriers, kerbs in alternating colours, a dashed centre line.
            mb.AddQuad(P(s0, half, 0.02f), P(s1, half, 0.02f), P(s1, BarrierOffset, 0.02f), P(s0, BarrierOffset, 0.02f), Vector3.UnitY, shoulderColor);
            mb.AddQuad(P(s0, -BarrierOffset, 0.02f), P(s1, -BarrierOffset, 0.02f), P(s1, -half, 0.02f), P(s0, -half, 0.02f), Vector3.UnitY, shoulderColor);
            // Colours alternate by sample, so with an odd number of samples two kerbs of the same
            // colour meet at node 0.
            var kerb = i % 2 == 0 ? t.Theme.BarrierA : Color.White;
            mb.AddQuad(P(s0, half - 0.8f, 0.05f), P(s1, half - 0.8f, 0.05f), P(s1, half, 0.05f), P(s0, half, 0.05f), Vector3.UnitY, kerb);
            mb.AddQuad(P(s0, -half, 0.05f), P(s1, -half, 0.05f), P(s1, -half + 0.8f, 0.05f), P(s0, -half + 0.8f, 0.05f), Vector3.UnitY, kerb);
            // A 3 m dash on every third 5 m sample leaves 12 m gaps; the gap at node 0 is shorter
            // when the sample count is not a multiple of three.
            if (i % 3 == 0)
                mb.AddQuad(P(s0, -0.15f, 0.05f), P(s0 + 3f, -0.15f, 0.05f), P(s0 + 3f, 0.15f, 0.05f), P(s0, 0.15f, 0.05f), Vector3.UnitY, new Color(235, 235, 220));
        }
        // Chequered band at the finish line.
        float f = t.FinishDistance;
        const int squares = 8;
        float sq = TrackLayout.RoadWidth / squares;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < squares; k++)
            {
                // Squares are 16 / 8 = 2 m wide, and the two rows run from 2 m before the finish
                // distance to 2 m after it.
                float s0 = f - sq + row * sq, off0 = -half + k * sq;
                // The sideways direction is taken at the finish for all corners, not at each s, so
                // the rows stay parallel even if the line bends slightly.
                Vector3 P(float s, float off) => TrackLayout.ToWorld(t.PointAt(s) + t.RightAt(f) * off, 0.07f);
                var c = (k + row) % 2 == 0 ? Color.White : Color.Black;
                mb.AddQuad(P(s0, off0), P(s0 + sq, off0), P(s0 + sq, off0 + sq), P(s0, off0 + sq), Vector3.UnitY, c);
            }
        AddMesh(Child(root, "Road", ContentLayers.Road), mb.Build("road"), SurfaceTextures.Of(SurfaceTextures.Kind.Asphalt), 1f / 4f, TileSize);
    }

    static void BuildBarriers(SceneObject root, TrackLayout t)
    {
        var barriers = Child(root, "Barriers", ContentLayers.Barrier);
        var mb = new MeshBuilder();
        int count = 0;
        foreach (int side in new[] { -1, 1 })
        {
            // Half the thickness is added so that the inner face, not the middle of the box, lies
            // at BarrierOffset.
            float centreOffset = BarrierOffset + BarrierThickness / 2;
            var edge = Polyline.Simplify(Offset(t, side * centreOffset), 0.2f);
            for (int i = 0; i < edge.Count; i++)
            {
                // The modulo joins the last point to the first. The two points must differ, since
                // normalizing a zero vector gives NaN and would spoil the rotation.
                var a = edge[i]; var b = edge[(i + 1) % edge.Count];
                // The extra length pushes each box 0.35 m past both ends, so neighbours overlap at
                // a bend instead of leaving a gap.
                float len = Vector2.Distance(a, b) + BarrierThickness;
                var mid = (a + b) / 2;
                var dir = Vector2.Normalize(b - a);
                var rot = MathX.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY);
                var box = Child(barriers, "Barrier" + count++, ContentLayers.Barrier);
                box.Position = TrackLayout.ToWorld(mid, BarrierHeight / 2);
                box.Rotation = rot;
                box.AddBehaviour<BoxCollider>(c => { c.Size = new Vector3(BarrierThickness, BarrierHeight, len); c.Friction = 0.2f; c.Bounciness = 0.2f; });
                var stripe = i % 2 == 0 ? t.Theme.BarrierA : t.Theme.BarrierB;
                // The drawn box repeats the collider's size, position and rotation; change both
                // together or cars will hit something other than what is seen.
                mb.AddBox(box.Position, new Vector3(BarrierThickness, BarrierHeight, len), stripe, rot);
            }
        }
        AddMesh(barriers, mb.Build("barriers"), tileSize: TileSize);
    }

    static void BuildOutOfBounds(SceneObject root, TrackLayout t)
    {
        var parent = Child(root, "OutOfBoundsVolumes", ContentLayers.Course);
        // The middle line lies 21.25 m out and the volumes are 19.5 m wide, which covers the band
        // from 11.5 to 31 m.
        float mid = (OutOfBoundsInner + OutOfBoundsOuter) / 2, width = OutOfBoundsOuter - OutOfBoundsInner;
        int count = 0;
        foreach (int side in new[] { -1, 1 })
        {
            // A looser tolerance than the barriers' 0.2 m gives fewer volumes; nothing is drawn
            // from them.
            var line = Polyline.Simplify(Offset(t, side * mid), 0.4f);
            for (int i = 0; i < line.Count; i++)
            {
                var a = line[i]; var b = line[(i + 1) % line.Count];
                var dir = Vector2.Normalize(b - a);
                var v = Child(parent, "OutOfBounds" + count++, ContentLayers.Course);
                v.Tag = ObjectNames.Tags.OutOfBounds;
                v.Position = TrackLayout.ToWorld((a + b) / 2, 2f);
                v.Rotation = MathX.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY);
                float len = Vector2.Distance(a, b);
                v.AddBehaviour<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(width, 8f, len); });
            }
        }
    }

    static void BuildNodes(SceneObject root, TrackLayout t)
    {
        var array = Child(root, ObjectNames.PathNodes, ContentLayers.Course);
        for (int k = 0; k < t.NodeDistances.Count; k++)
        {
            float s = t.NodeDistances[k];
            var node = Child(array, "Node" + k, ContentLayers.Course);
            node.Position = TrackLayout.ToWorld(t.PointAt(s), NodeHeight);
            var dir = t.DirectionAt(s);
            node.Rotation = MathX.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY);
            // Reaches from barrier to barrier, 19.2 m, so a car on the road cannot pass beside it.
            node.AddBehaviour<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(BarrierOffset * 2, 6f, 3f); });
            node.AddBehaviour<NodeTrigger>();
        }
    }

    static void BuildFinishLine(SceneObject root, TrackLayout t)
    {
        float s = t.FinishDistance;
        var dir = t.DirectionAt(s);
        var rot = MathX.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY);
        var line = Child(root, "FinishLine", ContentLayers.Course);
        line.Tag = ObjectNames.Tags.FinishLine;
        line.Position = TrackLayout.ToWorld(t.PointAt(s), 2f);
        line.Rotation = rot;
        line.AddBehaviour<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(BarrierOffset * 2, 6f, 2f); });

        // A gantry over the line: two posts outside the barriers and a banner.
        var mb = new MeshBuilder();
        // Posts stand 11.1 m out. With a half width of 0.3 m their inner faces are at 10.8 m,
        // clear of the barriers, which end at 10.3 m.
        float span = BarrierOffset + 1.5f;
        var gantry = Child(root, "FinishGantry", ContentLayers.Barrier);
        gantry.Position = TrackLayout.ToWorld(t.PointAt(s));
        gantry.Rotation = rot;
        mb.AddBox(new Vector3(-span, 3.5f, 0), new Vector3(0.6f, 7f, 0.6f), new Color(60, 60, 60));
        mb.AddBox(new Vector3(span, 3.5f, 0), new Vector3(0.6f, 7f, 0.6f), new Color(60, 60, 60));
        mb.AddBox(new Vector3(0, 6.6f, 0), new Vector3(span * 2 + 0.6f, 1.4f, 0.4f), t.Theme.BarrierA);
        // Twelve steps of 1.85 m cross the span, each half filled by a block. Local Z points along
        // the driving direction, so the negative offset puts the blocks on the banner face that
        // approaching drivers see.
        for (int k = 0; k < 12; k++)
            mb.AddBox(new Vector3(-span + (k + 0.5f) * span * 2 / 12, 6.6f, -0.25f), new Vector3(span * 2 / 12 * 0.5f, 0.5f, 0.1f), k % 2 == 0 ? Color.White : Color.Black);
        AddMesh(gantry, mb.Build("gantry"));

        // Confetti over the line, switched on by the race when the player finishes.
        var effect = Child(root, FinishEffectName, ContentLayers.Course);
        effect.Position = TrackLayout.ToWorld(t.PointAt(s), 7.5f);
        effect.Rotation = MathX.FromEulerDegrees(-90, 0, 0);
        effect.AddBehaviour<ParticleEmitter>(e =>
        {
            // A burst of 120 plus 80 a second living 2.5 s makes about 320 particles at once,
            // below the limit of 400 set here.
            e.Rate = 80f; e.Burst = 120; e.Lifetime = 2.5f; e.StartSpeed = 9f; e.Spread = 60f; e.GravityScale = 0.35f;
            e.StartSize = 0.35f; e.EndSize = 0.25f; e.StartColor = t.Theme.BarrierA; e.EndColor = new Color(255, 230, 60, 0);
            e.EmitRadius = BarrierOffset; e.MaxParticles = 400;
        });
        effect.SetActive(false);
    }

    static void BuildSpawnPoints(SceneObject root, TrackLayout t)
    {
        var spawns = Child(root, ObjectNames.SpawnPoints, ContentLayers.Course);
        for (int k = 0; k < TrackLayout.GridSlots; k++)
        {
            // Slot 0 is 12 m before the line and each further slot 8 m more, up to 52 m for slot
            // 5. The last node is 40 m before the line, so slots 0 to 3 start past it and slots 4
            // and 5 behind it.
            float s = t.FinishDistance - 12f - 8f * k;
            float side = k % 2 == 0 ? -3.5f : 3.5f;
            var p = spawns.CreateChild("Spawn" + k);
            p.Position = TrackLayout.ToWorld(t.PointAt(s) + t.RightAt(s) * side, NodeHeight);
            var dir = t.DirectionAt(s);
            p.Rotation = MathX.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY);
        }
    }

    /// <summary>The centre line moved sideways (positive to the right of the driving direction).</summary>
    internal static List<Vector2> Offset(TrackLayout t, float offset)
    {
        // Keeps one point per centre sample, so points bunch up on the inside of a corner and
        // spread on the outside.
        var pts = new List<Vector2>(t.Centre.Count);
        for (int i = 0; i < t.Centre.Count; i++)
        {
            float s = i * TrackLayout.SampleSpacing;
            pts.Add(t.PointAt(s) + t.RightAt(s) * offset);
        }
        return pts;
    }

    internal static (Vector2 min, Vector2 max) Bounds(TrackLayout t)
    {
        // Covers the centre line only, not the road's width, and needs at least one point: an
        // empty line would return the inverted starting extremes.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in t.Centre) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }
}

/// <summary>Closed polylines.</summary>
static class Polyline
{
    /// <summary>Drops points while the line stays within <paramref name="tolerance"/> of the original (a closed loop stays closed).</summary>
    public static List<Vector2> Simplify(List<Vector2> loop, float tolerance)
    {
        var result = new List<Vector2>();
        int n = loop.Count, i = 0;
        while (i < n)
        {
            result.Add(loop[i]);
            // The step to the next point is accepted untested, so i always advances and the loop
            // ends. On a straight with 5 m samples the chord grows to 35 m, because 40 fails the
            // strict test.
            int j = i + 2;
            // Extend the chord from i while every skipped point is close to it (at most 40 m long).
            while (j <= n && Fits(loop, i, j, tolerance) && Vector2.Distance(loop[i], loop[j % n]) < 40f) j++;
            // The last j that passed becomes the next start. j may reach n, which stands for
            // loop[0], so the closing chord is tested too and the first point is not added twice.
            i = j - 1;
        }
        return result;
    }

    static bool Fits(List<Vector2> loop, int from, int to, float tolerance)
    {
        int n = loop.Count;
        var a = loop[from % n]; var b = loop[to % n];
        var ab = b - a; float len2 = ab.LengthSquared();
        for (int k = from + 1; k < to; k++)
        {
            var p = loop[k % n];
            // Clamping measures to the chord itself, not to the endless line through it. When both
            // ends coincide, t = 0 avoids dividing by zero and the distance is taken from a.
            float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            if (Vector2.DistanceSquared(p, a + ab * t) > tolerance * tolerance) return false;
        }
        return true;
    }
}
