using System.Numerics;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// The sun's depth picture: the opaque surfaces in a square around the viewer drawn from the
/// sun's side into a depth texture, which the scene shader then reads to darken what the sun
/// cannot see. One texture, redrawn per frame for the main screen camera.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public int Size { get; }
    public uint DepthTexture { get; }
    readonly uint _fbo;
    readonly RL.Shader _depthShader;
    RL.Material _material;
    public bool Valid { get; }
    /// <summary>True when the texture is read through a comparing sampler (sampler2DShadow), false for plain depth reads.</summary>
    public bool ComparesInSampler { get; }

    /// <summary>World to the picture's clip space (row vectors), set by the last <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public ShadowMap(int size)
    {
        Size = size;
        _fbo = RL.Rlgl.LoadFramebuffer();
        DepthTexture = RL.Rlgl.LoadTextureDepth(size, size, false);
        RL.Rlgl.FramebufferAttach(_fbo, DepthTexture, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        Valid = _fbo != 0 && DepthTexture != 0 && RL.Rlgl.FramebufferComplete(_fbo);
        if (Valid && NativeGl.Available)
        {
            // The sampler compares and filters four texels in one read (smooth edges, a quarter of the reads).
            RL.Rlgl.EnableTexture(DepthTexture);
            NativeGl.TexParameteri(NativeGl.CompareMode, NativeGl.CompareRefToTexture);
            NativeGl.TexParameteri(NativeGl.CompareFunc, NativeGl.LessOrEqual);
            RL.Rlgl.DisableTexture();
            RL.Rlgl.TextureParameters(DepthTexture, RL.Rlgl.TEXTURE_MIN_FILTER, RL.Rlgl.TEXTURE_FILTER_LINEAR);
            RL.Rlgl.TextureParameters(DepthTexture, RL.Rlgl.TEXTURE_MAG_FILTER, RL.Rlgl.TEXTURE_FILTER_LINEAR);
            ComparesInSampler = true;
        }
        _depthShader = RL.Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _material = RL.Raylib.LoadMaterialDefault();
        _material.Shader = _depthShader;
    }

    /// <summary>
    /// An orthographic view along the sun's direction, covering a square of half-width
    /// <paramref name="range"/> centred a little ahead of the viewer (where shadows are seen).
    /// Snapped to whole texels so shadow edges do not crawl as the viewer moves.
    /// </summary>
    public static Matrix4x4 SunView(Vector3 sunDirection, Vector3 centre, float range, int size)
    {
        var f = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(f.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        float texel = 2 * range / size;
        float cx = MathF.Floor(Vector3.Dot(centre, r) / texel) * texel, cy = MathF.Floor(Vector3.Dot(centre, u) / texel) * texel;
        float depth = range * 2.5f;
        float cz = Vector3.Dot(centre, f);
        return new Matrix4x4(
            r.X / range, u.X / range, f.X / depth, 0,
            r.Y / range, u.Y / range, f.Y / depth, 0,
            r.Z / range, u.Z / range, f.Z / depth, 0,
            -cx / range, -cy / range, -cz / depth, 1);
    }

    /// <summary>Starts drawing depth from the sun; every <see cref="Draw"/> until <see cref="End"/> goes into the picture.</summary>
    public void Begin(Matrix4x4 lightViewProjection)
    {
        LightViewProjection = lightViewProjection;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(_fbo);
        RL.Rlgl.Viewport(0, 0, Size, Size);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        var m = lightViewProjection;
        RL.Rlgl.MultMatrixf((float*)&m);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        // Both faces, so thin and open shapes cast too.
        RL.Rlgl.DisableBackfaceCulling();
    }

    public void Draw(RL.Mesh part, Matrix4x4 world) => RL.Raylib.DrawMesh(part, _material, Matrix4x4.Transpose(world));

    public void End()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        if (_fbo != 0) RL.Rlgl.UnloadFramebuffer(_fbo);
        if (DepthTexture != 0) RL.Rlgl.UnloadTexture(DepthTexture);
        RL.Raylib.UnloadShader(_depthShader);
    }
}
