using Engine;

namespace GameKit.VFXKit;

/// <summary>
/// Softens the shadow texture of the projector camera on its object: the image goes through
/// <see cref="m_blurMaterial"/> on quarter-size temporary textures, <see cref="m_iBlurCount"/> + 3
/// passes in all; otherwise it is copied unchanged. A camera without a target texture is left alone.
/// </summary>
public class ProjectorBlur : VKBehaviour, IImageEffect
{
    public const string OffsetProperty = "offset";

    public Material? m_blurMaterial;
    public bool m_bUseBlur;
    public float m_fBlurOffset = 0.2f;
    public int m_iBlurCount = 5;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var cam = GetComponent<Camera>();
        if (cam == null || cam.TargetTexture == null) return;
        var material = m_blurMaterial;
        if (material != null && m_bUseBlur && m_fBlurOffset > 0f && m_iBlurCount > 0)
        {
            material.SetFloat(OffsetProperty, m_fBlurOffset * 0.0078125f);
            int width = source.Width / 4, height = source.Height / 4;
            var current = RenderTexture.GetTemporary(width, height, 0);
            Graphics.Blit(source, current, material);
            for (int i = 0; i < m_iBlurCount + 1; i++)
            {
                var next = RenderTexture.GetTemporary(width, height, 0);
                Graphics.Blit(current, next, material);
                RenderTexture.ReleaseTemporary(current);
                current = next;
            }
            Graphics.Blit(current, destination, material);
            RenderTexture.ReleaseTemporary(current);
            return;
        }
        Graphics.Blit(source, destination);
    }
}
