using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows a sprite. Simple stretches the sprite over the rectangle (optionally keeping its aspect);
/// sliced keeps the sprite's border at its pixel size and stretches the middle (nine quads, the
/// centre left out without <see cref="FillCenter"/>); tiled repeats the sprite at its pixel
/// size; filled shows the part given by <see cref="FillAmount"/>, cut along a line for the
/// horizontal and vertical methods and along a sweep for the radial ones. With
/// <see cref="UseSpriteMesh"/> a simple image draws the sprite's own mesh. Without a sprite it
/// draws a plain quad in its colour.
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
    [SerializeField] private bool m_UseSpriteMesh;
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

    /// <summary>A simple image draws the sprite's own mesh instead of a quad.</summary>
    public bool UseSpriteMesh
    {
        get => m_UseSpriteMesh;
        set
        {
            if (m_UseSpriteMesh == value) return;
            m_UseSpriteMesh = value;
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
        switch (m_Type)
        {
            case Type.Sliced when HasBorder:
                AddSliced(vh, sprite);
                break;
            case Type.Sliced:
                // Without a border there is nothing to keep at pixel size: a stretched quad, aspect not kept.
                vh.AddRectQuad(GetPixelAdjustedRect(), Color, sprite.UvMin, sprite.UvMax);
                break;
            case Type.Filled:
                AddFilled(vh, sprite);
                break;
            case Type.Tiled:
                ImageMesh.AddTiled(vh, sprite, GetPixelAdjustedRect(), PixelsPerUnit, m_FillCenter, Color, Name);
                break;
            case Type.Simple when m_UseSpriteMesh:
                AddSpriteMesh(vh, sprite);
                break;
            default:
                vh.AddRectQuad(GetDrawingRect(sprite), Color, sprite.UvMin, sprite.UvMax);
                break;
        }
    }

    private void AddFilled(VertexHelper vh, Sprite sprite)
    {
        var r = GetDrawingRect(sprite);
        ImageMesh.AddFilled(vh, new Vector4(r.XMin, r.YMin, r.XMax, r.YMax), ImageMesh.OuterUV(sprite), Color, m_FillMethod, m_FillAmount, m_FillOrigin, m_FillClockwise);
    }

    /// <summary>The sprite's own triangles, its bounds stretched over the drawing rectangle.</summary>
    private void AddSpriteMesh(VertexHelper vh, Sprite sprite)
    {
        var r = GetDrawingRect(sprite);
        var size = r.Size;
        var bounds = sprite.Size;
        var offset = (RectTransform.Pivot - sprite.Pivot) * size;
        var mesh = sprite.Mesh;
        var verts = mesh.Vertices;
        var uvs = mesh.Uv;
        var color = (Color32)Color;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i];
            float x = bounds.X == 0f ? 0f : p.X / bounds.X * size.X - offset.X;
            float y = bounds.Y == 0f ? 0f : p.Y / bounds.Y * size.Y - offset.Y;
            vh.AddVert(new Vector3(x, y, 0f), color, i < uvs.Length ? uvs[i] : Vector2.Zero);
        }
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3) vh.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
    }

    private void AddSliced(VertexHelper vh, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var b = sprite.Border / PixelsPerUnit; // left, bottom, right, top in canvas units
        // Borders wider than the rectangle shrink in proportion.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        var tex = sprite.Texture;
        var pr = sprite.Rect;
        var border = sprite.Border;
        Span<float> us = stackalloc float[] { pr.X / tex.Width, (pr.X + border.X) / tex.Width, (pr.XMax - border.Z) / tex.Width, pr.XMax / tex.Width };
        Span<float> vs = stackalloc float[] { pr.Y / tex.Height, (pr.Y + border.Y) / tex.Height, (pr.YMax - border.W) / tex.Height, pr.YMax / tex.Height };
        var color = (Color32)Color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                vh.AddRectQuad(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>The pixel-adjusted rectangle, fitted to the sprite's aspect when <see cref="PreserveAspect"/> is on.</summary>
    protected Rect GetDrawingRect(Sprite sprite)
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
