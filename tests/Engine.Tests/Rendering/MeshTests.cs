/*
 * Checks the geometry code: primitive shapes, MeshBuilder, the checks made on mesh data, and
 * MeshTiles. Most tests walk the index list three at a time and take the cross product (b - a) x
 * (c - a), whose direction tells which side is the front. That direction must agree with the
 * stored normals and point out of the solid, also after scaling, turning or mirroring.
 * Vec3Comparer at the end supplies the tolerance for comparing bounds.
 */
using System.Numerics;

namespace CashCircuit.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each row holds name, vertices and triangles for the default sizes. The cube has 4 corners on
    /// each of 6 faces, as corners can't share a normal, so 24. The cylinder comes to 100 and 96,
    /// the cone to 97 and 48, the sphere to 425 and 768 - 48 = 720.
    /// </summary>
    public static TheoryData<string, int, int> Primitives => new()
    {
        { "cube", 24, 12 },
        { "plane", 4, 2 },
        { "cylinder", 25 * 2 + 2 * 25, 24 * 2 + 2 * 24 },
        { "cone", 24 * 3 + 25, 24 + 24 },
        { "sphere", 17 * 25, 24 * 16 * 2 - 2 * 24 },
    };

    /// <summary>
    /// The last arm catches every other name, so a new row in Primitives needs its own arm here or
    /// it is tested as a sphere.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "cube" => Mesh.Cube(),
        "plane" => Mesh.Plane(),
        "cylinder" => Mesh.Cylinder(),
        "cone" => Mesh.Cone(),
        _ => Mesh.Sphere(),
    };

    [Theory, MemberData(nameof(Primitives))]
    public void Primitives_have_expected_counts_and_outward_fronts(string name, int vertices, int triangles)
    {
        var m = Make(name);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no facing direction, so the checks below can't apply to
            // it.
            if (face.LengthSquared() < 1e-12f) continue;
            var centroid = (a + b + c) / 3;
            // The three corner normals are summed because on a curved side they differ, and their
            // sum points roughly along the face.
            var normal = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            // The winding agrees with the normals, and every front looks away from the centre.
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name} triangle {t / 3} winds against its normals");
            // The solids enclose the origin, so an outward face points the same way as its
            // centroid. The plane runs through the origin, where that product is 0, so it is
            // checked for facing up instead.
            if (name != "plane") Assert.True(Vector3.Dot(face, centroid) > 0, $"{name} triangle {t / 3} faces inward");
            else Assert.True(face.Y > 0);
        }
    }

    [Fact]
    public void Cube_faces_point_along_the_six_axes_and_bounds_match_size()
    {
        var m = Mesh.Cube(new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(-1, -2, -3), m.BoundsMin);
        Assert.Equal(new Vector3(1, 2, 3), m.BoundsMax);
        // Distinct compares exactly, so rounding first keeps tiny float differences from counting
        // as extra directions.
        var distinct = m.Normals.Select(n => new Vector3(MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z))).Distinct().ToList();
        Assert.Equal(6, distinct.Count);
        Assert.Null(m.Colors);
    }

    [Fact]
    public void Builder_merges_transformed_boxes_with_colours_and_correct_normals()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(10, 0, 0), new Vector3(1, 1, 1), Color.Red);
        // Squashed and turned a quarter about Y: 4 m long along Z, centred at z = 5.
        b.AddBox(Matrix4x4.CreateScale(4, 0.5f, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 5), Color.Blue);
        b.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0), Color.Green);
        var m = b.Build("track");

        Assert.Equal(24 + 24 + 4, m.VertexCount);
        Assert.Equal(12 + 12 + 2, m.TriangleCount);
        // Shapes are appended in call order with 24 vertices to a box, so vertices 0, 24 and 48
        // are the first of the red box, the blue box and the green quad.
        Assert.Equal(Color.Red, m.Colors![0]);
        Assert.Equal(Color.Blue, m.Colors[24]);
        Assert.Equal(Color.Green, m.Colors[48]);
        // X and Y come from the red box (10 + 0.5 and 0 + 0.5), Z from the blue one (5 + 4 / 2 =
        // 7).
        Assert.Equal(new Vector3(10.5f, 0.5f, 7f), m.BoundsMax, new Vec3Comparer(1e-4f));
        // The quad wound a->b->c over the XZ plane faces up.
        Assert.True(m.Normals[48].Y > 0.99f);
        // Second box: every normal is unit length and stays perpendicular to its face after the non-uniform scale.
        for (int t = 12 * 3; t < 24 * 3; t += 3)
        {
            var i = m.Indices;
            // Triangles 12 to 23 belong to the second box. Both vectors have length 1, so a dot
            // product of 1 means they point the same way.
            var face = Vector3.Normalize(Vector3.Cross(m.Vertices[i[t + 1]] - m.Vertices[i[t]], m.Vertices[i[t + 2]] - m.Vertices[i[t]]));
            Assert.Equal(1f, Vector3.Dot(face, m.Normals[i[t]]), 3);
        }
    }

    [Fact]
    public void AddMesh_copies_with_tint_and_keeps_fronts_outside_under_a_mirror()
    {
        var cube = Mesh.Cube();
        // Scaling X by -1 reverses the winding of each triangle, so the builder has to swap
        // corners back or the fronts would face inward.
        var b = new MeshBuilder().AddMesh(cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0), new Color(255, 0, 0));
        var m = b.Build();
        Assert.Equal(cube.VertexCount, m.VertexCount);
        Assert.All(m.Colors!, c => Assert.Equal(new Color(255, 0, 0), c));
        var center = new Vector3(3, 0, 0);
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var bb = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(bb - a, c - a), (a + bb + c) / 3 - center) > 0);
        }
    }

    [Fact]
    public void Large_track_meshes_build_past_sixteen_bit_indices()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++) b.AddBox(new Vector3(i * 2, 0, 0), Vector3.One, Color.Gray);
        var m = b.Build();
        // 3000 boxes of 24 vertices make 72000, above the 65535 a 16-bit index can reach. A
        // wrapped index would show as a maximum below 71999.
        Assert.Equal(72000, m.VertexCount);
        Assert.Equal(72000 - 1, m.Indices.Max());
    }

    [Fact]
    public void SetData_rejects_bad_geometry_with_clear_messages()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => new Mesh("m", v, [0, 1])).Message);
        Assert.Contains("outside", Assert.Throws<ArgumentException>(() => new Mesh("m", v, [0, 1, 3])).Message);
        Assert.Contains("colours", Assert.Throws<ArgumentException>(() => new Mesh("m", v, [0, 1, 2], colors: [Color.Red])).Message);
        // The order 0, 2, 1 gives Z x X = +Y, so the computed normal has to point up.
        var ok = new Mesh("m", v, [0, 2, 1]);
        Assert.True(ok.Normals[0].Y > 0.99f, "missing normals are computed from the triangles");
        int version = ok.Version;
        ok.SetColor(Color.Red);
        Assert.True(ok.Version > version);
    }
}

public class MeshTilesTests
{
    [Fact]
    public void A_wide_mesh_is_cut_into_tiles_that_keep_every_triangle_once_with_its_corners_and_colours()
    {
        // Boxes along a 1 km line, each its own colour, cut into 150 m squares.
        var mb = new MeshBuilder();
        for (int k = 0; k < 40; k++) mb.AddBox(new Vector3(5 + k * 25f, 1, 5 + k * 3f), new Vector3(2, 2, 2), new Color((byte)k, 100, 200));
        var mesh = mb.Build("line");
        var tiles = MeshTiles.Split(mesh, 150f);

        // Box centres run from x = 5 to x = 980, which takes 7 squares of 150 m, while z stays
        // below 150 and adds no second row.
        Assert.Equal(7, tiles.Count);
        Assert.Equal(mesh.TriangleCount, tiles.Sum(t => t.TriangleCount));
        var triangles = new HashSet<(Vector3, Vector3, Vector3, Color)>();
        foreach (var tile in tiles)
        {
            // A triangle goes whole into one tile, so a tile may reach past its square by up to
            // the 2 m width of a box.
            Assert.True(tile.BoundsSize.X <= 150f + 2f, $"{tile.Name} spans {tile.BoundsSize.X} m");
            for (int t = 0; t < tile.Indices.Count; t += 3)
            {
                int a = tile.Indices[t], b = tile.Indices[t + 1], c = tile.Indices[t + 2];
                Assert.Equal(tile.Colors![a], tile.Colors[c]);
                // Add returns false for a triangle already seen. With the equal totals above and
                // the lookup below, this proves the tiles hold exactly the source triangles.
                Assert.True(triangles.Add((tile.Vertices[a], tile.Vertices[b], tile.Vertices[c], tile.Colors[a])), "a triangle is in two tiles");
            }
        }
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            Assert.Contains((mesh.Vertices[a], mesh.Vertices[b], mesh.Vertices[c], mesh.Colors![a]), triangles);
        }
    }

    [Fact]
    public void A_mesh_inside_one_tile_is_kept_whole_and_a_size_of_zero_is_refused()
    {
        var cube = Mesh.Cube(new Vector3(2, 2, 2));
        // Moves the cube to span 9 to 11 on X and Z, since around the origin it would lie on both
        // sides of zero. ToArray finishes the new lists before SetData replaces the old ones.
        cube.SetData(cube.Vertices.Select(v => v + new Vector3(10, 0, 10)).ToArray(), cube.Indices.ToArray(), cube.Normals.ToArray());
        Assert.Same(cube, Assert.Single(MeshTiles.Split(cube, 150f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshTiles.Split(cube, 0));
    }
}

/// <summary>
/// Treats vectors at most eps apart as equal. Such vectors must also share a hash code, which a
/// constant guarantees.
/// </summary>
sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    public int GetHashCode(Vector3 v) => 0;
}
