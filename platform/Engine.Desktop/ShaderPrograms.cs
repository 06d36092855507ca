using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// The window's GPU programs for the registry's shaders. A shader's program is compiled on its
/// first draw and its uniform locations looked up once, in the order of the shader's properties.
/// A shader without a program of ours (a name a bundle brought, an unknown program key), whose
/// program does not compile, or whose program lacks a uniform for one of its properties is drawn
/// with the default shader; each such shader is reported by one log line.
/// </summary>
internal sealed unsafe class ShaderPrograms : IDisposable
{
    // Slots of the window library's shader location table.
    private const int LocColorDiffuse = 12;
    private const int LocMapFirst = 15;
    private const int MaxTextureUnits = 3;

    internal sealed class Program
    {
        public RlShader Shader;
        public bool ExtraUvs;
        public bool CanvasPositions;
        public int ProjectorMatrixLocation = -1;
        public int FogColorLocation = -1;
        public int FogParamsLocation = -1;
        public int EyeLocation = -1;
        public int LightmapLocation = -1;
        public int LightmapOnLocation = -1;
        public int LightmapStLocation = -1;
        public int PictureRectLocation = -1;
    }

    /// <summary>Texture unit (and material map) of a mesh's lightmap, after the property units.</summary>
    public const int LightmapUnit = MaxTextureUnits;

    /// <summary>A shader as the window draws it: the program, and per property its uniform (and tiling uniform).</summary>
    internal sealed class Bound
    {
        public required Engine.Shader Shader;
        public required Program Program;
        public required int[] Locations;
        public required int[] StLocations;
        /// <summary>Texture unit of each texture property, -1 for other properties.</summary>
        public required int[] Units;
        public int MainTextureSlot = -1;
        /// <summary>The slot of "_Color" (the main colour), -1 when the shader has none.</summary>
        public int ColorSlot = -1;
        public int StencilCompSlot = -1;
        public int StencilRefSlot = -1;
        /// <summary>The optional parts its program has; variants without some of them, by the parts they keep.</summary>
        public ProgramFeatures Features = ProgramFeatures.All;
        public Bound?[]? Variants;
        public string[]? PerObjectNames;
        public int HitSlot = -1;
        public int FreezeSlot = -1;
        /// <summary>The batched variant (null: none, or not made yet when <see cref="BatchTried"/> is false).</summary>
        public Bound? Batched;
        public bool BatchTried;
        /// <summary>For a batched variant: per property, the vertex value it is read from (<see cref="PerObject"/>), None for uniforms.</summary>
        public PerObject[] Objects = [];
        public int MvpLocation = -1;
        public int ModelLocation = -1;
        /// <summary>Attribute locations of a batched variant: position, uv, colour, tint, hit colour, fish values.</summary>
        public int[] Attributes = [];
    }

    /// <summary>Where a batched program reads a per-object property from.</summary>
    internal enum PerObject : byte
    {
        None,
        Tint,
        HitColor,
        Hit,
        Freeze,
        Alpha,
    }

    internal static readonly string[] BatchAttributes = ["vertexPosition", "vertexTexCoord", "vertexColor", "batchTint", "batchHitColor", "batchFish", "batchPicture"];

    private readonly Dictionary<string, Program?> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<Engine.Shader, Bound> _bound = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _scratch = new();
    private Bound? _default;

    /// <summary>
    /// The shader every failing one falls back to ("Sprites/Default": unlit, alpha blended). Throws
    /// when even that cannot run (the window is then of no use), which the window reports when it opens.
    /// </summary>
    public Bound Default => _default ??= Bind(Engine.Shader.Find(ShippedShaders.Sprite)!, report: false)
        ?? throw new InvalidOperationException("The window's default shader program could not be made (GLSL 3.30 is needed)");

    /// <summary>How a draw of <paramref name="shader"/> runs (the default for none or a failing one).</summary>
    public Bound For(Engine.Shader? shader)
    {
        if (shader is null || !shader.IsAlive) return Default;
        if (_bound.TryGetValue(shader, out var b)) return b;
        b = Bind(shader, report: true) ?? Default;
        _bound[shader] = b;
        return b;
    }

    /// <summary>
    /// The batched variant of a bound shader: the same program reading its per-object properties from
    /// vertex data; null when its program has none or it does not compile (then each draw goes alone).
    /// </summary>
    public Bound? Batched(Bound b)
    {
        if (b.BatchTried) return b.Batched;
        b.BatchTried = true;
        var shader = b.Shader;
        if (!ShaderSources.TryGetPerObject(shader.Program, out var perObject)) return null;
        var batched = Bind(shader, report: false, perObject);
        if (batched is null || batched.Attributes[0] < 0) return null;
        b.Batched = batched;
        return batched;
    }

    /// <summary>
    /// <paramref name="full"/> without the optional parts outside <paramref name="keep"/> (a smaller program
    /// that draws the same wherever those parts are off); <paramref name="full"/> itself when it has no
    /// such parts or the variant does not compile.
    /// </summary>
    public Bound Variant(Bound full, ProgramFeatures keep)
    {
        keep &= full.Features;
        if (keep == full.Features) return full;
        full.Variants ??= new Bound?[(int)ProgramFeatures.All + 1];
        var v = full.Variants[(int)keep];
        if (v is null)
        {
            v = Bind(full.Shader, report: false, full.PerObjectNames, keep) ?? full;
            full.Variants[(int)keep] = v;
        }
        return v;
    }

    private void SetBatchLocations(Bound batched)
    {
        var locs = batched.Program.Shader;
        batched.MvpLocation = locs.Locs[(int)ShaderLocationIndex.MatrixMvp];
        batched.ModelLocation = locs.Locs[(int)ShaderLocationIndex.MatrixModel];
        batched.Attributes = new int[BatchAttributes.Length];
        for (int i = 0; i < BatchAttributes.Length; i++) batched.Attributes[i] = Raylib.GetShaderLocationAttrib(locs, BatchAttributes[i]);
    }

    private static PerObject PerObjectOf(string property) => property switch
    {
        "_Color" => PerObject.Tint,
        "_Hit_Color" => PerObject.HitColor,
        "_Hit" => PerObject.Hit,
        "_FrezonToggle" => PerObject.Freeze,
        "_Alpha" => PerObject.Alpha,
        _ => PerObject.None,
    };

    private Bound? Bind(Engine.Shader shader, bool report, string[]? perObject = null, ProgramFeatures features = ProgramFeatures.All)
    {
        if (!shader.IsShipped || string.IsNullOrEmpty(shader.Program))
        {
            if (report) Log.Warning("Shader " + shader.Name + ": no program on this platform; drawn with the default shader");
            return null;
        }
        var all = ShaderSources.FeaturesOf(shader.Program);
        features &= all;
        var program = Compile(shader.Program, shader.ClipsToArea, perObject is not null, features);
        if (program is null)
        {
            if (report) Log.Error("Shader " + shader.Name + ": its program \"" + shader.Program + "\" did not compile; drawn with the default shader");
            return null;
        }
        var props = shader.Properties;
        var bound = new Bound
        {
            Shader = shader,
            Program = program,
            Locations = new int[props.Length],
            StLocations = new int[props.Length],
            Units = new int[props.Length],
            Objects = new PerObject[props.Length],
            Features = features,
            PerObjectNames = perObject,
        };
        int unit = 0;
        _scratch.Clear();
        for (int i = 0; i < props.Length; i++)
        {
            ref readonly var p = ref props[i];
            bound.Units[i] = -1;
            bound.StLocations[i] = -1;
            bound.Locations[i] = -1;
            if (p.Id == ShippedShaders.StencilCompId) bound.StencilCompSlot = i;
            if (p.Id == ShippedShaders.StencilRefId) bound.StencilRefSlot = i;
            if (p.Name == "_Hit") bound.HitSlot = i;
            if (p.Name == "_FrezonToggle") bound.FreezeSlot = i;
            if (p.Id == Material.MainColorId && p.Type == ShaderPropertyType.Color) bound.ColorSlot = i;
            if (p.IsRenderState) continue;
            if (perObject is not null && Array.IndexOf(perObject, p.Name) >= 0)
            {
                bound.Objects[i] = PerObjectOf(p.Name);
                continue;
            }
            int loc = Raylib.GetShaderLocation(program.Shader, p.Name);
            if (loc < 0) _scratch.Add(p.Name);
            bound.Locations[i] = loc;
            if (p.Type != ShaderPropertyType.Texture) continue;
            bound.StLocations[i] = Raylib.GetShaderLocation(program.Shader, p.Name + "_ST");
            if (p.Id == Material.MainTextureId) bound.MainTextureSlot = i;
            if (unit < MaxTextureUnits) bound.Units[i] = unit++;
        }
        // A variant may lose the uniforms of the parts it leaves out; the whole program has them all.
        if (_scratch.Count > 0 && features == all)
        {
            if (report) Log.Error("Shader " + shader.Name + ": its program has no uniform " + string.Join(", ", _scratch) + "; drawn with the default shader");
            return null;
        }
        if (perObject is not null) SetBatchLocations(bound);
        return bound;
    }

    private Program? Compile(string key, bool clip, bool batched, ProgramFeatures features)
    {
        string cacheKey = (clip ? key + "+clip" : key) + (batched ? "+batched" : "") + "+" + (int)features;
        if (_programs.TryGetValue(cacheKey, out var known)) return known;
        Program? program = null;
        if (ShaderSources.TryGet(key, clip, out var vs, out var fs, batched, features))
        {
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            // A program that fails to compile or link comes back as the library's default one.
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
            {
                program = new Program { Shader = shader, ExtraUvs = ShaderSources.WantsExtraUvs(key), CanvasPositions = ShaderSources.WantsCanvasPositions(key) };
                program.ProjectorMatrixLocation = Raylib.GetShaderLocation(shader, "projectorMatrix");
                program.FogColorLocation = Raylib.GetShaderLocation(shader, "fogColor");
                program.FogParamsLocation = Raylib.GetShaderLocation(shader, "fogParams");
                program.EyeLocation = Raylib.GetShaderLocation(shader, "eyePosition");
                program.LightmapLocation = Raylib.GetShaderLocation(shader, "lightmap");
                program.LightmapOnLocation = Raylib.GetShaderLocation(shader, "lightmapOn");
                program.LightmapStLocation = Raylib.GetShaderLocation(shader, "lightmapST");
                program.PictureRectLocation = Raylib.GetShaderLocation(shader, "pictureRect");
                shader.Locs[LocColorDiffuse] = -1;
                for (int u = 0; u <= LightmapUnit; u++) shader.Locs[LocMapFirst + u] = -1;
                shader.Locs[LocMapFirst + LightmapUnit] = program.LightmapLocation;
            }
        }
        _programs[cacheKey] = program;
        return program;
    }

    /// <summary>
    /// Makes the program current and uploads every property value of <paramref name="values"/>
    /// (resolved for <see cref="Bound.Shader"/>) to its uniform; texture units are pointed at their
    /// samplers. Returns the GPU texture id of each unit through <paramref name="units"/>.
    /// </summary>
    public void Upload(Bound b, ShaderValues values, GpuResources gpu, Span<uint> units)
    {
        var shader = b.Program.Shader;
        Rlgl.EnableShader(shader.Id);
        var props = b.Shader.Properties;
        var v = values.Values;
        var t = values.Textures;
        units.Clear();
        for (int i = 0; i < props.Length && i < v.Length; i++)
        {
            int loc = b.Locations[i];
            if (loc < 0) continue;
            var value = v[i];
            switch (props[i].Type)
            {
                case ShaderPropertyType.Float:
                    Rlgl.SetUniform(loc, &value.X, (int)ShaderUniformDataType.Float, 1);
                    break;
                case ShaderPropertyType.Texture:
                {
                    if (b.StLocations[i] >= 0) Rlgl.SetUniform(b.StLocations[i], &value, (int)ShaderUniformDataType.Vec4, 1);
                    int unit = b.Units[i];
                    if (unit < 0) break;
                    var tex = t[i];
                    units[unit] = tex is not null && tex.IsAlive ? gpu.TextureId(tex) : props[i].WhiteWhenMissing ? gpu.TextureId(null) : gpu.ClearTextureId();
                    shader.Locs[LocMapFirst + unit] = loc;
                    int sampler = unit;
                    Rlgl.SetUniform(loc, &sampler, (int)ShaderUniformDataType.Int, 1);
                    break;
                }
                default:
                    Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
                    break;
            }
        }
    }

    /// <summary>
    /// Sets the fog of the next draw with <paramref name="b"/> (program current): <paramref name="parameters"/>
    /// is (mode: 0 off, 1 linear, 2 exponential, 3 squared; density; start; end).
    /// </summary>
    public static void SetFog(Bound b, Vector4 color, Vector4 parameters, Vector3 eye)
    {
        var p = b.Program;
        if (p.FogParamsLocation < 0) return;
        Rlgl.SetUniform(p.FogParamsLocation, &parameters, (int)ShaderUniformDataType.Vec4, 1);
        if (parameters.X == 0f) return;
        if (p.FogColorLocation >= 0) Rlgl.SetUniform(p.FogColorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
        if (p.EyeLocation >= 0) Rlgl.SetUniform(p.EyeLocation, &eye, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>
    /// Turns the lightmap of the next draw with <paramref name="b"/> on (a GPU texture id) or off (0);
    /// true when the program takes one.
    /// </summary>
    public static bool SetLightmap(Bound b, uint texture, Vector4 scaleOffset)
    {
        var p = b.Program;
        if (p.LightmapOnLocation < 0) return false;
        float on = texture != 0 ? 1f : 0f;
        Rlgl.SetUniform(p.LightmapOnLocation, &on, (int)ShaderUniformDataType.Float, 1);
        if (texture != 0 && p.LightmapStLocation >= 0) Rlgl.SetUniform(p.LightmapStLocation, &scaleOffset, (int)ShaderUniformDataType.Vec4, 1);
        return texture != 0;
    }

    /// <summary>Sets the texture rectangle of the drawn picture (min, max) for a program that reads it (program current).</summary>
    public static void SetPictureRect(Bound b, Vector4 rect)
    {
        if (b.Program.PictureRectLocation < 0) return;
        Rlgl.SetUniform(b.Program.PictureRectLocation, &rect, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Sets the projector matrix of a projector program (world to the projector's clip space).</summary>
    public static void SetProjectorMatrix(Bound b, in Matrix4x4 worldToClip)
    {
        if (b.Program.ProjectorMatrixLocation < 0) return;
        var m = Matrix4x4.Transpose(worldToClip);
        Rlgl.EnableShader(b.Program.Shader.Id);
        Rlgl.SetUniformMatrix(b.Program.ProjectorMatrixLocation, m);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            if (p is null) continue;
            // The location table is the library's; it frees it with the program.
            Raylib.UnloadShader(p.Shader);
        }
        _programs.Clear();
        _bound.Clear();
        _default = null;
    }
}
