using System.Numerics;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// Draws a world into a Raylib window: every active camera in depth order (off-screen targets
/// first), its visible meshes lit by the scene's sun, particles as camera-facing squares, world
/// labels as text, and then the overlays (UI) in sort order. One renderer owns the window; what
/// it draws comes from the world's lists of active cameras, meshes, particles and lights, kept as
/// they come and go. The window's device duties (clipboard, dropped files, keeping the screen
/// awake, vibration) are <see cref="WindowDeviceHost"/>'s.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    readonly GpuResources _gpu = new();
    readonly SceneShader _shader;
    readonly PostEffects _post;
    readonly RaylibUiPainter _painter;
    readonly EngineLog? _log;
    readonly RL.Texture2D _white, _particle;
    RL.Material _material;
    World? _lastWorld;
    bool _disposed;
    long _frames;

    // Reused every frame so drawing allocates nothing per object.
    readonly List<(MeshRenderer r, Matrix4x4 m, float dist, bool sun)> _opaque = new(), _transparent = new();
    readonly List<(TextLabel3D label, Vector3 screen, float px, float opacity)> _labels = new();
    readonly List<Camera> _cameras = new();
    ShadowMap? _shadowMap;
    bool _shadowFailed;
    /// <summary>The camera whose view the shadow map was drawn for this frame, or null when none was.</summary>
    Camera? _shadowCamera;
    float _shadowRange = 1;

    public RendererOptions Options { get; }
    /// <summary>How many surfaces the last frame drew (for the benchmark and the statistics overlay).</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Of <see cref="LastDrawCalls"/>, those of the sun's shadow pass.</summary>
    public int LastShadowDrawCalls { get; private set; }
    /// <summary>Of <see cref="LastDrawCalls"/>, the batches of particles and trails.</summary>
    public int LastBatches { get; private set; }
    public int LastCulled { get; private set; }
    long _sumDrawCalls, _sumShadowDrawCalls, _sumBatches, _sumCulled;

    public RaylibRenderer(RendererOptions options, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Title)) throw new ArgumentException("the window needs a title", nameof(options));
        Options = options;
        _log = log;
        var flags = (RL.ConfigFlags)0;
        if (Options.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (Options.Msaa) flags |= RL.ConfigFlags.Msaa4xHint;
        if (Options.VSync) flags |= RL.ConfigFlags.VSyncHint;
        if (Options.Hidden) flags |= RL.ConfigFlags.HiddenWindow;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(Math.Max(160, Options.Width), Math.Max(120, Options.Height), Options.Title);
        if (!RL.Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open the game window (is a display available?)");
        // Escape is the game's back key, not a way to close the window.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetWindowMinSize(320, 180);
        if (Options.TargetFps > 0) RL.Raylib.SetTargetFPS(Options.TargetFps);
        _shader = new SceneShader();
        _post = new PostEffects();
        _material = RL.Raylib.LoadMaterialDefault();
        _white = LoadTexture(Texture.Solid(Color.White));
        _particle = LoadTexture(SoftDot(32));
        _painter = new RaylibUiPainter(_gpu);
    }

    public Vector2 ScreenSize => _disposed ? Vector2.Zero : new Vector2(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
    public bool CloseRequested => !_disposed && RL.Raylib.WindowShouldClose();

    public void Render(World world)
    {
        if (_disposed) return;
        _lastWorld = world;
        RL.Raylib.BeginDrawing();
        // The frame is always finished, so a failed draw can't leave the window half set up.
        try { DrawFrame(world); }
        finally { RL.Raylib.EndDrawing(); }
        if (++_frames % 300 == 0) { _gpu.Sweep(); _post.Sweep(); }
    }

    /// <summary>Writes the current picture (the last frame drawn again) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_disposed || _lastWorld == null) return false;
        Rlgl_LoadIdentity();
        try { DrawFrame(_lastWorld); }
        catch (Exception e)
        {
            _log?.Warn($"screenshot not taken: drawing failed: {e.Message}");
            return false;
        }
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255; // the window is opaque
            Screenshot.WritePng(path, image.Width, image.Height, pixels);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log?.Warn($"screenshot not written to '{path}': {e.Message}");
            return false;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    static void Rlgl_LoadIdentity()
    {
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
    }

    // ---------- one frame ----------

    void DrawFrame(World world)
    {
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
        var cameras = _cameras;
        Camera.FillDrawOrder(world, cameras);
        var renderers = world.Active<MeshRenderer>();
        var emitters = world.Active<ParticleEmitter>();
        var trails = world.Active<TrailRenderer>();
        var light = Light.Main(world);
        var shake = ScreenEffects.Get(world).CurrentOffset;
        LastDrawCalls = 0; LastCulled = 0; LastBatches = 0;
        DrawShadowMap(cameras, renderers, light);
        LastShadowDrawCalls = LastDrawCalls;

        // Off-screen pictures first, so UI images of them show this frame's view.
        foreach (var cam in cameras)
            if (cam.TargetTexture != null) DrawCamera(cam, renderers, emitters, trails, light, Vector2.Zero);
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture != null) continue;
            var (blur, grade) = PostEffects.Of(cam);
            if (blur == null && grade == null) { DrawCamera(cam, renderers, emitters, trails, light, shake); continue; }
            var rect = cam.PixelRect;
            float scale = RenderScale();
            int w = (int)(rect.Width * scale), h = (int)(rect.Height * scale);
            if (w < 1 || h < 1) continue;
            var picture = _post.TargetFor(cam, w, h);
            DrawCamera(cam, renderers, emitters, trails, light, shake, picture);
            _post.Present(picture, rect, blur, grade);
        }

        DrawLabels(world, cameras);
        DrawOverlays(world);
        _sumDrawCalls += LastDrawCalls; _sumShadowDrawCalls += LastShadowDrawCalls; _sumBatches += LastBatches; _sumCulled += LastCulled;
    }

    /// <summary>What the frames drawn so far cost on average: the figures a benchmark reads from the log.</summary>
    public string Statistics()
    {
        double n = Math.Max(1, _frames);
        return $"{_frames} frames, {_sumDrawCalls / n:0.0} draw calls a frame ({_sumShadowDrawCalls / n:0.0} of them for the sun's shadow, {_sumBatches / n:0.0} particle and trail batches), {_sumCulled / n:0.0} meshes culled";
    }

    /// <summary>Draws one camera's view: into its target texture, into <paramref name="into"/> (a picture for camera effects) or onto the screen.</summary>
    void DrawCamera(Camera cam, ActiveBehaviours<MeshRenderer> renderers, ActiveBehaviours<ParticleEmitter> emitters, ActiveBehaviours<TrailRenderer> trails, Light? light, Vector2 shake,
        RL.RenderTexture2D? into = null)
    {
        var rect = cam.PixelRect;
        if (rect.Width < 1 || rect.Height < 1) return;
        int x, y, w, h;
        bool offscreen = into != null || cam.TargetTexture != null;
        if (into is { } picture)
        {
            RL.Raylib.BeginTextureMode(picture);
            (x, y, w, h) = (0, 0, picture.Texture.Width, picture.Texture.Height);
        }
        else
        {
            if (offscreen) RL.Raylib.BeginTextureMode(_gpu.TargetOf(cam.TargetTexture!));
            int fbHeight = offscreen ? cam.TargetTexture!.Height : RL.Raylib.GetRenderHeight();
            float scale = offscreen ? 1 : RenderScale();
            x = (int)(rect.X * scale); w = (int)(rect.Width * scale); h = (int)(rect.Height * scale);
            y = fbHeight - (int)(rect.Y * scale) - h; // OpenGL counts rows from the bottom
        }

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(x, y, w, h);
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(x, y, w, h);
        if (cam.ClearDepthOnly)
        {
            RL.Rlgl.ColorMask(false, false, false, false);
            RL.Rlgl.ClearScreenBuffers();
            RL.Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // With a sky the clear colour is its horizon: the dome then only needs its upper half.
            var c = cam.HorizonColor ?? cam.ClearColor;
            RL.Rlgl.ClearColor(c.R, c.G, c.B, 255);
            RL.Rlgl.ClearScreenBuffers();
        }

        var view = ViewMatrices.View(cam);
        var proj = ViewMatrices.Projection(cam, shake);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf((float*)&proj);
        // Not pushed: in model-view mode rlgl's push switches to its separate vertex transform.
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf((float*)&view);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(ViewMatrices.SceneCullFace);

        try
        {
            _shader.SetFrame(light, cam);
            bool shadowed = cam == _shadowCamera && _shadowMap != null;
            _shader.SetShadow(shadowed, shadowed ? Matrix4x4.Transpose(_shadowMap!.LightViewProjection) : default, light?.ShadowStrength ?? 0, _shadowMap?.Size ?? 1, _shadowMap?.ComparesInSampler ?? false);
            _material.Maps[(int)RL.MaterialMapIndex.Normal].Texture = shadowed
                ? new RL.Texture2D { Id = _shadowMap!.DepthTexture, Width = _shadowMap.Size, Height = _shadowMap.Size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 }
                : default;
            if (cam.HorizonColor is { } horizon && !cam.ClearDepthOnly) DrawSky(cam, horizon);
            DrawSurfaces(cam, renderers, shadowed);
            DrawTrails(cam, trails);
            DrawParticles(cam, emitters);
        }
        finally { RestoreAfterCamera(offscreen); }
    }

    // Puts back what a camera pass changed, also when drawing failed half way.
    static void RestoreAfterCamera(bool offscreen)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(ViewMatrices.DefaultCullFace);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableScissorTest();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        if (offscreen) RL.Raylib.EndTextureMode();
        else RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
    }

    static float RenderScale()
    {
        int sh = RL.Raylib.GetScreenHeight();
        return sh > 0 ? (float)RL.Raylib.GetRenderHeight() / sh : 1f;
    }

    void DrawSurfaces(Camera cam, ActiveBehaviours<MeshRenderer> renderers, bool shadowed)
    {
        _opaque.Clear();
        _transparent.Clear();
        var eye = cam.Object.Position;
        var view = cam.Snapshot();
        foreach (var r in renderers)
        {
            if (!r.Visible || r.Mesh is not { } mesh || mesh.TriangleCount == 0 || !cam.SeesLayer(r.Object.Layer)) continue;
            var m = r.Object.LocalToWorld;
            var center = Vector3.Transform(mesh.BoundsCenter, m);
            var s = r.Object.LossyScale;
            float radius = mesh.BoundsSize.Length() / 2 * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!view.MayContainSphere(center, radius)) { LastCulled++; continue; }
            var entry = (r, m, Vector3.DistanceSquared(center, eye), shadowed && InShadowSquare(center, radius));
            if (r.DrawMaterial.IsTransparent) _transparent.Add(entry);
            else _opaque.Add(entry);
        }
        // Opaque surfaces by their order, then front to back: the software renderer shades only
        // what passes the depth test, so what is hidden is best drawn after what hides it.
        _opaque.Sort(FrontToBack);
        foreach (var (r, m, _, sun) in _opaque) DrawMesh(r.Mesh!, r.DrawMaterial, m, sun);
        if (_transparent.Count == 0) return;
        // Blended surfaces back to front, reading but not writing depth.
        _transparent.Sort(BackToFront);
        RL.Rlgl.DisableDepthMask();
        foreach (var (r, m, _, sun) in _transparent) DrawMesh(r.Mesh!, r.DrawMaterial, m, sun);
        RL.Rlgl.EnableDepthMask();
    }

    static readonly Comparison<(MeshRenderer r, Matrix4x4 m, float dist, bool sun)> FrontToBack = (a, b) =>
        a.r.DrawOrder != b.r.DrawOrder ? a.r.DrawOrder.CompareTo(b.r.DrawOrder) : a.dist.CompareTo(b.dist);
    static readonly Comparison<(MeshRenderer r, Matrix4x4 m, float dist, bool sun)> BackToFront = (a, b) => b.dist.CompareTo(a.dist);

    /// <summary>Whether a bounding sphere reaches into the square the sun's depth picture covers (only there can a shadow fall).</summary>
    bool InShadowSquare(Vector3 center, float radius)
    {
        var c = Vector4.Transform(new Vector4(center, 1), _shadowMap!.LightViewProjection);
        float r = radius / _shadowRange;
        return MathF.Abs(c.X) <= 1 + r && MathF.Abs(c.Y) <= 1 + r;
    }

    /// <summary>
    /// The sun's depth picture for the first screen camera, when the light casts shadows: every
    /// opaque surface that camera could show, inside the square around it and not much larger
    /// than it (cars, props, the gantry; not the track-wide merged scenery), drawn from the sun.
    /// </summary>
    void DrawShadowMap(List<Camera> cameras, ActiveBehaviours<MeshRenderer> renderers, Light? light)
    {
        _shadowCamera = null;
        if (light is not { Shadows: true } || _shadowFailed) return;
        Camera? cam = null;
        foreach (var c in cameras) if (c.TargetTexture == null && !c.Orthographic) { cam = c; break; }
        if (cam == null) return;
        if (_shadowMap == null)
        {
            _shadowMap = new ShadowMap(1024);
            if (!_shadowMap.Valid)
            {
                _log?.Warn("shadows are off: this driver cannot draw into a depth texture");
                _shadowMap.Dispose(); _shadowMap = null; _shadowFailed = true;
                return;
            }
        }
        float range = _shadowRange = MathF.Max(10f, light.ShadowRange);
        var forward = cam.Object.Forward; forward.Y = 0;
        var centre = cam.Object.Position + (forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) * range * 0.55f : Vector3.Zero);
        var vp = ShadowMap.SunView(light.Direction, centre, range, _shadowMap.Size);
        _shadowMap.Begin(vp);
        try
        {
            foreach (var r in renderers)
            {
                if (!r.Visible || !r.CastShadows || r.Mesh is not { } mesh || mesh.TriangleCount == 0 || !cam.SeesLayer(r.Object.Layer) || r.DrawMaterial.IsTransparent || r.DrawMaterial.Unlit) continue;
                var m = r.Object.LocalToWorld;
                var c = Vector4.Transform(new Vector4(Vector3.Transform(mesh.BoundsCenter, m), 1), vp);
                var sc = r.Object.LossyScale;
                float radius = mesh.BoundsSize.Length() / 2 * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z))) / range;
                // Meshes merged over a whole track would cost every vertex again for a few shadows near the viewer.
                if (radius > 1.5f || MathF.Abs(c.X) > 1 + radius || MathF.Abs(c.Y) > 1 + radius) continue;
                foreach (var p in _gpu.MeshParts(mesh)) { _shadowMap.Draw(p, m); LastDrawCalls++; }
            }
        }
        finally { _shadowMap.End(); }
        _shadowCamera = cam;
    }

    readonly Dictionary<(Color zenith, Color horizon), Mesh> _skies = new();
    static readonly Material SkyMaterial = new() { Unlit = true };

    /// <summary>A dome around the eye, behind everything: the colour overhead fading to the horizon.</summary>
    void DrawSky(Camera cam, Color horizon)
    {
        var zenith = cam.ClearColor;
        if (!_skies.TryGetValue((zenith, horizon), out var dome))
        {
            if (_skies.Count > 16) _skies.Clear();
            dome = SkyDome(zenith, horizon);
            _skies[(zenith, horizon)] = dome;
        }
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        _shader.SetFog(false);
        float r = MathF.Max(cam.Near * 4, cam.Orthographic ? 1 : cam.Far * 0.5f);
        var atEye = Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(cam.Object.Position);
        DrawMesh(dome, SkyMaterial, atEye);
        if (cam.CloudCover > 0)
        {
            _cloudDome ??= CloudDome();
            int cover = (int)MathF.Round(Math.Clamp(cam.CloudCover, 0f, 1f) * 10);
            if (!_cloudTextures.TryGetValue(cover, out var clouds)) _cloudTextures[cover] = clouds = SkyTextures.Clouds(256, cover / 10f, seed: 7);
            _cloudMaterial.MainTexture = clouds;
            _cloudMaterial.Color = cam.CloudColor;
            DrawMesh(_cloudDome, _cloudMaterial, atEye);
        }
        _shader.SetFog(true);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableDepthTest();
    }

    Mesh? _cloudDome;
    readonly Dictionary<int, Texture> _cloudTextures = new();
    readonly Material _cloudMaterial = new() { Unlit = true, Name = "clouds" };

    /// <summary>
    /// A dome over the eye carrying the cloud picture as a flat layer seen in perspective (its
    /// coordinates grow toward the horizon), fading out low in the sky where the haze takes over.
    /// </summary>
    static Mesh CloudDome()
    {
        const int segments = 32, rings = 10;
        var vertices = new List<Vector3>(); var uvs = new List<Vector2>(); var colors = new List<Color>(); var normals = new List<Vector3>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float elevation = (3f + 84f * ring / rings) * MathX.Deg2Rad;
            for (int seg = 0; seg <= segments; seg++)
            {
                float az = seg * MathF.Tau / segments;
                var d = new Vector3(MathF.Cos(elevation) * MathF.Sin(az), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(az));
                vertices.Add(d);
                normals.Add(-d);
                uvs.Add(new Vector2(d.X, d.Z) / (d.Y + 0.08f) * 0.22f);
                float fade = Math.Clamp((d.Y - 0.04f) / 0.25f, 0f, 1f);
                colors.Add(new Color(255, 255, 255, (byte)(fade * 255)));
            }
        }
        var indices = new List<int>();
        for (int ring = 0; ring < rings; ring++)
            for (int seg = 0; seg < segments; seg++)
            {
                int a = ring * (segments + 1) + seg, b = a + segments + 1;
                indices.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return new Mesh("clouds", vertices.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray());
    }

    /// <summary>The upper half of a sphere (a rim just below the horizon): the horizon colour rising to the zenith's.</summary>
    static Mesh SkyDome(Color zenith, Color horizon)
    {
        const int segments = 32, rings = 8;
        var vertices = new List<Vector3>(); var colors = new List<Color>(); var normals = new List<Vector3>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float elevation = (-4f + 94f * ring / rings) * MathX.Deg2Rad;
            for (int seg = 0; seg <= segments; seg++)
            {
                float az = seg * MathF.Tau / segments;
                var d = new Vector3(MathF.Cos(elevation) * MathF.Sin(az), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(az));
                vertices.Add(d);
                normals.Add(-d);
                colors.Add(d.Y <= 0 ? horizon : Color.Lerp(horizon, zenith, MathF.Pow(d.Y, 0.6f)));
            }
        }
        var indices = new List<int>();
        for (int ring = 0; ring < rings; ring++)
            for (int seg = 0; seg < segments; seg++)
            {
                int a = ring * (segments + 1) + seg, b = a + segments + 1;
                indices.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return new Mesh("sky", vertices.ToArray(), indices.ToArray(), normals.ToArray(), null, colors.ToArray());
    }

    void DrawMesh(Mesh mesh, Material mat, Matrix4x4 world, bool sunShadow = false)
    {
        var parts = _gpu.MeshParts(mesh);
        _material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = RaylibUiPainter.Rl(mat.Color);
        _material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = mat.MainTexture is { } t ? _gpu.TextureOf(t) : _white;
        _material.Shader = _shader.Use(mat, sunShadow);
        // A mirrored object (negative scale) turns its triangles inside out.
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) RL.Rlgl.SetCullFace(ViewMatrices.DefaultCullFace);
        var transform = Matrix4x4.Transpose(world); // Raylib takes column-vector matrices
        foreach (var p in parts) { RL.Raylib.DrawMesh(p, _material, transform); LastDrawCalls++; }
        if (mirrored) RL.Rlgl.SetCullFace(ViewMatrices.SceneCullFace);
    }

    void DrawParticles(Camera cam, ActiveBehaviours<ParticleEmitter> emitters)
    {
        bool any = false;
        foreach (var e in emitters) if (e.AliveCount > 0 && cam.SeesLayer(e.Object.Layer)) { any = true; break; }
        if (!any) return;
        var right = cam.Object.Right;
        var up = cam.Object.Up;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        foreach (var e in emitters)
        {
            if (e.AliveCount == 0 || !cam.SeesLayer(e.Object.Layer)) continue;
            RL.Rlgl.SetBlendMode(e.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            RL.Rlgl.SetTexture(_particle.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            var ps = e.Particles;
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i];
                var pos = e.WorldPositionOf(p);
                float half = e.SizeOf(p) / 2;
                var c = e.ColorOf(p);
                var r = right * half; var u = up * half;
                RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(pos - r - u, 0, 1); Vertex(pos + r - u, 1, 1); Vertex(pos + r + u, 1, 0); Vertex(pos - r + u, 0, 0);
            }
            RL.Rlgl.End();
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.SetTexture(0);
            LastBatches++; LastDrawCalls++;
        }
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Trails as ribbons through their points, blended, each stretch drawn apart.</summary>
    void DrawTrails(Camera cam, ActiveBehaviours<TrailRenderer> trails)
    {
        bool any = false;
        foreach (var t in trails) if (t.Points.Count > 1 && cam.SeesLayer(t.Object.Layer)) { any = true; break; }
        if (!any) return;
        var eye = cam.Object.Position;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.SetTexture(_white.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        foreach (var t in trails)
        {
            var pts = t.Points;
            if (pts.Count < 2 || !cam.SeesLayer(t.Object.Layer)) continue;
            float half = t.Width / 2;
            for (int i = 1; i < pts.Count; i++)
            {
                if (pts[i].StartsSegment) continue;
                var a = pts[i - 1]; var b = pts[i];
                var sa = Side(t, pts, i - 1, eye) * half;
                var sb = Side(t, pts, i, eye) * half;
                var c = t.Color;
                byte alphaA = (byte)(c.A * t.Fade(a)), alphaB = (byte)(c.A * t.Fade(b));
                RL.Rlgl.Color4ub(c.R, c.G, c.B, alphaA); Vertex(a.Position - sa, 0, 0);
                RL.Rlgl.Color4ub(c.R, c.G, c.B, alphaB); Vertex(b.Position - sb, 0, 1);
                RL.Rlgl.Color4ub(c.R, c.G, c.B, alphaB); Vertex(b.Position + sb, 1, 1);
                RL.Rlgl.Color4ub(c.R, c.G, c.B, alphaA); Vertex(a.Position + sa, 1, 0);
            }
        }
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        LastBatches++; LastDrawCalls++;
    }

    /// <summary>The unit sideways direction of a trail at point <paramref name="i"/>, along the bisector of its two segments.</summary>
    static Vector3 Side(TrailRenderer t, IReadOnlyList<TrailPoint> pts, int i, Vector3 eye)
    {
        var prev = i > 0 && !pts[i].StartsSegment ? pts[i - 1].Position : pts[i].Position;
        var next = i + 1 < pts.Count && !pts[i + 1].StartsSegment ? pts[i + 1].Position : pts[i].Position;
        var dir = next - prev;
        if (dir.LengthSquared() < 1e-12f) return Vector3.UnitX;
        var normal = t.FlatOnGround ? Vector3.UnitY : eye - pts[i].Position;
        var side = Vector3.Cross(normal, dir);
        return side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>World labels as text over each screen camera's view, nearest drawn last.</summary>
    void DrawLabels(World world, List<Camera> cameras)
    {
        var labels = world.Active<TextLabel3D>();
        if (labels.Count == 0) return;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture != null) continue;
            var rect = cam.PixelRect;
            _labels.Clear();
            var half = cam.HalfExtents;
            foreach (var l in labels)
            {
                if (string.IsNullOrEmpty(l.Text) || !cam.SeesLayer(l.Object.Layer)) continue;
                var wp = l.WorldPosition;
                var sp = cam.WorldToScreenPoint(wp);
                if (sp.Z <= cam.Near || sp.Z > MathF.Min(cam.Far, l.MaxDistance)) continue;
                float opacity = l.OpacityAt(Vector3.Distance(wp, cam.Object.Position));
                if (opacity <= 0.02f) continue;
                if (!l.Billboard && Vector3.Dot(l.Object.Forward, wp - cam.Object.Position) < 0) continue;
                float px = cam.Orthographic ? l.Size / (2 * half.Y) * rect.Height : l.Size / (2 * half.Y * sp.Z) * rect.Height;
                px = Math.Clamp(px, l.MinPixelSize, l.MaxPixelSize);
                if (!rect.Contains(new Vector2(sp.X, sp.Y))) continue;
                _labels.Add((l, sp, px, opacity));
            }
            if (_labels.Count == 0) continue;
            _labels.Sort((a, b) => b.screen.Z.CompareTo(a.screen.Z));
            _painter.PushClip(rect);
            foreach (var (l, sp, px, opacity) in _labels)
            {
                var size = _painter.MeasureText(l.Text, px);
                var at = new Vector2(sp.X - size.X / 2, sp.Y - size.Y);
                var color = new Color(l.Color.R, l.Color.G, l.Color.B, (byte)(l.Color.A * opacity));
                if (l.Shadow) _painter.DrawText(l.Text, at + new Vector2(MathF.Max(1, px / 12)), px, new Color(0, 0, 0, (byte)(color.A * 0.7f)));
                _painter.DrawText(l.Text, at, px, color);
            }
            _painter.ResetClips();
        }
    }

    void DrawOverlays(World world)
    {
        if (world.Overlays.Count == 0) return;
        _painter.ScreenSize = ScreenSize;
        // Stable by sort order: equal orders keep the order they were added in.
        var ordered = world.Overlays.Select((o, i) => (o, i)).OrderBy(p => p.o.SortOrder).ThenBy(p => p.i);
        foreach (var (overlay, _) in ordered)
        {
            if (!overlay.Visible) continue;
            try { overlay.Draw(_painter); }
            catch (Exception e) { world.Log.Error($"overlay {overlay.GetType().Name} failed to draw: {e}"); }
            _painter.ResetClips();
        }
    }

    // ---------- helpers ----------

    RL.Texture2D LoadTexture(Texture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var img = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.Raylib.LoadTextureFromImage(img);
            RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>A white dot fading out to its edge, the shape of every particle.</summary>
    static Texture SoftDot(int size)
    {
        var t = new Texture(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1 - d, 0, 1);
                t.SetPixel(x, y, new Color(255, 255, 255, (byte)(a * a * 255)));
            }
        return t;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_frames > 0) _log?.Info("renderer: " + Statistics());
        _painter.Dispose();
        _gpu.Dispose();
        RL.Raylib.UnloadTexture(_white);
        RL.Raylib.UnloadTexture(_particle);
        _shader.Dispose();
        _post.Dispose();
        _shadowMap?.Dispose();
        RL.Raylib.CloseWindow();
    }
}
