using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>A plain quad graphic whose texture comes from its material (white without one).</summary>
public class UIGraphic : Graphic
{
    public override Texture MainTexture => Material?.MainTexture is { IsAlive: true } t ? t : Texture2D.WhiteTexture;

    /// <summary>Pins the upper anchor to the lower one and sizes the rect to the texture's pixels.</summary>
    public override void SetNativeSize()
    {
        var tex = MainTexture;
        if (tex is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(tex.Width, tex.Height);
    }
}
