using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Cuts a mesh spread over a wide area (a track's road, barriers, scenery) into square tiles on
/// the ground plane, each triangle going to the tile its centre lies in. Each tile can then be
/// left out when the camera cannot see it, and only the tiles near the viewer pay for shadows.
/// </summary>
public static class MeshTiles
{
    public static IReadOnlyList<Mesh> Split(Mesh mesh, float tileSize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(tileSize > 0)) throw new ArgumentOutOfRangeException(nameof(tileSize), "tiles need a size above zero");
        var v = mesh.VertexArray; var idx = mesh.IndexArray;
        var tiles = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3;
            var key = ((int)MathF.Floor(c.X / tileSize), (int)MathF.Floor(c.Z / tileSize));
            if (!tiles.TryGetValue(key, out var list)) tiles[key] = list = new List<int>();
            list.Add(t);
        }
        if (tiles.Count <= 1) return [mesh];
        var n = mesh.NormalArray; var uv = mesh.UvArray; var col = mesh.ColorArray;
        var result = new List<Mesh>(tiles.Count);
        foreach (var ((x, z), triangles) in tiles.OrderBy(p => p.Key))
        {
            var map = new Dictionary<int, int>();
            var verts = new List<Vector3>(); var normals = new List<Vector3>();
            var uvs = uv != null ? new List<Vector2>() : null; var colors = col != null ? new List<Color>() : null;
            var indices = new int[triangles.Count * 3];
            int k = 0;
            foreach (int t in triangles)
                for (int corner = 0; corner < 3; corner++)
                {
                    int src = idx[t + corner];
                    if (!map.TryGetValue(src, out int local))
                    {
                        local = verts.Count; map[src] = local;
                        verts.Add(v[src]); normals.Add(n[src]); uvs?.Add(uv![src]); colors?.Add(col![src]);
                    }
                    indices[k++] = local;
                }
            result.Add(new Mesh($"{mesh.Name} {x},{z}", verts.ToArray(), indices, normals.ToArray(), uvs?.ToArray(), colors?.ToArray()));
        }
        return result;
    }
}
