using System.Numerics;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// Camera effects applied after the scene is drawn: the camera draws into a picture of its
/// viewport's size, which is then put on screen through the radial blur and colour grading shader.
/// </summary>
internal sealed unsafe class PostEffects : IDisposable
{
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float blurStrength;
        uniform vec2 blurCenter;
        uniform float saturation;
        uniform float contrast;
        uniform float brightness;
        uniform vec3 tint;
        uniform float vignette;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c;
            if (blurStrength > 0.001)
            {
                // Average samples toward the centre: nothing moves there, the edges streak.
                vec2 toCenter = (blurCenter - uv) * blurStrength * 0.15;
                c = vec3(0.0);
                for (int i = 0; i < 16; i++) c += texture(texture0, uv + toCenter * (float(i) / 15.0)).rgb;
                c /= 16.0;
            }
            else c = texture(texture0, uv).rgb;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, saturation);
            c = (c - 0.5) * contrast + 0.5 + brightness;
            c *= tint;
            float d = distance(uv, vec2(0.5));
            c *= 1.0 - vignette * smoothstep(0.3, 0.8, d);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0) * fragColor;
        }
        """;

    readonly RL.Shader _shader;
    readonly int _blurStrength, _blurCenter, _saturation, _contrast, _brightness, _tint, _vignette;
    readonly Dictionary<Camera, RL.RenderTexture2D> _targets = new();

    public PostEffects()
    {
        // Raylib's own vertex shader for 2D drawing (null), this fragment shader.
        var source = System.Text.Encoding.UTF8.GetBytes(FragmentSource + "\0");
        fixed (byte* fs = source) _shader = RL.Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!RL.Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the camera effects shader did not compile");
        _blurStrength = Loc("blurStrength"); _blurCenter = Loc("blurCenter"); _saturation = Loc("saturation");
        _contrast = Loc("contrast"); _brightness = Loc("brightness"); _tint = Loc("tint"); _vignette = Loc("vignette");
    }

    int Loc(string name) => RL.Raylib.GetShaderLocation(_shader, name);

    /// <summary>The effects on a camera that draws to the screen, or nulls when it has none showing.</summary>
    public static (RadialBlurEffect? blur, ColorGradingEffect? grade) Of(Camera cam)
    {
        // A camera that keeps what is behind it can't be drawn apart and laid over; it gets no effects.
        if (cam.TargetTexture != null || cam.ClearDepthOnly) return (null, null);
        var blur = cam.Object.GetBehaviour<RadialBlurEffect>();
        var grade = cam.Object.GetBehaviour<ColorGradingEffect>();
        return (blur is { IsVisible: true } ? blur : null, grade is { IsVisible: true } ? grade : null);
    }

    /// <summary>The camera's off-screen picture of <paramref name="width"/> x <paramref name="height"/>, re-made when the size changes.</summary>
    public RL.RenderTexture2D TargetFor(Camera cam, int width, int height)
    {
        if (_targets.TryGetValue(cam, out var t))
        {
            if (t.Texture.Width == width && t.Texture.Height == height) return t;
            RL.Raylib.UnloadRenderTexture(t);
        }
        t = RL.Raylib.LoadRenderTexture(width, height);
        RL.Raylib.SetTextureFilter(t.Texture, RL.TextureFilter.Bilinear);
        _targets[cam] = t;
        return t;
    }

    /// <summary>Puts the camera's picture on screen in <paramref name="screenRect"/> through the effects.</summary>
    public void Present(RL.RenderTexture2D picture, RectF screenRect, RadialBlurEffect? blur, ColorGradingEffect? grade)
    {
        float strength = blur != null ? Math.Clamp(blur.Strength, 0, 1) : 0;
        // The picture is drawn flipped (render targets store the bottom row first), so is the centre.
        var center = blur != null ? new Vector2(blur.Center.X, 1 - blur.Center.Y) : new Vector2(0.5f);
        RL.Raylib.SetShaderValue(_shader, _blurStrength, strength, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(_shader, _blurCenter, center, RL.ShaderUniformDataType.Vec2);
        RL.Raylib.SetShaderValue(_shader, _saturation, grade?.Saturation ?? 1f, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(_shader, _contrast, grade?.Contrast ?? 1f, RL.ShaderUniformDataType.Float);
        RL.Raylib.SetShaderValue(_shader, _brightness, grade?.Brightness ?? 0f, RL.ShaderUniformDataType.Float);
        var tint = grade?.Tint ?? Color.White;
        RL.Raylib.SetShaderValue(_shader, _tint, new Vector3(tint.R, tint.G, tint.B) / 255f, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(_shader, _vignette, grade != null ? Math.Clamp(grade.Vignette, 0, 1) : 0f, RL.ShaderUniformDataType.Float);
        RL.Raylib.BeginShaderMode(_shader);
        var tex = picture.Texture;
        RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, tex.Width, -tex.Height),
            new RL.Rectangle(screenRect.X, screenRect.Y, screenRect.Width, screenRect.Height), Vector2.Zero, 0, RL.Color.White);
        RL.Raylib.EndShaderMode();
    }

    /// <summary>Frees the pictures of cameras that are gone.</summary>
    public void Sweep()
    {
        foreach (var cam in _targets.Keys.Where(c => c.IsDestroyed).ToList())
        {
            RL.Raylib.UnloadRenderTexture(_targets[cam]);
            _targets.Remove(cam);
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) RL.Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        RL.Raylib.UnloadShader(_shader);
    }
}
