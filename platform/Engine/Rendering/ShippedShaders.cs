using System.Numerics;

namespace Engine;

/// <summary>
/// The shaders the platform ships, by the names scripts, templates and bundles use. Every one takes
/// the stencil settings "_StencilComp" (a <see cref="CompareFunction"/>, 8 = always: no test) and
/// "_ID" (the reference), which hosts read to set up the draw.
/// </summary>
public static class ShippedShaders
{
    public const string Sprite = "Sprites/Default";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string Standard = "Standard";
    public const string UiDefault = "UI/Default";
    public const string UiGray = "UI/Gray";
    public const string UiOutline = "Custom/TaviKit/Transparent Outline";
    public const string ParticlesDefault = "Particles/Default";
    public const string ParticlesAdditive = "Particles/Additive";
    public const string ParticlesAlpha = "Particles/Alpha Blended";
    public const string Fish = "Custom/Fish";
    public const string RadialBlur = "Custom/RadialBlur";
    public const string ScreenBroken = "Custom/ScreenBroken";
    public const string ShadowCaster = "Projector/ShadowCaster";
    public const string ProjectorCaster = "Custom/ProjectorShader";
    public const string ProjectorShadow = "Projector/Shadow";
    public const string Mask3D = "UI/Mask3D";
    /// <summary>An image-effect blur: each pass averages the picture with four taps "offset" (texture units) away.</summary>
    public const string Blur = "Custom/Blur";
    /// <summary>The same blur for a projector's shadow texture (its alpha is the shadow).</summary>
    public const string ProjectorBlur = "Projector/Blur";
    /// <summary>A captured picture that shrinks ("_scale"), fades ("_alpha") and swirls ("_twist") about its centre.</summary>
    public const string CaptureTransition = "Custom/CaptureTransition";
    /// <summary>
    /// A guide's spotlight on a UI image: "_Color" (times the image's colour; no texture) dims everything
    /// outside a soft-edged circle at "_Center" (root-canvas units) of radius "_Silder", with an edge "_Soft" units wide.
    /// </summary>
    public const string GuideSpotlight = "UI/GuideSpotlight";

    /// <summary>Transparent queue (back to front, no depth writes).</summary>
    public const int Transparent = 3000;
    public const int Geometry = 2000;

    public static readonly int StencilCompId = Shader.PropertyToID("_StencilComp");
    public static readonly int StencilRefId = Shader.PropertyToID("_ID");
    public static readonly int AreaId = Shader.PropertyToID("_Area");

    internal static void DefineAll()
    {
        var mainTex = ShaderProperty.Texture("_MainTex");
        var color = ShaderProperty.Colour("_Color", Color.white);
        var comp = ShaderProperty.State("_StencilComp", (float)CompareFunction.Always);
        var id = ShaderProperty.State("_ID", 0f);
        var tint = ShaderProperty.Colour("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        ShaderProperty[] unlit = [mainTex, color, comp, id];
        ShaderProperty[] particle = [mainTex, tint, comp, id];

        Def(Sprite, "unlit", ShaderBlend.Alpha, Transparent, unlit, clip: true);
        Def(UnlitTexture, "unlit", ShaderBlend.Opaque, Geometry, unlit, clip: true);
        Def(UnlitColor, "unlit", ShaderBlend.Opaque, Geometry, unlit, clip: true);
        Def(UnlitTransparent, "unlit", ShaderBlend.Alpha, Transparent, unlit, clip: true);
        Def(Standard, "unlit", ShaderBlend.Opaque, Geometry, unlit, clip: true);
        Def(UiDefault, "unlit", ShaderBlend.Alpha, Transparent, unlit);
        Def(UiGray, "grey", ShaderBlend.Alpha, Transparent, unlit);
        Def(UiOutline, "outline", ShaderBlend.Alpha, Transparent,
            [mainTex, color, ShaderProperty.Colour("_OutlineColor", Color.white), ShaderProperty.Float("_OutlineThickness", 1f), comp, id]);
        Def(ParticlesDefault, "unlit", ShaderBlend.Alpha, Transparent, unlit, clip: true);
        Def(ParticlesAdditive, "particle", ShaderBlend.Additive, Transparent, particle, clip: true);
        Def(ParticlesAlpha, "particle", ShaderBlend.Alpha, Transparent, particle, clip: true);
        Def(Fish, "fish", ShaderBlend.Alpha, Transparent,
            [mainTex, color, ShaderProperty.Float("_Hit", 0f), ShaderProperty.Colour("_Hit_Color", new Color(1f, 0.38f, 0.38f, 1f)),
             ShaderProperty.Float("_FrezonToggle", 0f), ShaderProperty.Float("_Alpha", 1f), comp, id], clip: true);
        Def(RadialBlur, "radialblur", ShaderBlend.Opaque, Transparent,
            [mainTex, ShaderProperty.Float("_Level", 10f), ShaderProperty.Float("_CenterX", 0.5f), ShaderProperty.Float("_CenterY", 0.5f),
             ShaderProperty.Float("_BufferRadius", 0f)]);
        Def(ScreenBroken, "broken", ShaderBlend.Opaque, Transparent, [mainTex]);
        ShaderProperty[] caster = [ShaderProperty.Colour("_Color", Color.black)];
        Def(ShadowCaster, "caster", ShaderBlend.Opaque, Geometry, caster);
        Def(ProjectorCaster, "caster", ShaderBlend.Opaque, Geometry, caster);
        Def(ProjectorShadow, "projector", ShaderBlend.Alpha, Geometry + 450,
            [ShaderProperty.Texture("_ShadowTex", whiteWhenMissing: false), ShaderProperty.Float("_Alpha", 1f)]);
        Shader.Define(new ShaderDefinition(Mask3D, "stencilmask", ShaderBlend.Opaque, Geometry - 10, [comp, id]) { WritesStencil = true, Clippable = true });
        Def(Blur, "blur", ShaderBlend.Opaque, Transparent, [mainTex, ShaderProperty.Float("offset", 0.004f)]);
        Def(ProjectorBlur, "blur", ShaderBlend.Opaque, Transparent, [mainTex, ShaderProperty.Float("offset", 0.2f / 128f)]);
        Def(CaptureTransition, "capture", ShaderBlend.Alpha, Transparent,
            [mainTex, color, ShaderProperty.Float("_scale", 1f), ShaderProperty.Float("_alpha", 1f), ShaderProperty.Float("_twist", 0f), comp, id]);
        Shader.Define(new ShaderDefinition(GuideSpotlight, "spotlight", ShaderBlend.Alpha, Transparent,
            [ShaderProperty.Colour("_Color", new Color(0f, 0f, 0f, 0.75f)), ShaderProperty.Vector("_Center", Vector4.Zero),
             ShaderProperty.Float("_Silder", 1000f), ShaderProperty.Float("_Soft", 24f), comp, id]) { CanvasPositions = true });
    }

    private static void Def(string name, string program, ShaderBlend blend, int queue, ShaderProperty[] properties, bool clip = false) =>
        Shader.Define(new ShaderDefinition(name, program, blend, queue, properties) { Clippable = clip });
}
