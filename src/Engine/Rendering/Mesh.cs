using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Triangle geometry in an object's local space: positions, normals, optional vertex colours and
/// texture coordinates, and three indices per triangle. A triangle's front is the side its normal
/// cross(b - a, c - a) points to (seen from the front, the corners run clockwise on screen).
/// Texture coordinate (0, 0) is the top-left pixel of a <see cref="Texture"/>.
/// The renderer uploads a mesh once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[]? _uvs;
    Color[]? _colors;
    int[] _indices = [];

    public string Name { get; set; } = "mesh";
    public int Version { get; private set; }
    /// <summary>Renderer-owned upload of this mesh.</summary>
    public object? RendererHandle { get; set; }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2>? Uvs => _uvs;
    public IReadOnlyList<Color>? Colors => _colors;
    public IReadOnlyList<int> Indices => _indices;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    // Raw arrays for the renderer's upload, without copies.
    internal Vector3[] VertexArray => _vertices;
    internal Vector3[] NormalArray => _normals;
    internal Vector2[]? UvArray => _uvs;
    internal Color[]? ColorArray => _colors;
    internal int[] IndexArray => _indices;

    public Mesh() { }

    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name;
        SetData(vertices, indices, normals, uvs, colors);
    }

    /// <summary>Replaces the geometry; missing normals are computed from the triangles.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{Name}': index {i} is outside the {vertices.Length} vertices");
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices");
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {uvs.Length} texture coordinates for {vertices.Length} vertices");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices");
        _vertices = vertices;
        _indices = indices;
        _uvs = uvs;
        _colors = colors;
        _normals = normals ?? new Vector3[vertices.Length];
        if (normals == null) RecalculateNormals();
        else MarkChanged();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        MarkChanged();
    }

    /// <summary>Paints every vertex one colour (vertex colours multiply the material colour).</summary>
    public void SetColor(Color color)
    {
        var c = new Color[_vertices.Length];
        Array.Fill(c, color);
        _colors = c;
        MarkChanged();
    }

    /// <summary>Call after changing geometry in place so the renderer uploads it again.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    void RecalculateBounds()
    {
        if (_vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min; BoundsMax = max;
    }

    /// <summary>A deep copy (the renderer uploads it separately).</summary>
    public Mesh Copy() => new(Name, (Vector3[])_vertices.Clone(), (int[])_indices.Clone(), (Vector3[])_normals.Clone(),
        (Vector2[]?)_uvs?.Clone(), (Color[]?)_colors?.Clone());

    // ---------- primitives (centred on the origin) ----------

    /// <summary>A box of the given size (default 1 x 1 x 1) with flat faces.</summary>
    public static Mesh Cube(Vector3? size = null) =>
        new MeshBuilder().AddBox(Vector3.Zero, size ?? Vector3.One, Color.White).Build("cube", withColors: false);

    /// <summary>A latitude/longitude sphere, radius 0.5 by default.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        new MeshBuilder().AddSphere(Matrix4x4.Identity, radius, Color.White, segments, rings).Build("sphere", withColors: false);

    /// <summary>A capped cylinder along Y, height 1 and radius 0.5 by default.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24) =>
        new MeshBuilder().AddCylinder(Matrix4x4.Identity, radius, height, Color.White, segments).Build("cylinder", withColors: false);

    /// <summary>A flat rectangle in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f) =>
        new MeshBuilder().AddPlane(Matrix4x4.Identity, width, depth, Color.White).Build("plane", withColors: false);

    /// <summary>A capped cone along Y with its apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        new MeshBuilder().AddCone(Matrix4x4.Identity, radius, height, Color.White, segments).Build("cone", withColors: false);
}
