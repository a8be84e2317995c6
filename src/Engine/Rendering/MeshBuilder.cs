using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Collects many transformed boxes, quads, cylinders and other shapes into one mesh with vertex
/// colours, so a whole track or car body is a single draw. Transforms are local-to-mesh matrices
/// (System.Numerics convention: scale, then rotation, then translation).
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<Color> _colors = new();
    readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
    }

    int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _positions.Add(p); _normals.Add(n); _uvs.Add(uv); _colors.Add(c);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle whose front faces <paramref name="facing"/>, whatever order the corners come in.</summary>
    void AddTriangleFacing(int a, int b, int c, Vector3 facing)
    {
        var cross = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(cross, facing) < 0) (b, c) = (c, b);
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : fallback;

    static Matrix4x4 NormalMatrix(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

    static Vector3 TransformNormal(Vector3 n, Matrix4x4 normalMatrix) =>
        SafeNormalize(Vector3.TransformNormal(n, normalMatrix), n);

    // ---------- flat pieces ----------

    /// <summary>A triangle; its front is the side cross(b - a, c - a) points to.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = SafeNormalize(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        int ia = AddVertex(a, n, new Vector2(0, 1), color);
        int ib = AddVertex(b, n, new Vector2(0, 0), color);
        int ic = AddVertex(c, n, new Vector2(1, 0), color);
        _indices.Add(ia); _indices.Add(ib); _indices.Add(ic);
        return this;
    }

    /// <summary>A quad from four corners in order around its edge; its front is the side cross(b - a, c - a) points to.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = SafeNormalize(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        return AddQuad(a, b, c, d, n, color);
    }

    /// <summary>A quad from four corners in order around its edge, facing <paramref name="normal"/>.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        normal = SafeNormalize(normal, Vector3.UnitY);
        int ia = AddVertex(a, normal, new Vector2(0, 1), color);
        int ib = AddVertex(b, normal, new Vector2(0, 0), color);
        int ic = AddVertex(c, normal, new Vector2(1, 0), color);
        int id = AddVertex(d, normal, new Vector2(1, 1), color);
        AddTriangleFacing(ia, ib, ic, normal);
        AddTriangleFacing(ia, ic, id, normal);
        return this;
    }

    /// <summary>A rectangle in the XZ plane of <paramref name="transform"/>, facing its +Y.</summary>
    public MeshBuilder AddPlane(Matrix4x4 transform, float width, float depth, Color color)
    {
        float hx = width / 2, hz = depth / 2;
        var nm = NormalMatrix(transform);
        var n = TransformNormal(Vector3.UnitY, nm);
        Vector3 P(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), transform);
        return AddQuad(P(-hx, -hz), P(-hx, hz), P(hx, hz), P(hx, -hz), n, color);
    }

    // ---------- solids ----------

    /// <summary>An axis-aligned box (optionally rotated about its centre).</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        AddBox(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A unit cube centred on the origin, transformed by <paramref name="transform"/>.</summary>
    public MeshBuilder AddBox(Matrix4x4 transform, Color color)
    {
        var nm = NormalMatrix(transform);
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * 0.5f;
                var v = Axis((axis + 2) % 3) * 0.5f;
                var c = n * 0.5f;
                var wn = TransformNormal(n, nm);
                int i0 = AddVertex(Vector3.Transform(c - u - v, transform), wn, new Vector2(0, 1), color);
                int i1 = AddVertex(Vector3.Transform(c - u + v, transform), wn, new Vector2(0, 0), color);
                int i2 = AddVertex(Vector3.Transform(c + u + v, transform), wn, new Vector2(1, 0), color);
                int i3 = AddVertex(Vector3.Transform(c + u - v, transform), wn, new Vector2(1, 1), color);
                AddTriangleFacing(i0, i1, i2, wn);
                AddTriangleFacing(i0, i2, i3, wn);
            }
        }
        return this;
    }

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>A capped cylinder along the local Y axis, centred on the origin of <paramref name="transform"/>.</summary>
    public MeshBuilder AddCylinder(Matrix4x4 transform, float radius, float height, Color color, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var nm = NormalMatrix(transform);
        float h = height / 2;
        // Side: a ring of vertices top and bottom with outward normals, duplicated at the seam for the texture.
        int start = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = TransformNormal(dir, nm);
            float u = (float)i / segments;
            AddVertex(Vector3.Transform(dir * radius + new Vector3(0, -h, 0), transform), n, new Vector2(u, 1), color);
            AddVertex(Vector3.Transform(dir * radius + new Vector3(0, h, 0), transform), n, new Vector2(u, 0), color);
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float a = (i + 0.5f) * MathF.Tau / segments;
            var facing = TransformNormal(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), nm);
            AddTriangleFacing(b0, t0, t1, facing);
            AddTriangleFacing(b0, t1, b1, facing);
        }
        AddDisc(transform, nm, radius, h, Vector3.UnitY, color, segments);
        AddDisc(transform, nm, radius, -h, -Vector3.UnitY, color, segments);
        return this;
    }

    void AddDisc(Matrix4x4 transform, Matrix4x4 nm, float radius, float y, Vector3 localNormal, Color color, int segments)
    {
        var n = TransformNormal(localNormal, nm);
        int center = AddVertex(Vector3.Transform(new Vector3(0, y, 0), transform), n, new Vector2(0.5f, 0.5f), color);
        int ring = VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
            AddVertex(Vector3.Transform(p, transform), n, new Vector2(0.5f + MathF.Sin(a) / 2, 0.5f - MathF.Cos(a) / 2), color);
        }
        for (int i = 0; i < segments; i++)
            AddTriangleFacing(center, ring + i, ring + (i + 1) % segments, n);
    }

    /// <summary>A capped cone along the local Y axis: base at -height/2, apex at +height/2.</summary>
    public MeshBuilder AddCone(Matrix4x4 transform, float radius, float height, Color color, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var nm = NormalMatrix(transform);
        float h = height / 2;
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments, am = (a0 + a1) / 2;
            Vector3 Dir(float a) => new(MathF.Sin(a), 0, MathF.Cos(a));
            Vector3 N(float a) => TransformNormal(Vector3.Normalize(Dir(a) + new Vector3(0, slope, 0)), nm);
            int p0 = AddVertex(Vector3.Transform(Dir(a0) * radius + new Vector3(0, -h, 0), transform), N(a0), new Vector2((float)i / segments, 1), color);
            int p1 = AddVertex(Vector3.Transform(Dir(a1) * radius + new Vector3(0, -h, 0), transform), N(a1), new Vector2((float)(i + 1) / segments, 1), color);
            int apex = AddVertex(Vector3.Transform(new Vector3(0, h, 0), transform), N(am), new Vector2((i + 0.5f) / segments, 0), color);
            AddTriangleFacing(p0, apex, p1, N(am));
        }
        AddDisc(transform, nm, radius, -h, -Vector3.UnitY, color, segments);
        return this;
    }

    /// <summary>A latitude/longitude sphere centred on the origin of <paramref name="transform"/>.</summary>
    public MeshBuilder AddSphere(Matrix4x4 transform, float radius, Color color, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var nm = NormalMatrix(transform);
        int start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float polar = r * MathF.PI / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float az = s * MathF.Tau / segments;
                var dir = new Vector3(MathF.Sin(polar) * MathF.Sin(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az));
                AddVertex(Vector3.Transform(dir * radius, transform), TransformNormal(dir, nm), new Vector2((float)s / segments, (float)r / rings), color);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                float polar = (r + 0.5f) * MathF.PI / rings, az = (s + 0.5f) * MathF.Tau / segments;
                var facing = TransformNormal(new Vector3(MathF.Sin(polar) * MathF.Sin(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az)), nm);
                if (r != 0) AddTriangleFacing(a, b, d, facing);
                if (r != rings - 1) AddTriangleFacing(a, d, c, facing);
            }
        }
        return this;
    }

    /// <summary>Copies another mesh in, transformed and with its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var nm = NormalMatrix(transform);
        var t = tint ?? Color.White;
        int start = VertexCount;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = colors?[i] ?? Color.White;
            var tinted = new Color((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), (byte)(c.A * t.A / 255));
            AddVertex(Vector3.Transform(mesh.Vertices[i], transform), TransformNormal(mesh.Normals[i], nm), uvs?[i] ?? Vector2.Zero, tinted);
        }
        // A mirroring transform turns the triangles inside out; swap two corners to keep fronts outside.
        bool mirrored = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Count; i += 3)
        {
            _indices.Add(start + idx[i]);
            _indices.Add(start + (mirrored ? idx[i + 2] : idx[i + 1]));
            _indices.Add(start + (mirrored ? idx[i + 1] : idx[i + 2]));
        }
        return this;
    }

    /// <summary>Makes the mesh; <paramref name="withColors"/> false leaves out vertex colours (all white).</summary>
    public Mesh Build(string name = "mesh", bool withColors = true) =>
        new(name, _positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _uvs.ToArray(), withColors ? _colors.ToArray() : null);
}
