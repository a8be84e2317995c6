using System.Numerics;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// The lit surface shader: texture (from the mesh's coordinates or laid flat in world space) x
/// material colour x vertex colour, lit by the sun (diffuse and a highlight, sharper on glossy
/// paint, which also mirrors the sky) and a sky/ground ambient, shaded by the sun's shadow map
/// when one is drawn, plus emission, faded into fog toward the far clip.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform; // xy scale, zw offset of the main texture
        out vec3 fragWorld;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float gloss;
        uniform float worldUv;
        uniform int shadowOn;
        uniform mat4 lightVP;
        uniform float shadowStrength;
        out vec4 finalColor;

        // 1 in full sun, 0 in full shadow: four taps of the sun's depth picture, fading out at its edge.
        float SunShare(vec3 n, vec3 toLight)
        {
            vec4 ls = lightVP * vec4(fragWorld, 1.0);
            vec3 p = ls.xyz * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0015 + 0.004 * (1.0 - max(dot(n, toLight), 0.0));
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-1.0, -1.0) * texel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(1.0, -1.0) * texel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-1.0, 1.0) * texel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(1.0, 1.0) * texel).r ? 0.0 : 1.0;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return mix(1.0, lit * 0.25, clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0));
        }

        void main()
        {
            vec2 uv = worldUv > 0.0 ? fragWorld.xz * worldUv : fragUv;
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toLight = -normalize(lightDir);
                float diffuse = max(dot(n, toLight), 0.0);
                float sun = 1.0;
                if (shadowOn == 1 && diffuse > 0.0) sun = 1.0 - shadowStrength * (1.0 - SunShare(n, toLight));
                // Sky light from above, a darker bounce from the ground below.
                vec3 ambient = ambientColor * mix(0.55, 1.0, 0.5 + 0.5 * n.y);
                vec3 toEye = normalize(viewPos - fragWorld);
                float power = mix(48.0, 180.0, gloss);
                float highlight = diffuse > 0.0 ? pow(max(dot(n, normalize(toLight + toEye)), 0.0), power) * (0.2 + 1.3 * gloss) : 0.0;
                rgb = base.rgb * (ambient + lightColor * diffuse * sun) + lightColor * highlight * sun;
                if (gloss > 0.0)
                {
                    // Polished paint mirrors the sky, most at glancing angles.
                    vec3 r = reflect(-toEye, n);
                    vec3 sky = mix(fogColor * 0.4, mix(fogColor, ambientColor * 1.3, clamp(r.y * 1.5, 0.0, 1.0)), smoothstep(-0.15, 0.05, r.y));
                    float fresnel = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
                    rgb = mix(rgb, sky, gloss * (0.06 + 0.55 * fresnel));
                }
            }
            rgb += emission;
            float dist = length(viewPos - fragWorld);
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(rgb, fogColor, fog * fog), base.a);
        }
        """;

    public RL.Shader Shader { get; }
    readonly int _lightDir, _lightColor, _ambient, _emission, _unlit, _viewPos, _fogColor, _fogRange, _uvTransform;
    readonly int _gloss, _worldUv, _shadowOn, _lightVP, _shadowStrength;
    float _lastGloss = -1, _lastWorldUv = -1;
    Vector4 _lastUv = new(float.NaN);
    int _lastUnlit = -1;
    Vector3 _lastEmission = new(-1);

    public SceneShader()
    {
        Shader = RL.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!RL.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile (OpenGL 3.3 is needed)");
        _lightDir = Loc("lightDir"); _lightColor = Loc("lightColor"); _ambient = Loc("ambientColor");
        _emission = Loc("emission"); _unlit = Loc("unlit"); _viewPos = Loc("viewPos");
        _fogColor = Loc("fogColor"); _fogRange = Loc("fogRange"); _uvTransform = Loc("uvTransform");
        _gloss = Loc("gloss"); _worldUv = Loc("worldUv"); _shadowOn = Loc("shadowOn"); _lightVP = Loc("lightVP"); _shadowStrength = Loc("shadowStrength");
        // The sun's depth picture is bound as the material's third map (Raylib binds map i to texture unit i).
        unsafe { Shader.Locs[(int)RL.ShaderLocationIndex.MapNormal] = Loc("shadowMap"); }
    }

    /// <summary>Shadows on (with the sun's world-to-depth-picture matrix, column-vector form) or off, for the next draws.</summary>
    public void SetShadow(bool on, Matrix4x4 lightViewProjection, float strength)
    {
        RL.Raylib.SetShaderValue(Shader, _shadowOn, on ? 1 : 0, RL.ShaderUniformDataType.Int);
        if (!on) return;
        RL.Raylib.SetShaderValueMatrix(Shader, _lightVP, lightViewProjection);
        RL.Raylib.SetShaderValue(Shader, _shadowStrength, Math.Clamp(strength, 0f, 1f), RL.ShaderUniformDataType.Float);
    }

    int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

    static Vector3 Rgb(Color c, float intensity = 1f) => new Vector3(c.R, c.G, c.B) / 255f * intensity;

    /// <summary>Per camera: light, eye position and fog.</summary>
    public void SetFrame(Light? light, Camera cam)
    {
        var dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var lightColor = light != null ? Rgb(light.Color, light.Intensity) : new Vector3(1f, 0.96f, 0.9f);
        var ambient = light != null ? Rgb(light.AmbientColor, light.AmbientIntensity) : new Vector3(0.35f, 0.37f, 0.42f);
        RL.Raylib.SetShaderValue(Shader, _lightDir, dir, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(Shader, _lightColor, lightColor, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(Shader, _ambient, ambient, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(Shader, _viewPos, cam.Object.Position, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(Shader, _fogColor, Rgb(cam.HorizonColor ?? cam.ClearColor), RL.ShaderUniformDataType.Vec3);
        float start = Math.Clamp(cam.FogStart, 0, 1);
        _fog = start >= 1 || cam.Orthographic ? Vector2.Zero : new Vector2(cam.Far * start, cam.Far);
        SetFog(true);
        _lastUnlit = -1;
        _lastEmission = new Vector3(-1);
        _lastUv = new Vector4(float.NaN);
        _lastGloss = _lastWorldUv = -1;
    }

    Vector2 _fog;

    /// <summary>Turns the camera's fog off (the sky) and on again.</summary>
    public void SetFog(bool on) => RL.Raylib.SetShaderValue(Shader, _fogRange, on ? _fog : Vector2.Zero, RL.ShaderUniformDataType.Vec2);

    /// <summary>Per draw: the material's own switches (only sent when they change).</summary>
    public void SetMaterial(Material m)
    {
        int unlit = m.Unlit ? 1 : 0;
        if (unlit != _lastUnlit) { RL.Raylib.SetShaderValue(Shader, _unlit, unlit, RL.ShaderUniformDataType.Int); _lastUnlit = unlit; }
        var e = Rgb(m.Emission);
        if (e != _lastEmission) { RL.Raylib.SetShaderValue(Shader, _emission, e, RL.ShaderUniformDataType.Vec3); _lastEmission = e; }
        var uv = new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y);
        if (uv != _lastUv) { RL.Raylib.SetShaderValue(Shader, _uvTransform, uv, RL.ShaderUniformDataType.Vec4); _lastUv = uv; }
        if (m.Gloss != _lastGloss) { RL.Raylib.SetShaderValue(Shader, _gloss, Math.Clamp(m.Gloss, 0f, 1f), RL.ShaderUniformDataType.Float); _lastGloss = m.Gloss; }
        if (m.WorldTextureScale != _lastWorldUv) { RL.Raylib.SetShaderValue(Shader, _worldUv, MathF.Max(0f, m.WorldTextureScale), RL.ShaderUniformDataType.Float); _lastWorldUv = m.WorldTextureScale; }
    }

    public void Dispose() => RL.Raylib.UnloadShader(Shader);
}
