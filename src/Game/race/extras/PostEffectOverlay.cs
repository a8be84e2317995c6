using System.Numerics;
using System.Runtime.InteropServices;
using CashCircuit.Engine;
using RL = Raylib_cs;

namespace CashCircuit.Game.Race.Extras;

/// <summary>
/// Draws the cameras' post effects in the game window: after the 3D picture and before the UI, it
/// copies the picture into a texture and draws it back through one shader that does the radial
/// blur, the colour grading and the vignette. Costs nothing while every effect is off, and does
/// nothing headless (the effects keep their state for the game to read). The software renderer
/// runs a shader's every line for every pixel, untaken branches and loops included, so a frame
/// without blur draws through a second build of the shader that has no blur loop at all.
/// </summary>
public sealed class PostEffectOverlay : IOverlay
{
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    readonly World _world;
    PostShader _withBlur, _withoutBlur;
    RL.RenderTexture2D _target;
    bool _loaded, _failed;

    PostEffectOverlay(World world)
    {
        _world = world;
        world.Quitting += Unload;
    }

    /// <summary>Adds the overlay to the world once.</summary>
    public static PostEffectOverlay Install(World world)
    {
        if (world.Services.TryGet<PostEffectOverlay>() is { } existing) return existing;
        var o = new PostEffectOverlay(world);
        world.Services.Add(o);
        world.Overlays.Add(o);
        return o;
    }

    public int SortOrder => int.MinValue;
    public bool Visible => true;
    /// <summary>The effects drawn in the last frame.</summary>
    public PostEffectSettings Last { get; private set; }
    public int FramesDrawn { get; private set; }

    public void Draw(IUiPainter painter)
    {
        if (_failed || _world.Renderer is not RaylibRenderer) return;
        var fx = PostEffectSettings.Of(_world);
        Last = fx;
        if (!fx.Any) return;
        int w = RL.Raylib.GetRenderWidth(), h = RL.Raylib.GetRenderHeight();
        if (w < 1 || h < 1 || !Ensure(w, h)) return;

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        RL.Rlgl.BindFramebuffer(DrawFramebuffer, _target.Id);
        NativeRlgl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        RL.Rlgl.DisableFramebuffer();

        var shader = fx.Blur > 0 ? _withBlur : _withoutBlur;
        RL.Raylib.SetShaderValue(shader.Shader, shader.BlurLoc, fx.Blur, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(shader.Shader, shader.GradingLoc, fx.Grading, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(shader.Shader, shader.VignetteLoc, fx.Vignette, RL.ShaderUniformDataType.Float);
        RL.Raylib.BeginShaderMode(shader.Shader);
        // Render textures are stored bottom-up: a negative source height draws them upright.
        var src = new RL.Rectangle(0, 0, w, -h);
        RL.Raylib.DrawTexturePro(_target.Texture, src, new RL.Rectangle(0, 0, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight()), Vector2.Zero, 0, RL.Color.White);
        RL.Raylib.EndShaderMode();
        FramesDrawn++;
    }

    bool Ensure(int w, int h)
    {
        if (!_loaded)
        {
            if (PostShader.Load(blur: true) is not { } withBlur) return Failed();
            if (PostShader.Load(blur: false) is not { } withoutBlur)
            {
                RL.Raylib.UnloadShader(withBlur.Shader);
                return Failed();
            }
            (_withBlur, _withoutBlur) = (withBlur, withoutBlur);
            _loaded = true;
        }
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
            _target = RL.Raylib.LoadRenderTexture(w, h);
            RL.Raylib.SetTextureFilter(_target.Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(_target.Texture, RL.TextureWrap.Clamp);
        }
        return _target.Id != 0;
    }

    bool Failed()
    {
        _failed = true;
        _world.Log.Warn("the post effect shader did not compile; the race is drawn without blur and grading");
        return false;
    }

    void Unload()
    {
        if (!_loaded || !RL.Raylib.IsWindowReady()) return;
        if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
        RL.Raylib.UnloadShader(_withBlur.Shader);
        RL.Raylib.UnloadShader(_withoutBlur.Shader);
        _loaded = false;
        _target = default;
    }

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>One build of the post shader with the places of its three settings.</summary>
    readonly record struct PostShader(RL.Shader Shader, int BlurLoc, int GradingLoc, int VignetteLoc)
    {
        public static PostShader? Load(bool blur)
        {
            var source = FragmentSource.Replace("#version 330", "#version 330\n#define BLUR " + (blur ? "1" : "0"));
            var shader = RL.Raylib.LoadShaderFromMemory(VertexSource, source);
            if (!RL.Raylib.IsShaderValid(shader)) return null;
            return new PostShader(shader, RL.Raylib.GetShaderLocation(shader, "blur"),
                RL.Raylib.GetShaderLocation(shader, "grading"), RL.Raylib.GetShaderLocation(shader, "vignette"));
        }
    }

    // Radial blur: samples stepped toward the picture's centre, spread by the intensity and by the
    // distance from the centre, so the middle stays sharp and the edges streak. Without BLUR the
    // picture is read once.
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float blur;
        uniform float grading;
        uniform float vignette;
        out vec4 finalColor;
        const int SAMPLES = 12;
        void main()
        {
            vec2 uv = fragTexCoord;
        #if BLUR
            vec2 toCentre = vec2(0.5) - uv;
            vec3 col = vec3(0.0);
            float spread = blur * 4.0;
            float total = 0.0;
            for (int i = 0; i < SAMPLES; i++)
            {
                float k = float(i) / float(SAMPLES - 1);
                float wgt = 1.0 - 0.5 * k;
                col += texture(texture0, uv + toCentre * spread * k).rgb * wgt;
                total += wgt;
            }
            col /= total;
        #else
            vec3 col = texture(texture0, uv).rgb;
        #endif
            if (grading > 0.0)
            {
                vec3 graded = (col - 0.5) * 1.12 + 0.5;
                float luma = dot(graded, vec3(0.299, 0.587, 0.114));
                graded = mix(vec3(luma), graded, 1.15);
                graded *= vec3(1.04, 1.0, 0.95);
                col = mix(col, clamp(graded, 0.0, 1.0), grading);
            }
            if (vignette > 0.0)
            {
                float d = length((uv - vec2(0.5)) * vec2(1.0, 0.8));
                col *= 1.0 - vignette * smoothstep(0.35, 0.85, d);
            }
            finalColor = vec4(col, 1.0);
        }
        """;
}

/// <summary>The framebuffer copy of the native raylib library (the managed binding declares it without its arguments).</summary>
static class NativeRlgl
{
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    public static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
