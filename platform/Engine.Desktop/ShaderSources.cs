namespace Engine.Desktop;

/// <summary>
/// The GLSL programs of the shipped shaders, by program key (<see cref="Shader.Program"/>). Every
/// uniform a program reads is named after the shader property it stands for; a texture property
/// "_X" also has its tiling and offset in "_X_ST". A shader's clip variant compiles the same
/// source with CLIP_AREA defined: pixels whose world x/y lie outside "_Area" are dropped.
/// The unlit program also takes a mesh's baked lightmap ("lightmap" at uv1 through "lightmapST").
/// The unlit and fish programs have a batched variant that reads the per-object values from vertex data.
/// The fish program's ice sparkles lie over the drawn picture's texture rectangle ("pictureRect").
/// UI draws reach the outline program with the second and third UV channels packed into the
/// vertex normal (uMin, vMin, uMax) and the position's z (vMax).
/// </summary>
internal static class ShaderSources
{
    private const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _MainTex_ST;
        uniform vec4 lightmapST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        out vec2 fragLightUv;
        #ifdef BATCHED
        in vec4 batchTint;
        in vec4 batchHitColor;
        in vec3 batchFish;
        in vec4 batchPicture;
        flat out vec4 fragTint;
        flat out vec4 fragHitColor;
        flat out vec3 fragFish;
        flat out vec4 fragPicture;
        #endif
        void main()
        {
        #ifdef BATCHED
            fragTint = batchTint;
            fragHitColor = batchHitColor;
            fragFish = batchFish;
            fragPicture = batchPicture;
        #endif
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragLightUv = vertexTexCoord2 * lightmapST.xy + lightmapST.zw;
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared head of the fragment programs: inputs, the clip test, and the scene's fog by the
    // distance from the eye ("fogParams": mode 0 off, 1 linear, 2 exponential, 3 squared; density;
    // start; end). FOG blends toward the fog colour, FOG_ADD fades added light out.
    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        out vec4 finalColor;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        uniform vec3 eyePosition;
        float fogKeep()
        {
            if (fogParams.x < 0.5) return 1.0;
            float d = distance(fragWorld, eyePosition);
            if (fogParams.x < 1.5) return clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 1e-5), 0.0, 1.0);
            float k = fogParams.y * d;
            return clamp(fogParams.x < 2.5 ? exp(-k) : exp(-k * k), 0.0, 1.0);
        }
        #ifdef WITH_FOG
        #define FOG(c) vec4(mix(fogColor.rgb, (c).rgb, fogKeep()), (c).a)
        #define FOG_ADD(c) vec4((c).rgb * fogKeep(), (c).a)
        #else
        #define FOG(c) (c)
        #define FOG_ADD(c) (c)
        #endif
        #ifdef BATCHED
        flat in vec4 fragTint;
        flat in vec4 fragHitColor;
        flat in vec3 fragFish;
        flat in vec4 fragPicture;
        #endif
        #ifdef CLIP_AREA
        uniform vec4 _Area;
        #define CLIP() if (fragWorld.x < _Area.x || fragWorld.y < _Area.y || fragWorld.x > _Area.z || fragWorld.y > _Area.w) discard
        #else
        #define CLIP()
        #endif

        """;

    // A baked lightmap ("lightmapOn") multiplies the colour by twice its own: mid grey keeps it.
    private const string Unlit = FragmentHead + """
        in vec2 fragLightUv;
        uniform sampler2D _MainTex;
        #ifdef BATCHED
        #define _Color fragTint
        #else
        uniform vec4 _Color;
        #endif
        uniform sampler2D lightmap;
        uniform float lightmapOn;
        void main()
        {
            CLIP();
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        #ifdef WITH_LIGHTMAP
            if (lightmapOn > 0.5) c.rgb *= 2.0 * texture(lightmap, fragLightUv).rgb;
        #endif
            finalColor = FOG(c);
        }
        """;

    private const string Grey = FragmentHead + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        void main()
        {
            CLIP();
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    private const string Particle = FragmentHead + """
        uniform sampler2D _MainTex;
        uniform vec4 _TintColor;
        void main()
        {
            CLIP();
            finalColor = FOG_ADD(2.0 * fragColor * _TintColor * texture(_MainTex, fragTexCoord));
        }
        """;

    // The hit flash lifts the colour toward "_Hit_Color" while "_Hit" is on; the ice look blends
    // toward pale blue by "_FrezonToggle".
    private const string Fish = FragmentHead + """
        uniform sampler2D _MainTex;
        #ifdef BATCHED
        #define _Color fragTint
        #define _Hit fragFish.x
        #define _Hit_Color fragHitColor
        #define _FrezonToggle fragFish.y
        #define _Alpha fragFish.z
        #define pictureRect fragPicture
        #else
        uniform vec4 pictureRect;
        uniform vec4 _Color;
        uniform float _Hit;
        uniform vec4 _Hit_Color;
        uniform float _FrezonToggle;
        uniform float _Alpha;
        #endif
        void main()
        {
            CLIP();
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        #ifdef WITH_HIT
            if (_Hit > 0.5) c.rgb = min(c.rgb * _Hit_Color.rgb * 1.3 + _Hit_Color.rgb * 0.35 * _Hit_Color.a, vec3(1.0));
        #endif
        #ifdef WITH_ICE
            if (_FrezonToggle > 0.0)
            {
                float ice = clamp(_FrezonToggle * 5.0, 0.0, 1.0);
                float l = dot(c.rgb, vec3(0.3, 0.59, 0.11));
                c.rgb = mix(c.rgb, vec3(0.55, 0.8, 1.0) * (0.55 + 0.6 * l), ice);
                // Sparkles: a bright dot in about one cell of eight of a 12 x 12 grid over the picture
                // ("pictureRect": its texture rectangle, min then max, a part of an atlas or all of a texture).
                vec2 grid = (fragTexCoord - pictureRect.xy) / max(pictureRect.zw - pictureRect.xy, vec2(1e-6)) * 12.0;
                float pick = fract(sin(dot(floor(grid), vec2(12.9898, 78.233))) * 43758.5453);
                float spot = 1.0 - smoothstep(0.12, 0.32, length(fract(grid) - 0.5));
                c.rgb = mix(c.rgb, vec3(1.0), step(0.875, pick) * spot * ice * step(0.05, c.a));
            }
        #endif
            c.a *= _Alpha;
            finalColor = FOG(c);
        }
        """;

    private const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragRect;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragRect = vec4(vertexNormal, vertexPosition.z);
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // Inside the triangle's own UV rectangle the picture shows; the rim around it takes
    // "_OutlineColor" wherever the picture lies within "_OutlineThickness" units.
    private const string Outline = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragRect;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _OutlineColor;
        uniform float _OutlineThickness;
        out vec4 finalColor;
        float inside(vec2 uv)
        {
            vec2 s = step(fragRect.xy, uv) * step(uv, fragRect.zw);
            return s.x * s.y;
        }
        vec4 at(vec2 uv) { return texture(_MainTex, uv) * inside(uv); }
        void main()
        {
            vec4 c = at(fragTexCoord) * _Color * fragColor;
            vec2 unit = vec2(abs(dFdx(fragTexCoord.x)) + abs(dFdy(fragTexCoord.x)), abs(dFdx(fragTexCoord.y)) + abs(dFdy(fragTexCoord.y)));
            vec2 reach = unit * _OutlineThickness;
            float a = 0.0;
            for (int i = 0; i < 12; i++)
            {
                float t = 6.2831853 * float(i) / 12.0;
                a = max(a, at(fragTexCoord + vec2(cos(t), sin(t)) * reach).a);
            }
            vec4 rim = vec4(_OutlineColor.rgb, _OutlineColor.a * a * fragColor.a);
            float alpha = c.a + rim.a * (1.0 - c.a);
            finalColor = vec4(alpha > 0.0 ? (c.rgb * c.a + rim.rgb * rim.a * (1.0 - c.a)) / alpha : vec3(0.0), alpha);
        }
        """;

    private const string RadialBlur = FragmentHead + """
        uniform sampler2D _MainTex;
        uniform float _Level;
        uniform float _CenterX;
        uniform float _CenterY;
        uniform float _BufferRadius;
        void main()
        {
            vec2 dir = vec2(_CenterX, _CenterY) - fragTexCoord;
            float dist = length(dir);
            vec2 stepUv = dist > 0.0 ? dir / dist * max(dist - _BufferRadius, 0.0) * _Level * 0.01 : vec2(0.0);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 12; i++) sum += texture(_MainTex, fragTexCoord + stepUv * (float(i) / 11.0));
            finalColor = sum / 12.0;
        }
        """;

    // Cracks running out from the centre: thin bright lines, the pieces between them shifted a little.
    private const string Broken = FragmentHead + """
        uniform sampler2D _MainTex;
        void main()
        {
            vec2 p = fragTexCoord - vec2(0.5);
            float r = length(p);
            float sector = 6.2831853 / 7.0;
            float a = mod(atan(p.y, p.x) + 3.1415927, sector);
            float crack = 1.0 - smoothstep(0.0, 0.004, abs(a - sector * 0.5) * r);
            vec2 shift = p * 0.015 * step(sector * 0.5, a);
            vec4 c = texture(_MainTex, fragTexCoord + shift);
            c.rgb = mix(c.rgb, vec3(1.0), crack * 0.8);
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vec2(0.0);
            fragColor = vec4(1.0);
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Caster = FragmentHead + """
        uniform vec4 _Color;
        void main()
        {
            finalColor = vec4(_Color.rgb, 1.0);
        }
        """;

    private const string StencilMask = FragmentHead + """
        void main()
        {
            CLIP();
            finalColor = vec4(0.0);
        }
        """;

    // World points go through "projectorMatrix" (world to the projector's clip space); inside its
    // volume the shadow texture's alpha darkens the receiver by "_Alpha".
    private const string ProjectorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 projectorMatrix;
        out vec4 fragProjected;
        void main()
        {
            fragProjected = projectorMatrix * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Projector = """
        #version 330
        in vec4 fragProjected;
        uniform sampler2D _ShadowTex;
        uniform vec4 _ShadowTex_ST;
        uniform float _Alpha;
        out vec4 finalColor;
        void main()
        {
            if (fragProjected.w <= 0.0) discard;
            vec3 ndc = fragProjected.xyz / fragProjected.w;
            if (any(greaterThan(abs(ndc), vec3(1.0)))) discard;
            vec2 uv = (ndc.xy * 0.5 + 0.5) * _ShadowTex_ST.xy + _ShadowTex_ST.zw;
            finalColor = vec4(0.0, 0.0, 0.0, texture(_ShadowTex, uv).a * _Alpha);
        }
        """;

    // Four diagonal taps "offset" texture units away and the centre, equally weighted: run pass after
    // pass, a sharp edge spreads by about the offset per pass.
    private const string Blur = FragmentHead + """
        uniform sampler2D _MainTex;
        uniform float offset;
        void main()
        {
            vec2 o = vec2(offset);
            vec4 c = texture(_MainTex, fragTexCoord);
            c += texture(_MainTex, fragTexCoord + o);
            c += texture(_MainTex, fragTexCoord - o);
            c += texture(_MainTex, fragTexCoord + vec2(o.x, -o.y));
            c += texture(_MainTex, fragTexCoord + vec2(-o.x, o.y));
            finalColor = c * 0.2;
        }
        """;

    // The captured picture about its centre: shrunk by "_scale", swirled by "_twist" (a turn of
    // _twist / 5 radians at the centre, none at the rim) and faded by "_alpha".
    private const string Capture = FragmentHead + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _scale;
        uniform float _alpha;
        uniform float _twist;
        void main()
        {
            vec2 p = (fragTexCoord - vec2(0.5)) / max(_scale, 0.0001);
            float k = clamp(1.0 - length(p) * 2.0, 0.0, 1.0);
            float a = _twist * 0.2 * k * k;
            p = vec2(cos(a) * p.x - sin(a) * p.y, sin(a) * p.x + cos(a) * p.y);
            vec2 uv = p + vec2(0.5);
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) discard;
            vec4 c = texture(_MainTex, uv) * _Color * fragColor;
            c.a *= clamp(_alpha, 0.0, 1.0);
            finalColor = c;
        }
        """;

    // UI draws reach the spotlight with each vertex's root-canvas position (uv3) in its texture
    // coordinates; it samples no texture. It dims by "_Color" times the vertex colour outside the
    // circle of radius "_Silder" at "_Center"; the edge is "_Soft" wide.
    private const string SpotlightVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec2 fragCanvas;
        void main()
        {
            fragColor = vertexColor;
            fragCanvas = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    private const string Spotlight = """
        #version 330
        in vec4 fragColor;
        in vec2 fragCanvas;
        uniform vec4 _Color;
        uniform vec4 _Center;
        uniform float _Silder;
        uniform float _Soft;
        out vec4 finalColor;
        void main()
        {
            vec4 c = _Color * fragColor;
            float edge = max(_Soft, 0.001) * 0.5;
            c.a *= smoothstep(_Silder - edge, _Silder + edge, distance(fragCanvas, _Center.xy));
            finalColor = c;
        }
        """;

    private static readonly Dictionary<string, (string Vertex, string Fragment)> s_programs = new(StringComparer.Ordinal)
    {
        ["unlit"] = (MeshVertex, Unlit),
        ["grey"] = (MeshVertex, Grey),
        ["particle"] = (MeshVertex, Particle),
        ["fish"] = (MeshVertex, Fish),
        ["outline"] = (OutlineVertex, Outline),
        ["radialblur"] = (MeshVertex, RadialBlur),
        ["broken"] = (MeshVertex, Broken),
        ["caster"] = (PlainVertex, Caster),
        ["stencilmask"] = (PlainVertex, StencilMask),
        ["projector"] = (ProjectorVertex, Projector),
        ["blur"] = (MeshVertex, Blur),
        ["capture"] = (MeshVertex, Capture),
        ["spotlight"] = (SpotlightVertex, Spotlight),
    };

    /// <summary>
    /// True for the programs whose alpha is the main texture's times other factors ("_Color", vertex colour,
    /// "_Alpha"): where the texture's alpha is zero they leave an alpha or additive blend's target as it was.
    /// </summary>
    public static bool AlphaFollowsTexture(string program) => program is "unlit" or "fish" or "grey" or "particle";

    /// <summary>True for the programs whose alpha is exactly the main texture's x "_Color"'s x the vertex colour's.</summary>
    public static bool AlphaIsTextureColorVertex(string program) => program is "unlit" or "grey";

    /// <summary>True for the programs that read the second and third UV channels of UI vertices.</summary>
    public static bool WantsExtraUvs(string program) => program == "outline";

    /// <summary>True for the programs that take each UI vertex's root-canvas position (uv3) as its texture coordinates.</summary>
    public static bool WantsCanvasPositions(string program) => program == "spotlight";

    // The properties each batchable program reads per drawn object from vertex data in its batched
    // variant (BATCHED defined): "_Color" as batchTint, "_Hit_Color" as batchHitColor, "_Hit",
    // "_FrezonToggle" and "_Alpha" as batchFish.xyz. Draws of one batch differ only in these.
    private static readonly Dictionary<string, string[]> s_perObject = new(StringComparer.Ordinal)
    {
        ["unlit"] = ["_Color"],
        ["fish"] = ["_Color", "_Hit", "_Hit_Color", "_FrezonToggle", "_Alpha"],
    };

    /// <summary>The per-object properties of a program that has a batched variant; false for the others.</summary>
    public static bool TryGetPerObject(string program, out string[] properties)
    {
        if (s_perObject.TryGetValue(program, out var p) && s_programs.ContainsKey(program))
        {
            properties = p;
            return true;
        }
        properties = [];
        return false;
    }

    /// <summary>
    /// The sources of a program, CLIP_AREA defined for a clip variant, BATCHED for the batched one
    /// (<see cref="TryGetPerObject"/>) and WITH_FOG, WITH_LIGHTMAP, WITH_HIT, WITH_ICE for the parts
    /// of <paramref name="features"/> (a variant without a part draws as the whole program does
    /// wherever that part is off); false for an unknown key.
    /// </summary>
    public static bool TryGet(string program, bool clip, out string vertex, out string fragment, bool batched = false,
        ProgramFeatures features = ProgramFeatures.All)
    {
        if (!s_programs.TryGetValue(program, out var p))
        {
            vertex = fragment = string.Empty;
            return false;
        }
        vertex = batched ? Define(p.Vertex, "BATCHED") : p.Vertex;
        fragment = clip ? Define(p.Fragment, "CLIP_AREA") : p.Fragment;
        if (batched) fragment = Define(fragment, "BATCHED");
        if ((features & ProgramFeatures.Fog) != 0) fragment = Define(fragment, "WITH_FOG");
        if ((features & ProgramFeatures.Lightmap) != 0) fragment = Define(fragment, "WITH_LIGHTMAP");
        if ((features & ProgramFeatures.Hit) != 0) fragment = Define(fragment, "WITH_HIT");
        if ((features & ProgramFeatures.Ice) != 0) fragment = Define(fragment, "WITH_ICE");
        return true;
    }

    /// <summary>The optional parts a program's source has (a variant leaves out those a draw does not use).</summary>
    public static ProgramFeatures FeaturesOf(string program)
    {
        if (!s_programs.TryGetValue(program, out var p)) return ProgramFeatures.None;
        var f = ProgramFeatures.None;
        if (p.Fragment.Contains("finalColor = FOG", StringComparison.Ordinal)) f |= ProgramFeatures.Fog;
        if (p.Fragment.Contains("WITH_LIGHTMAP", StringComparison.Ordinal)) f |= ProgramFeatures.Lightmap;
        if (p.Fragment.Contains("WITH_HIT", StringComparison.Ordinal)) f |= ProgramFeatures.Hit;
        if (p.Fragment.Contains("WITH_ICE", StringComparison.Ordinal)) f |= ProgramFeatures.Ice;
        return f;
    }

    private static string Define(string source, string name) =>
        source.Replace("#version 330\n", "#version 330\n#define " + name + "\n", StringComparison.Ordinal);

    /// <summary>Adds or replaces a program (tests use it for programs that do not compile).</summary>
    internal static void Set(string program, string vertex, string fragment) => s_programs[program] = (vertex, fragment);
}

/// <summary>
/// Optional parts of a program: software GL runs both sides of a branch, so a draw that needs no fog,
/// lightmap, hit flash or ice runs a variant without them.
/// </summary>
[Flags]
internal enum ProgramFeatures : byte
{
    None = 0,
    Fog = 1,
    Lightmap = 2,
    Hit = 4,
    Ice = 8,
    All = Fog | Lightmap | Hit | Ice,
}
