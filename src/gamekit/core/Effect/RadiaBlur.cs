/*
 * Copies the blur settings into the material for each image, then draws source to destination
 * through it.
 */
using Engine;

namespace GameKit.Effect;

/// <summary>Camera image effect: passes the finished image through a radial-blur material.</summary>
public class RadiaBlur : Behaviour, IImageEffect
{
    public Material? blurMat;
    [Range(0f, 100f)] public float Level = 10f;
    [Range(0f, 1f)] public float BufferRadius = 0.5f;
    [Range(0f, 1f)] public float CenterX = 0.5f;
    [Range(0f, 1f)] public float CenterY = 0.5f;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (blurMat is null || !blurMat.IsAlive)
        {
            // Without a live material the image is copied unchanged, so the destination still
            // receives a picture.
            Graphics.Blit(source, destination);
            return;
        }
        // Set on each call, so changed fields show in the next image.
        blurMat.SetFloat("_Level", Level);
        blurMat.SetFloat("_CenterX", CenterX);
        blurMat.SetFloat("_CenterY", CenterY);
        blurMat.SetFloat("_BufferRadius", BufferRadius);
        Graphics.Blit(source, destination, blurMat);
    }
}
