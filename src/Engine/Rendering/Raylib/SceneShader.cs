/*
 * Compiles one pair of GLSL sources into seven programs, one for each feature combination a draw
 * can ask for, then picks and feeds the right one per draw. For each camera SetFrame comes first:
 * it sends light, eye position and fog to all programs and switches shadows off. SetShadow follows
 * when the sun's depth picture is to be used, because SetFrame would undo an earlier call. Use
 * then runs once per material, sends the values that changed and returns the program to draw with.
 * Uniforms belong to a program, so each Variant keeps its own locations and its own record of what
 * was last sent.
 */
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
    /// <summary>
    /// Has no #version line, because Variant puts one in front together with the defines. Raylib
    /// finds the vertex attributes and the matrices mvp, matModel and matNormal by these names, and
    /// the outputs must match the fragment source's inputs. fragSun turns the sun's clip range
    /// -1..1 into picture coordinates 0..1, so a point in the middle of the sun's view lands on
    /// 0.5.
    /// </summary>
    const string VertexSource = """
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
        #ifdef SHADOW
        // The sun's view is orthographic, so its picture coordinates interpolate exactly across a triangle.
        uniform mat4 lightVP;
        out vec3 fragSun;
        #endif
        void main()
        {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            #ifdef SHADOW
            fragSun = (lightVP * vec4(fragWorld, 1.0)).xyz * 0.5 + 0.5;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One source, compiled once per combination of the features a draw needs. A software renderer
    // runs every line of a shader for every pixel, a branch not taken included, so a surface
    // without shadows, gloss or light must not carry their code.
    const string FragmentSource = """
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float worldUv;
        #ifdef LIT
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float gloss;
        #endif
        #ifdef SHADOW
        in vec3 fragSun;
        #ifdef COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec2 shadowTexel;
        uniform float shadowStrength;
        #endif
        out vec4 finalColor;

        #ifdef SHADOW
        // 1 in full sun, 0 in full shadow: four taps of the sun's depth picture, fading out at its edge.
        float SunShare(vec3 n, vec3 toLight)
        {
            vec3 p = fragSun;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0015 + 0.004 * (1.0 - max(dot(n, toLight), 0.0));
            vec2 texel = shadowTexel;
            #ifdef COMPARE
            float lit = texture(shadowMap, vec3(p.xy, p.z - bias));
            #else
            float lit = 0.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-1.0, -1.0) * texel).r ? 0.0 : 0.25;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(1.0, -1.0) * texel).r ? 0.0 : 0.25;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-1.0, 1.0) * texel).r ? 0.0 : 0.25;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(1.0, 1.0) * texel).r ? 0.0 : 0.25;
            #endif
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return mix(1.0, lit, clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0));
        }
        #endif

        void main()
        {
            vec2 uv = worldUv > 0.0 ? fragWorld.xz * worldUv : fragUv;
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            #ifdef LIT
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            float sun = 1.0;
            #ifdef SHADOW
            if (diffuse > 0.0) sun = 1.0 - shadowStrength * (1.0 - SunShare(n, toLight));
            #endif
            // Sky light from above, a darker bounce from the ground below.
            vec3 ambient = ambientColor * mix(0.55, 1.0, 0.5 + 0.5 * n.y);
            vec3 toEye = normalize(viewPos - fragWorld);
            float power = mix(48.0, 180.0, gloss);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, normalize(toLight + toEye)), 0.0), power) * (0.2 + 1.3 * gloss) : 0.0;
            rgb = base.rgb * (ambient + lightColor * diffuse * sun) + lightColor * highlight * sun;
            #ifdef GLOSS
            // Polished paint mirrors the sky, most at glancing angles.
            vec3 r = reflect(-toEye, n);
            vec3 sky = mix(fogColor * 0.4, mix(fogColor, ambientColor * 1.3, clamp(r.y * 1.5, 0.0, 1.0)), smoothstep(-0.15, 0.05, r.y));
            float fresnel = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
            rgb = mix(rgb, sky, gloss * (0.06 + 0.55 * fresnel));
            #endif
            #endif
            rgb += emission;
            float dist = length(viewPos - fragWorld);
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(rgb, fogColor, fog * fog), base.a);
        }
        """;

    /// <summary>
    /// The upper-case form of each name becomes a #define that the GLSL tests, so renaming a member
    /// here without the matching #ifdef silently drops that code. Compare only matters together
    /// with Shadow, as its tests sit inside the SHADOW blocks.
    /// </summary>
    [Flags]
    enum Feature { None = 0, Lit = 1, Shadow = 2, Gloss = 4, Compare = 8 }

    /// <summary>One compiled combination of features, with its uniform locations and the values last sent to it.</summary>
    sealed class Variant
    {
        public readonly RL.Shader Shader;
        public readonly int LightDir, LightColor, Ambient, Emission, ViewPos, FogColor, FogRange, UvTransform, Gloss, WorldUv, LightVP, ShadowStrength, ShadowTexel;
        /// <summary>
        /// These start at values that differ from ordinary material settings, so the first Use
        /// sends them. The raw material value is remembered, not the clamped one that was sent.
        /// </summary>
        public float LastGloss = -1, LastWorldUv = -1;
        /// <summary>
        /// NaN is unequal to everything, itself included, so the first comparison always sends. A
        /// plain number would not do, since a texture offset may hold it.
        /// </summary>
        public Vector4 LastUv = new(float.NaN);
        public Vector3 LastEmission = new(-1);

        public Variant(Feature features)
        {
            // #version has to be the first line of GLSL, so it leads and the defines follow: Lit |
            // Shadow gives "#version 330", "#define LIT", "#define SHADOW". None is left out by
            // hand because HasFlag is true for a zero flag on any value.
            var defines = "#version 330\n" + string.Concat(Enum.GetValues<Feature>().Where(f => f != Feature.None && features.HasFlag(f)).Select(f => $"#define {f.ToString().ToUpperInvariant()}\n"));
            Shader = RL.Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
            if (!RL.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"the scene shader ({features}) did not compile (OpenGL 3.3 is needed)");
            LightDir = Loc("lightDir"); LightColor = Loc("lightColor"); Ambient = Loc("ambientColor");
            Emission = Loc("emission"); ViewPos = Loc("viewPos"); FogColor = Loc("fogColor"); FogRange = Loc("fogRange");
            UvTransform = Loc("uvTransform"); Gloss = Loc("gloss"); WorldUv = Loc("worldUv"); LightVP = Loc("lightVP"); ShadowStrength = Loc("shadowStrength"); ShadowTexel = Loc("shadowTexel");
            // The sun's depth picture is bound as the material's third map (Raylib binds map i to texture unit i).
            unsafe { Shader.Locs[(int)RL.ShaderLocationIndex.MapNormal] = Loc("shadowMap"); }
        }

        /// <summary>
        /// Gives -1 for a uniform this combination does not have, such as lightDir in the unlit
        /// program. The Set overloads skip negative locations, so callers can send every value to
        /// every variant.
        /// </summary>
        int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

        /// <summary>
        /// Puts the starting values back, so the next Use of this variant sends all four material
        /// values again.
        /// </summary>
        public void Forget()
        {
            LastEmission = new Vector3(-1);
            LastUv = new Vector4(float.NaN);
            LastGloss = LastWorldUv = -1;
        }

        public void Set(int loc, float value) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Float); }
        public void Set(int loc, Vector2 value) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Vec2); }
        public void Set(int loc, Vector3 value) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Vec3); }
        public void Set(int loc, Vector4 value) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Vec4); }
    }

    readonly Dictionary<Feature, Variant> _variants = new();
    Feature _shadow;
    Vector2 _fog;

    public SceneShader()
    {
        // Use looks its combination up without a fallback, so each one it can build must be
        // compiled here: plain or glossy, times no shadow, plain depth reads or comparing sampler.
        // A new feature needs its combinations added.
        foreach (var lit in new[] { Feature.Lit, Feature.Lit | Feature.Gloss })
            foreach (var shadow in new[] { Feature.None, Feature.Shadow, Feature.Shadow | Feature.Compare })
                _variants[lit | shadow] = new Variant(lit | shadow);
        _variants[Feature.None] = new Variant(Feature.None);
    }

    /// <summary>Shadows on (with the sun's world-to-depth-picture matrix, column-vector form) or off, for the next draws.</summary>
    public void SetShadow(bool on, Matrix4x4 lightViewProjection, float strength, int mapSize, bool comparesInSampler)
    {
        // Use merges this into the features of lit surfaces. Compare has to agree with how the
        // depth texture is set up, because it decides the sampler type the shader declares.
        _shadow = on ? Feature.Shadow | (comparesInSampler ? Feature.Compare : 0) : Feature.None;
        if (!on) return;
        // Goes to all variants, since the materials to come are not known yet; those without
        // shadow code have location -1 and are passed over.
        foreach (var v in _variants.Values)
        {
            if (v.LightVP >= 0) RL.Raylib.SetShaderValueMatrix(v.Shader, v.LightVP, lightViewProjection);
            v.Set(v.ShadowStrength, Math.Clamp(strength, 0f, 1f));
            // The size of one depth texel in picture coordinates, 1/1024 for a map of 1024. The
            // lower bound of 1 avoids dividing by zero.
            v.Set(v.ShadowTexel, new Vector2(1f / Math.Max(1, mapSize)));
        }
    }

    /// <summary>
    /// Maps 0..255 to 0..1 and then scales without an upper limit, so 255 at intensity 1.5 gives
    /// 1.5.
    /// </summary>
    static Vector3 Rgb(Color c, float intensity = 1f) => new Vector3(c.R, c.G, c.B) / 255f * intensity;

    /// <summary>Per camera: light, eye position and fog.</summary>
    public void SetFrame(Light? light, Camera cam)
    {
        // Without a light in the scene a fixed, slightly warm sun shines down at a slant. The
        // direction runs from the sun to the scene; the shader negates it.
        var dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var lightColor = light != null ? Rgb(light.Color, light.Intensity) : new Vector3(1f, 0.96f, 0.9f);
        var ambient = light != null ? Rgb(light.AmbientColor, light.AmbientIntensity) : new Vector3(0.35f, 0.37f, 0.42f);
        float start = Math.Clamp(cam.FogStart, 0, 1);
        // An empty range means no fog, as the shader only fades when the end lies beyond the
        // start. With Far 200 and FogStart 0.5 the range is 100 to 200; at distance 150 the share
        // is 0.5, squared to 0.25.
        _fog = start >= 1 || cam.Orthographic ? Vector2.Zero : new Vector2(cam.Far * start, cam.Far);
        foreach (var v in _variants.Values)
        {
            v.Set(v.LightDir, dir);
            v.Set(v.LightColor, lightColor);
            v.Set(v.Ambient, ambient);
            v.Set(v.ViewPos, cam.Object.Position);
            v.Set(v.FogColor, Rgb(cam.HorizonColor ?? cam.ClearColor));
            v.Set(v.FogRange, _fog);
            v.Forget();
        }
        _shadow = Feature.None;
    }

    /// <summary>Turns the camera's fog off (the sky) and on again, for the unlit surfaces the sky is drawn with.</summary>
    public void SetFog(bool on)
    {
        // Only the unlit program is touched, so lit surfaces keep their fog. Turning it on
        // restores the range kept by the last SetFrame.
        var v = _variants[Feature.None];
        v.Set(v.FogRange, on ? _fog : Vector2.Zero);
    }

    /// <summary>
    /// Per draw: the program for the material's features (the sun's shadow only where
    /// <paramref name="inShadowReach"/> says one can fall on the surface), with the material's values
    /// sent (only those that changed).
    /// </summary>
    public RL.Shader Use(Material m, bool inShadowReach)
    {
        // Unlit wins over everything: such a material gets neither gloss nor shadow, whatever its
        // other values. A lit surface out of the shadow's reach gets the cheaper program without
        // shadow code.
        var features = m.Unlit ? Feature.None
            : Feature.Lit | (inShadowReach ? _shadow : 0) | (m.Gloss > 0 ? Feature.Gloss : 0);
        var v = _variants[features];
        var e = Rgb(m.Emission);
        if (e != v.LastEmission) { v.Set(v.Emission, e); v.LastEmission = e; }
        var uv = new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y);
        if (uv != v.LastUv) { v.Set(v.UvTransform, uv); v.LastUv = uv; }
        if (m.Gloss != v.LastGloss) { v.Set(v.Gloss, Math.Clamp(m.Gloss, 0f, 1f)); v.LastGloss = m.Gloss; }
        // Zero or less selects the mesh's own coordinates. Above zero it multiplies world x and z,
        // so at 0.5 one texture width covers two world units.
        if (m.WorldTextureScale != v.LastWorldUv) { v.Set(v.WorldUv, MathF.Max(0f, m.WorldTextureScale)); v.LastWorldUv = m.WorldTextureScale; }
        // The values now sit in this program, so the draw must be issued before another Use of the
        // same variant replaces them.
        return v.Shader;
    }

    public void Dispose()
    {
        // Clearing afterwards makes a second Dispose harmless, since no program is left to unload
        // twice.
        foreach (var v in _variants.Values) RL.Raylib.UnloadShader(v.Shader);
        _variants.Clear();
    }
}
