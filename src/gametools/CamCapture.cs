/*
 * Renders one frame of a camera into a texture, shows it on a quad and animates that quad away.
 * Awake prepares the camera's target; DoCaptureAndRotateScale reads it back, hides the interface
 * object and sets startRotate; Update then runs the transition and ends it with the callback. The
 * capture call needs the camera to have a target texture and detaches it afterwards, so a further
 * capture needs one assigned again.
 */
using System.Numerics;
using Engine;

namespace Common.Util;

/// <summary>
/// Captures what its camera sees into a picture on a quad, then plays a shrinking, fading and
/// twisting screen transition with it and reports the end.
/// </summary>
public class CamCapture : Behaviour
{
    public const int screenWidth = 837;
    public const int screenHeight = 524;
    public const int fromX = 0;
    public const int fromY = 0;
    public const int captureWidth = 837;
    public const int captureHeight = 524;

    private static readonly int s_scaleId = Shader.PropertyToID("_scale");
    private static readonly int s_alphaId = Shader.PropertyToID("_alpha");
    private static readonly int s_twistId = Shader.PropertyToID("_twist");

    public SceneObject? showCapture;
    public SceneObject? hiddenUI;
    public Camera? shotCamera;
    [NonSerialized] public Action<EngineObject?, EngineObject?>? callback;
    public float fromXRate;
    public float fromYRate;
    public float captureWidthRate = 1f;
    public float captureHeightRate = 1f;
    public bool startRotate;
    public MeshRenderer? mr;
    public float scale = 1f;
    public float twist;
    public float alpha = 1f;
    public float scaleSpeed = -0.1f;
    public float alphaSpeed = -1f;
    public float twistSpeed = -10f;

    protected override void Awake()
    {
        // These override whatever the template holds, so a capture covers the full target unless
        // the rates are changed after Awake.
        fromXRate = 0f;
        fromYRate = 0f;
        captureWidthRate = 1f;
        captureHeightRate = 1f;
        shotCamera = GetComponent<Camera>();
        if (shotCamera is null) return;
        if (shotCamera.TargetTexture is { } existing) existing.DiscardContents();
        else shotCamera.TargetTexture = new RenderTexture(Screen.Width, Screen.Height, 0, RenderTextureFormat.ARGB32);
    }

    public void DoCaptureAndRotateScale(Action<EngineObject?, EngineObject?>? cb)
    {
        callback = cb;
        if (shotCamera is null || !shotCamera || shotCamera.TargetTexture is not { } target) return;
        // Render fills the target at once, and ReadPixels below copies from the active render
        // texture, so both steps must come first.
        shotCamera.Render();
        RenderTexture.Active = target;
        if (showCapture is not null && showCapture)
        {
            int w = target.Width, h = target.Height;
            var pic = new Texture2D((int)(captureWidthRate * w), (int)(captureHeightRate * h), TextureFormat.ARGB32, false)
            {
                FilterMode = FilterMode.Point,
                WrapMode = TextureWrapMode.Clamp,
            };
            pic.ReadPixels((int)(fromXRate * w), (int)(fromYRate * h), pic.Width, pic.Height, 0, 0);
            pic.Apply();
            mr = showCapture.GetComponent<MeshRenderer>();
            var mat = mr?.Material;
            if (mat is not null)
            {
                mat.MainTexture = pic;
                mat.SetFloat(s_scaleId, 1f);
                mat.SetFloat(s_alphaId, 1f);
            }
            if (hiddenUI is not null && hiddenUI) hiddenUI.SetActive(false);
            startRotate = true;
        }
        shotCamera.Enabled = false;
        shotCamera.TargetTexture = null;
    }

    protected override void Update()
    {
        if (!startRotate || showCapture is null || !showCapture) return;
        var mat = mr is not null && mr ? mr.Material : null;
        mat?.SetFloat(s_alphaId, alpha);
        mat?.SetFloat(s_twistId, twist);
        var quad = showCapture.Transform;
        // Multiplies the current size, so the shrink compounds: at 0.99, a width of 100 becomes
        // 99, then 98.01.
        quad.LocalScale *= scale;
        float dt = Time.DeltaTime;
        // Twisting runs alone first: from 0 at -10 a second it passes -5 after half a second, and
        // only then do shrinking and fading begin.
        if (twist < -5f)
        {
            scale += scaleSpeed * dt;
            alpha += alphaSpeed * dt;
        }
        twist += twistSpeed * dt;
        // The quad's local width decides the end, so one that starts under 10 finishes on its
        // first frame.
        if (quad.LocalScale.X < 10f)
        {
            scale = 0f;
            SceneObject.SetActive(false);
            showCapture.SetActive(false);
            startRotate = false;
            if (mat is not null) mat.MainTexture = null;
            // Comes last, when the transition state is already cleared; hiddenUI is handed over
            // still inactive, since nothing here shows it again.
            callback?.Invoke(hiddenUI, null);
        }
    }
}
