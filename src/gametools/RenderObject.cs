/*
 * Holds one displayed asset and manages its render texture. Init loads and instantiates the asset,
 * and SetRender then switches the instance on together with a temporary texture, or off while
 * returning that texture. SetRTParam stores the texture settings, which are read when
 * SetRender(true) asks for a texture, so they have to be set before that call.
 */
using System.Numerics;
using Engine;
using Common.Util;

namespace GameBase.GameTools;

/// <summary>One asset shown in a texture by <see cref="RenderTextureMgr"/>: its instance, its renderers and its texture while active.</summary>
public class RenderObject
{
    public RenderTexture? renderTexture;
    public string assetPath = string.Empty;
    public List<SceneObject> childRenders = new();
    public int iReferenceCount;
    public SceneObject? gameObject;
    public int iRTWidth = 512;
    public int iRTHeight = 512;
    public int iRTDepthBuffer = 16;
    public int iRTGraphicsFormat = 8;
    public int iRTAntiAliasing = 2;

    public void SetRTParam(int width, int height, int depthBuffer, int format, int antiAliasing)
    {
        iRTWidth = width;
        iRTHeight = height;
        iRTDepthBuffer = depthBuffer;
        iRTGraphicsFormat = format;
        iRTAntiAliasing = antiAliasing;
    }

    public void Init(string path, Transform? parent)
    {
        assetPath = path;
        var template = AssetUtilU5.LoadPrefab(path, true);
        // A failed load leaves gameObject null, and SetRender then does nothing.
        if (template is null) return;
        gameObject = template.Instantiate(parent);
        // Instances start at the parent's origin at unit scale, whatever placement the template
        // was saved with.
        gameObject.Transform.LocalPosition = Vector3.Zero;
        gameObject.Transform.LocalScale = Vector3.One;
        childRenders.Clear();
        foreach (var r in gameObject.GetComponentsInChildren<Renderer>(false))
        {
            // Records the objects that carry renderers, not the renderers; an object with two
            // renderers is listed twice.
            childRenders.Add(r.SceneObject);
        }
    }

    public void SetRender(bool bInRender)
    {
        if (gameObject is null || !gameObject) return;
        gameObject.SetActive(bInRender);
        if (bInRender)
        {
            renderTexture = RenderTexture.GetTemporary(iRTWidth, iRTHeight, iRTDepthBuffer, FormatOf(iRTGraphicsFormat), iRTAntiAliasing);
        }
        else
        {
            // The texture goes back to the engine's pool, which may hand it to another user, so
            // the reference is dropped right after.
            if (renderTexture is not null) RenderTexture.ReleaseTemporary(renderTexture);
            renderTexture = null;
        }
    }

    /// <summary>The engine format of a graphics-format code (8, the default, is 8-bit RGBA).</summary>
    private static RenderTextureFormat FormatOf(int graphicsFormat) =>
        graphicsFormat == 8 ? RenderTextureFormat.ARGB32 : RenderTextureFormat.Default;
}
