/*
 * Builds a projector shadow once, at start. SetUp finds the projector, makes a texture sized from
 * the screen, gives it to the projector's material, then creates a child camera that renders into
 * it. The texture has to come before the camera, which takes it as its target. Parts that already
 * exist are kept, so SetUp fills in what is missing. The static isRendering flag is shared between
 * instances and held during set-up.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>
/// Projector shadow: a hidden camera at the projector draws the "Unit" layer with a replacement
/// shader into a texture that the projector's material projects as the shadow.
/// </summary>
public class PJShadow : Behaviour
{
    private static readonly int s_shadowTexId = Shader.PropertyToID("_ShadowTex");

    public float shadowSize = 1f;
    public int blurTimes = 2;
    public float blurOffset;
    public Material? blurMat;
    public bool useBlur;
    public static bool isRendering;
    [NonSerialized] public Camera? curCam;
    [NonSerialized] public RenderTexture? shadowTex;
    [NonSerialized] public bool camHaveInit;
    public Projector? pj;

    protected override void Start()
    {
        // A screen width of zero would give a texture without width, so set-up is skipped then, as
        // it is while the flag is held.
        if (isRendering || Screen.Width == 0) return;
        isRendering = true;
        try
        {
            SetUp();
        }
        finally
        {
            // Cleared even when SetUp throws; otherwise the static flag would block the set-up of
            // later shadows.
            isRendering = false;
        }
    }

    private void SetUp()
    {
        if (pj is null || !pj) pj = GetComponent<Projector>();
        if (pj is null) return;

        if (shadowTex is null || !shadowTex)
        {
            // Screen pixels times shadowSize: 0.5 on a 1920 by 1080 screen gives 960 by 540, and
            // the casts below drop fractions.
            float w = shadowSize * Screen.Width, h = shadowSize * Screen.Height;
            Log.Warning("准备创建" + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture) + "的RenderTexture");
            shadowTex = new RenderTexture((int)w, (int)h, 0, RenderTextureFormat.ARGB32) { WrapMode = TextureWrapMode.Repeat };
            Log.Warning("创建出了" + shadowTex);
            var mat = pj.Material;
            if (mat is not null && mat.HasProperty(s_shadowTexId)) mat.SetTexture(s_shadowTexId, shadowTex);
        }

        if (curCam is null || !curCam)
        {
            var go = new SceneObject("ProjectorCam");
            curCam = go.AddComponent<Camera>();
            curCam.Enabled = true;
            curCam.TargetTexture = shadowTex;
            go.Transform.SetParent(pj.Transform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            // With no local offset or rotation the camera sees exactly what the projector covers,
            // so the silhouette lands where it was drawn.
            go.Transform.LocalRotation = Quaternion.Identity;
            curCam.SetReplacementShader(Shader.Find("Custom/ProjectorShader"), string.Empty);
        }

        if (!camHaveInit)
        {
            camHaveInit = true;
            curCam.ClearFlags = CameraClearFlags.SolidColor;
            curCam.BackgroundColor = new Color(1f, 1f, 1f, 0f);
            curCam.FarClipPlane = pj.FarClipPlane;
            curCam.NearClipPlane = pj.NearClipPlane;
            curCam.Orthographic = pj.Orthographic;
            curCam.FieldOfView = pj.FieldOfView;
            curCam.Aspect = pj.AspectRatio;
            curCam.OrthographicSize = pj.OrthographicSize;
            // The mask has one bit per layer: if Unit were layer 8, it would be 256 and other
            // layers would stay out of the shadow.
            curCam.CullingMask = 1 << (Layers.NameToLayer("Unit") & 31);
        }

        // A shadow that blurs softens its texture through a blur effect on its camera.
        if (useBlur) UseBlur(curCam.GetComponent<BlurDemo>() ?? curCam.SceneObject.AddComponent<BlurDemo>());
    }

    /// <summary>Copies this shadow's blur settings onto a blur effect.</summary>
    private void UseBlur(BlurDemo blur)
    {
        blur.useBlur = useBlur;
        blur.blurMat = blurMat;
        blur.times = blurTimes;
        // An offset setting of 64 reaches the blur as 0.5.
        blur.offset = blurOffset / 128f;
    }

    protected override void OnDestroy()
    {
        if (shadowTex is not null) DestroyImmediate(shadowTex);
        shadowTex = null;
    }
}
