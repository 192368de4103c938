using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// The shading of every mesh: a sky/ground ambient, one directional light (Lambert), a highlight
/// whose strength is the material's gloss, a faint rim and a fade into the sky with distance.
/// Everything is computed in the engine's world space.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLocal;
        void main()
        {
            fragLocal = vertexPosition;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same vertex work with the model matrix per instance: the normal matrix is the one raylib
    // would have passed for a single draw (the inverse transpose of the model matrix).
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLocal;
        void main()
        {
            fragLocal = vertexPosition;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = vec3(world);
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    // Wrap lighting lets soft materials take light a little past the shadow line; glass and metal
    // mirror the sky's gradient, most at grazing angles (Schlick's curve), and glass clouds over
    // towards its outline; patterns are painted from the mesh's own directions so they roll with it.
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragLocal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 zenithColor;
        uniform vec3 viewPosition;
        uniform vec3 emission;
        uniform float gloss;
        uniform float unlit;
        uniform float wrap;
        uniform float reflectivity;
        uniform float pattern;
        uniform vec4 patternColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        out vec4 finalColor;
        float sunlight(vec3 n)
        {
            if (shadowOn < 0.5) return 1.0;
            vec4 lp = lightVP * vec4(fragPosition + n * 0.02, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - 0.002;
            // Four texels round the point, weighed by how near it lies to each: smooth edges, not steps.
            vec2 st = p.xy * 512.0 - 0.5;
            vec2 f = fract(st);
            vec2 c = (floor(st) + 0.5) / 512.0;
            float t = 1.0 / 512.0;
            float a = step(z, texture(shadowMap, c).r);
            float b = step(z, texture(shadowMap, c + vec2(t, 0.0)).r);
            float d = step(z, texture(shadowMap, c + vec2(0.0, t)).r);
            float e = step(z, texture(shadowMap, c + vec2(t, t)).r);
            float lit = mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return mix(1.0, lit, clamp(min(edge.x, edge.y) * 5.0, 0.0, 1.0));
        }
        float patternMask(vec3 d, int kind)
        {
            if (kind == 1) {
                float a = atan(d.z, d.x);
                return smoothstep(0.55, 0.75, sin(a * 2.0 + d.y * 4.5) * 0.5 + 0.5);
            }
            if (kind == 2) {
                float blade = abs(d.x + 0.22 * sin(d.y * 2.6));
                return (1.0 - smoothstep(0.07, 0.15, blade)) * smoothstep(0.0, 0.35, 1.0 - abs(d.y));
            }
            if (kind == 3) {
                return smoothstep(0.35, 0.45, abs(fract(d.y * 2.2 + 0.25) - 0.5));
            }
            if (kind == 4) {
                vec3 c = floor(d * 13.0);
                float h = fract(sin(dot(c, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
                return step(0.86, h);
            }
            return 0.0;
        }
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toView = viewPosition - fragPosition;
            float dist = length(toView);
            vec3 v = toView / max(dist, 1e-4);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDirection);
            float ndl = dot(n, l);
            float diffuse = max((ndl + wrap) / (1.0 + wrap), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float g = clamp(gloss, 0.0, 1.0);
            float sharp = smoothstep(0.75, 1.0, g);
            float shininess = mix(12.0, 80.0, g) * (1.0 + 3.0 * sharp);
            float specular = pow(max(dot(n, h), 0.0), shininess) * g * (1.0 + 1.5 * sharp) * step(0.0, ndl);
            float ndv = max(dot(n, v), 0.0);
            float rim = pow(1.0 - ndv, 3.0) * 0.18;
            vec3 base = colDiffuse.rgb;
            int kind = int(pattern + 0.5);
            if (kind > 0) {
                base = mix(base, patternColor.rgb, patternMask(normalize(fragLocal + vec3(1e-5)), kind) * patternColor.a);
            }
            float sun = sunlight(n);
            specular *= sun;
            vec3 color = base * (ambient + lightColor * diffuse * sun) + lightColor * specular + skyColor * rim + emission;
            float alpha = colDiffuse.a;
            if (reflectivity > 0.0) {
                vec3 r = reflect(-v, n);
                vec3 mirrored = r.y > 0.0 ? mix(fogColor, zenithColor, sqrt(r.y)) : mix(fogColor, groundColor * 1.6, min(1.0, -r.y * 3.0));
                // Opaque surfaces that mirror are metals: they tint what they mirror with their own colour.
                mirrored = mix(mirrored * base * 1.5, mirrored, step(colDiffuse.a, 0.999));
                float fresnel = 0.04 + 0.96 * pow(1.0 - ndv, 5.0);
                color = mix(color, mirrored + lightColor * specular, reflectivity * (0.12 + 0.88 * fresnel));
                alpha = mix(alpha, 1.0, min(1.0, reflectivity * fresnel * 1.2));
            }
            color = mix(color, base + emission, unlit);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog);
            finalColor = vec4(color, alpha);
        }
        """;

    private readonly int lightDirectionLoc;
    private readonly int lightColorLoc;
    private readonly int skyColorLoc;
    private readonly int groundColorLoc;
    private readonly int viewPositionLoc;
    private readonly int emissionLoc;
    private readonly int glossLoc;
    private readonly int unlitLoc;
    private readonly int fogColorLoc;
    private readonly int fogRangeLoc;
    private readonly int zenithColorLoc;
    private readonly int wrapLoc;
    private readonly int reflectLoc;
    private readonly int patternLoc;
    private readonly int patternColorLoc;
    private readonly int lightViewProjectionLoc;
    private readonly int shadowOnLoc;
    private Material material;

    /// <param name="instanced">For <c>DrawMeshInstanced</c>: the model matrix comes per instance.</param>
    public LitShader(bool instanced = false)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        IsLit = Shader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(Shader);
        if (IsLit && instanced)
        {
            // raylib's instanced draw feeds the per-instance matrices to the model-matrix location.
            InstanceTransformLocation = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = InstanceTransformLocation;
        }
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        skyColorLoc = Raylib.GetShaderLocation(Shader, "skyColor");
        groundColorLoc = Raylib.GetShaderLocation(Shader, "groundColor");
        viewPositionLoc = Raylib.GetShaderLocation(Shader, "viewPosition");
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        glossLoc = Raylib.GetShaderLocation(Shader, "gloss");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
        zenithColorLoc = Raylib.GetShaderLocation(Shader, "zenithColor");
        wrapLoc = Raylib.GetShaderLocation(Shader, "wrap");
        reflectLoc = Raylib.GetShaderLocation(Shader, "reflectivity");
        patternLoc = Raylib.GetShaderLocation(Shader, "pattern");
        patternColorLoc = Raylib.GetShaderLocation(Shader, "patternColor");
        lightViewProjectionLoc = Raylib.GetShaderLocation(Shader, "lightVP");
        shadowOnLoc = Raylib.GetShaderLocation(Shader, "shadowOn");
        if (IsLit)
        {
            // raylib binds a material's maps to the samplers its shader names for them: the shadow
            // map rides in the occlusion map's place, which nothing else here uses.
            Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(Shader, "shadowMap");
        }
        material = Raylib.LoadMaterialDefault();
        if (IsLit)
        {
            material.Shader = Shader;
        }
    }

    public Shader Shader { get; }

    /// <summary>The per-instance model matrix attribute, or -1 when the shader has none.</summary>
    public int InstanceTransformLocation { get; } = -1;

    /// <summary>False when the machine could not compile the shader; meshes are then drawn flat.</summary>
    public bool IsLit { get; }

    public Material Material => material;

    public void SetFrame(in Lighting lighting, Vector3 viewPosition, float fogStart, float fogEnd)
    {
        if (!IsLit)
        {
            return;
        }

        Set(lightDirectionLoc, Vector3.Normalize(lighting.Direction));
        Set(lightColorLoc, lighting.LightColor);
        Set(skyColorLoc, lighting.SkyColor);
        Set(groundColorLoc, lighting.GroundColor);
        Set(fogColorLoc, lighting.FogColor);
        Set(zenithColorLoc, lighting.Zenith);
        Set(viewPositionLoc, viewPosition);
        Vector2 range = new(fogStart, fogEnd);
        Raylib.SetShaderValue(Shader, fogRangeLoc, &range, ShaderUniformDataType.Vec2);
    }

    /// <summary>The key light's shadows for this frame's draws, or none when <paramref name="map"/> is not ready.</summary>
    public void SetShadows(ShadowMap? map)
    {
        if (!IsLit)
        {
            return;
        }

        bool on = map is not null && map.IsReady;
        SetFloat(shadowOnLoc, on ? 1f : 0f);
        if (on)
        {
            Raylib.SetShaderValueMatrix(Shader, lightViewProjectionLoc, map!.LightViewProjection);
            material.Maps[(int)MaterialMapIndex.Occlusion].Texture = map.Depth;
        }
    }

    /// <summary>Sets what the next <c>DrawMesh</c> with <see cref="Material"/> uses.</summary>
    public void SetSurface(Vector4 color, Vector3 emission, float gloss, float alpha, bool unlit = false) =>
        SetSurface(new MeshBatcher.Surface(color, emission, gloss, unlit), alpha);

    /// <summary>Sets what the next <c>DrawMesh</c> with <see cref="Material"/> uses, pattern and reflection included.</summary>
    public void SetSurface(in MeshBatcher.Surface surface, float alpha)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToColor(surface.Color, alpha);
        if (!IsLit)
        {
            return;
        }

        Set(emissionLoc, surface.Emission);
        SetFloat(glossLoc, surface.Gloss);
        SetFloat(unlitLoc, surface.Unlit ? 1f : 0f);
        SetFloat(wrapLoc, surface.Wrap);
        SetFloat(reflectLoc, surface.Reflect);
        SetFloat(patternLoc, (float)surface.Pattern);
        Vector4 patternColor = surface.PatternColor;
        Raylib.SetShaderValue(Shader, patternColorLoc, &patternColor, ShaderUniformDataType.Vec4);
    }

    private void SetFloat(int loc, float value) => Raylib.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Float);

    private void Set(int loc, Vector3 value) => Raylib.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // The material owns the shader: this unloads both, and the material's maps.
        Raylib.UnloadMaterial(material);
    }
}

/// <summary>The light of a scene, in the engine's world space.</summary>
internal readonly record struct Lighting(Vector3 Direction, Vector3 LightColor, Vector3 SkyColor, Vector3 GroundColor, Vector3 FogColor)
{
    /// <summary>The sky's colour straight up, which glass and metal mirror above the horizon's.</summary>
    public Vector3 Zenith { get; init; } = new(0.36f, 0.58f, 0.9f);

    /// <summary>A warm sun from above, behind the viewer's left shoulder, over a pale blue sky.</summary>
    public static Lighting Default => new(
        Direction: new Vector3(0.35f, -1f, 0.45f),
        LightColor: new Vector3(0.62f, 0.59f, 0.54f),
        SkyColor: new Vector3(0.50f, 0.54f, 0.64f),
        GroundColor: new Vector3(0.30f, 0.27f, 0.29f),
        FogColor: new Vector3(0.80f, 0.88f, 0.97f));
}
