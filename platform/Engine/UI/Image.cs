using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows a sprite. The simple type stretches the sprite's rectangle over the graphic's rectangle
/// (optionally keeping its aspect); the other types are stored for graphics that draw them and
/// fall back to the simple quad here. Without a sprite it draws a plain quad in its colour.
/// </summary>
public class Image : MaskableGraphic
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private float m_PixelsPerUnitMultiplier = 1f;
    private Sprite? _overrideSprite;

    public Sprite? Sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>A sprite shown instead of <see cref="Sprite"/> while set (selectable sprite swaps use it).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? m_Sprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    public Type ImageType
    {
        get => m_Type;
        set
        {
            if (m_Type == value) return;
            m_Type = value;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set
        {
            if (m_PreserveAspect == value) return;
            m_PreserveAspect = value;
            SetVerticesDirty();
        }
    }

    public bool FillCenter
    {
        get => m_FillCenter;
        set
        {
            if (m_FillCenter == value) return;
            m_FillCenter = value;
            SetVerticesDirty();
        }
    }

    public FillMethod ImageFillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod == value) return;
            m_FillMethod = value;
            m_FillOrigin = 0;
            SetVerticesDirty();
        }
    }

    public float FillAmount
    {
        get => m_FillAmount;
        set
        {
            value = Mathx.Clamp01(value);
            if (m_FillAmount == value) return;
            m_FillAmount = value;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => m_FillClockwise;
        set
        {
            if (m_FillClockwise == value) return;
            m_FillClockwise = value;
            SetVerticesDirty();
        }
    }

    public int FillOrigin
    {
        get => m_FillOrigin;
        set
        {
            if (m_FillOrigin == value) return;
            m_FillOrigin = value;
            SetVerticesDirty();
        }
    }

    public float PixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set => m_PixelsPerUnitMultiplier = MathF.Max(0.01f, value);
    }

    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = OverrideSprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference * m_PixelsPerUnitMultiplier;
        }
    }

    public override Texture MainTexture => OverrideSprite is { IsAlive: true } s ? s.Texture : m_Material?.MainTexture ?? Texture2D.WhiteTexture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public override void SetNativeSize()
    {
        if (OverrideSprite is not { } s) return;
        var size = s.Rect.Size / PixelsPerUnit;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var sprite = OverrideSprite;
        if (sprite is null || !sprite.IsAlive)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.AddRectQuad(GetDrawingRect(sprite), Color, sprite.UvMin, sprite.UvMax);
    }

    private Rect GetDrawingRect(Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        if (!m_PreserveAspect) return r;
        var size = sprite.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float spriteRatio = size.X / size.Y;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }
}
