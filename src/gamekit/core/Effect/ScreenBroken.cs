/*
 * Each image first goes into a temporary target of the source's size, through the material when it
 * is set and alive and as a plain copy otherwise, and is then copied on to the destination.
 */
using Engine;

namespace GameKit.Effect;

/// <summary>Camera image effect: draws the finished image through a broken-screen material.</summary>
public class ScreenBroken : Behaviour, IImageEffect
{
    public Material? brokenMat;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var temp = RenderTexture.GetTemporary(source.Width, source.Height);
        if (brokenMat is not null && brokenMat.IsAlive)
        {
            brokenMat.SetTexture("_MainTex", source);
            Graphics.Blit(source, temp, brokenMat);
        }
        else
        {
            Graphics.Blit(source, temp);
        }
        Graphics.Blit(temp, destination);
        RenderTexture.ReleaseTemporary(temp);
    }
}
