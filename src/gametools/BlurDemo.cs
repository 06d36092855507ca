/*
 * Shrinks the source image to a quarter of its width and height, runs it through the blur material
 * repeatedly and writes the result to the destination. The passes use pooled temporary textures,
 * which go back before the method ends. OnRenderImage creates rt when it is missing, and OnDisable
 * destroys it.
 */
using Engine;

namespace GameBase.GameTools;

/// <summary>Optional image effect that blurs what its camera draws, in quarter-size passes through a blur material.</summary>
public class BlurDemo : Behaviour, IImageEffect
{
    private static readonly int s_offsetId = Shader.PropertyToID("offset");

    public Material? blurMat;
    public float offset;
    public int times = 3;
    public bool useBlur;
    [NonSerialized] public RenderTexture? rt;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var cam = GetComponent<Camera>();
        if (rt is null || !rt)
        {
            var target = cam?.TargetTexture;
            int w = target?.Width ?? cam?.PixelWidth ?? source.Width;
            int h = target?.Height ?? cam?.PixelHeight ?? source.Height;
            rt = new RenderTexture(w, h, 24);
        }
        else if (cam is null || cam.TargetTexture is null)
        {
            return;
        }

        if (blurMat is null || !blurMat || !useBlur)
        {
            // An image effect has to fill the destination itself, so without blur the source is
            // copied unchanged.
            Graphics.Blit(source, destination);
            return;
        }
        blurMat.SetFloat(s_offsetId, offset);
        int qw = source.Width / 4, qh = source.Height / 4;
        var current = RenderTexture.GetTemporary(qw, qh, 0);
        Graphics.Blit(source, current, blurMat);
        // The bound is inclusive: times 3 gives four passes here, six with the blits before and
        // after.
        for (int i = 0; i <= times; i++)
        {
            var next = RenderTexture.GetTemporary(qw, qh, 0);
            Graphics.Blit(current, next, blurMat);
            // The blit above still read from current, so it can go back to the pool only now.
            RenderTexture.ReleaseTemporary(current);
            current = next;
        }
        Graphics.Blit(current, destination, blurMat);
        RenderTexture.ReleaseTemporary(current);
    }

    protected override void OnDisable()
    {
        if (rt is not null) DestroyImmediate(rt);
        rt = null;
    }
}
