/*
 * Turns engine meshes, textures and render targets into Raylib uploads on first request and caches
 * the result in the engine object's own RendererHandle. A lookup reuses that handle when this
 * instance made it and, for meshes and textures, when the version still matches. Every upload is
 * also listed in _owned, which Sweep and Dispose walk to release video memory. Meshes go through
 * Split, then Upload and Fill, because 16-bit indices limit how many vertices one Raylib mesh can
 * address.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// Uploads of meshes, textures and render targets, kept on the engine object they belong to and
/// re-made when its Version changes. Uploads whose owner was garbage collected are freed by
/// <see cref="Sweep"/>, so scene changes don't leak video memory.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Raylib meshes index with 16 bits; bigger meshes are split into parts of at most this many vertices.</summary>
    public const int MaxVerticesPerPart = 65535;

    // Each upload remembers the renderer that made it: a handle left by a closed window is never reused.
    sealed class GpuMesh(GpuResources owner, int version, RL.Mesh[] parts)
    {
        public readonly GpuResources Owner = owner;
        public readonly int Version = version;
        public readonly RL.Mesh[] Parts = parts;
    }

    sealed class GpuTexture(GpuResources owner, int version, RL.Texture2D texture)
    {
        public readonly GpuResources Owner = owner;
        /// <summary>
        /// Writable, unlike the mesh version, because a texture of unchanged size is refreshed in
        /// place and keeps this handle.
        /// </summary>
        public int Version = version;
        public RL.Texture2D Texture = texture;
    }

    sealed class GpuTarget(GpuResources owner, RL.RenderTexture2D target)
    {
        public readonly GpuResources Owner = owner;
        public readonly RL.RenderTexture2D Target = target;
    }

    /// <summary>
    /// The engine object is held weakly so this list doesn't keep it alive, while the upload is
    /// held strongly so its native handle can still be freed after the object is collected.
    /// </summary>
    readonly List<(WeakReference owner, object gpu)> _owned = new();

    /// <summary>
    /// Counts one per mesh uploaded or re-uploaded, however many parts it was split into.
    /// </summary>
    public int MeshUploads { get; private set; }

    public RL.Mesh[] MeshParts(Mesh mesh)
    {
        if (mesh.RendererHandle is GpuMesh g && g.Owner == this && g.Version == mesh.Version) return g.Parts;
        // Only a stale upload made by this instance is released here; one made by another instance
        // stays in that instance's list and is merely replaced on the mesh.
        if (mesh.RendererHandle is GpuMesh old && old.Owner == this) { Free(old); Forget(old); }
        // Split is lazy, so ToArray makes the uploads happen here, once, instead of on each
        // enumeration.
        var parts = Split(mesh).Select(part => Upload(mesh, part)).ToArray();
        var gm = new GpuMesh(this, mesh.Version, parts);
        mesh.RendererHandle = gm;
        _owned.Add((new WeakReference(mesh), gm));
        MeshUploads++;
        return parts;
    }

    public RL.Texture2D TextureOf(Texture texture)
    {
        if (texture.RendererHandle is GpuTexture g && g.Owner == this)
        {
            if (g.Version == texture.Version) return g.Texture;
            // Equal dimensions let the new pixels overwrite the existing texture; a size change
            // falls through to a free and a fresh upload.
            if (g.Texture.Width == texture.Width && g.Texture.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) RL.Raylib.UpdateTexture(g.Texture, p);
                g.Version = texture.Version;
                return g.Texture;
            }
            Free(g); Forget(g);
        }
        var tex = UploadTexture(texture);
        var gt = new GpuTexture(this, texture.Version, tex);
        texture.RendererHandle = gt;
        _owned.Add((new WeakReference(texture), gt));
        return tex;
    }

    public RL.RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (rt.RendererHandle is GpuTarget g && g.Owner == this) return g.Target;
        // A width or height of zero or less becomes one pixel.
        var target = RL.Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        var gt = new GpuTarget(this, target);
        rt.RendererHandle = gt;
        _owned.Add((new WeakReference(rt), gt));
        return target;
    }

    /// <summary>The picture a camera drew into <paramref name="rt"/>, or null before its first frame.</summary>
    public RL.Texture2D? TargetTexture(RenderTexture rt) => rt.RendererHandle is GpuTarget g && g.Owner == this ? g.Target.Texture : null;

    static RL.Texture2D UploadTexture(Texture t)
    {
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the pinned managed pixels, so it must not be unloaded through
            // Raylib, and the upload has to finish inside the fixed block.
            var img = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.Raylib.LoadTextureFromImage(img);
            if (t.Mipmapped)
            {
                RL.Raylib.GenTextureMipmaps(ref tex);
                RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Trilinear);
            }
            else RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>Frees uploads whose engine object is gone.</summary>
    public void Sweep()
    {
        // Walks backwards so that RemoveAt doesn't shift entries still to be visited.
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            if (_owned[i].owner.IsAlive) continue;
            Free(_owned[i].gpu);
            _owned.RemoveAt(i);
        }
    }

    void Forget(object gpu) => _owned.RemoveAll(o => ReferenceEquals(o.gpu, gpu));

    static void Free(object gpu)
    {
        switch (gpu)
        {
            case GpuMesh m: foreach (var p in m.Parts) RL.Raylib.UnloadMesh(p); break;
            case GpuTexture t: RL.Raylib.UnloadTexture(t.Texture); break;
            case GpuTarget r: RL.Raylib.UnloadRenderTexture(r.Target); break;
        }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _owned) Free(gpu);
        _owned.Clear();
    }

    // ---------- mesh upload ----------

    readonly record struct Part(int[] SourceVertices, int[] Indices);

    /// <summary>Splits by triangles so no part needs more than 65535 distinct vertices.</summary>
    static IEnumerable<Part> Split(Mesh mesh)
    {
        var idx = mesh.IndexArray;
        if (mesh.VertexCount <= MaxVerticesPerPart)
        {
            // Small meshes keep their vertex order, so the original index array is used unchanged.
            yield return new Part(Enumerable.Range(0, mesh.VertexCount).ToArray(), idx);
            yield break;
        }
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var local = new List<int>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Counts the corners this part doesn't hold yet. With 65534 vertices held and two
            // fresh corners, the total would be 65536, so the part is closed before the triangle
            // is added and no triangle straddles two parts.
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(idx[t + k])) fresh++;
            if (verts.Count + fresh > MaxVerticesPerPart)
            {
                yield return new Part(verts.ToArray(), local.ToArray());
                // Local numbering restarts at zero; a vertex used on both sides of the cut is
                // copied into both parts.
                map.Clear(); verts.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = idx[t + k];
                if (!map.TryGetValue(src, out int li)) { li = verts.Count; map[src] = li; verts.Add(src); }
                local.Add(li);
            }
        }
        if (local.Count > 0) yield return new Part(verts.ToArray(), local.ToArray());
    }

    static RL.Mesh Upload(Mesh mesh, Part part)
    {
        // Raylib frees these with its own allocator when the mesh is unloaded.
        var src = part.SourceVertices;
        int n = src.Length;
        var m = new RL.Mesh { VertexCount = n, TriangleCount = part.Indices.Length / 3 };
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
        // Asks for at least one index, so a mesh without triangles doesn't request zero bytes.
        m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(Math.Max(1, part.Indices.Length) * sizeof(ushort)));
        // The arrays must be filled before UploadMesh, which copies them to the GPU.
        Fill(ref m, mesh, src, part.Indices);
        RL.Raylib.UploadMesh(ref m, false);
        return m;
    }

    static void Fill(ref RL.Mesh m, Mesh mesh, int[] src, int[] indices)
    {
        var v = mesh.VertexArray; var nrm = mesh.NormalArray; var uv = mesh.UvArray; var col = mesh.ColorArray;
        for (int i = 0; i < src.Length; i++)
        {
            int s = src[i];
            m.Vertices[i * 3] = v[s].X; m.Vertices[i * 3 + 1] = v[s].Y; m.Vertices[i * 3 + 2] = v[s].Z;
            m.Normals[i * 3] = nrm[s].X; m.Normals[i * 3 + 1] = nrm[s].Y; m.Normals[i * 3 + 2] = nrm[s].Z;
            // The coordinate and colour buffers exist for every mesh, so missing data is written
            // as zero coordinates and white.
            var t = uv != null ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            var c = col != null ? col[s] : Color.White;
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        // The cast loses nothing for split parts, whose local indices stay at or below 65534.
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
    }
}
