using System.Numerics;

namespace Engine.UI;

/// <summary>Shows a texture (any texture, render textures included) through a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in UV units.</summary>
    public Rect UvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value) return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => m_Texture is { IsAlive: true } t ? t : m_Material?.MainTexture ?? Texture2D.WhiteTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        if (m_Texture is not { IsAlive: true } t) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * m_UVRect.Width, t.Height * m_UVRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var uv = m_UVRect;
        vh.AddRectQuad(GetPixelAdjustedRect(), Color, uv.Min, uv.Max);
    }
}
