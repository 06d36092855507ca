/*
 * Builds the mesh of a raw image according to its drawing type. The setters store a changed value
 * and mark the vertices dirty; the next mesh build enters OnPopulateMesh, which picks a generator
 * by type. The generators take the rectangle and the UV corners, both packed as (xMin, yMin, xMax,
 * yMax), and pass them to ImageMesh, which adds the geometry. The fill settings count only in the
 * filled type, and without a live texture the base class draws instead.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A raw image with the drawing types of the sprite image: simple (the raw image's quad), tiled
/// (the UV rectangle repeated once per texture-size of the rect; the texture's repeat wrap
/// mode does the tiling) and filled (horizontal, vertical and radial fills).
/// </summary>
public class UIRawImage : RawImage
{
    public enum Type
    {
        Simple = 0,
        Tiled = 1,
        Filled = 2,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    /// <summary>
    /// The numbers run bottom, right, top, left here but bottom, left, top, right in Origin180, so
    /// Left is 3 here and 1 there.
    /// </summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private int m_FillOrigin;

    /// <summary>
    /// Scratch corners lent to ImageMesh.AddFilled. They are static and so shared by all instances:
    /// rely on their contents only during one call, and never fill two meshes at the same time.
    /// </summary>
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    public Type type
    {
        get => m_Type;
        set
        {
            if (m_Type == value) return;
            m_Type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Changing the method also resets the origin to 0.</summary>
    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod == value) return;
            m_FillMethod = value;
            // An origin number changes meaning with the method: 1 is Right for Horizontal but Top
            // for Vertical. Set the method first and the origin after it, or this line wipes the
            // origin.
            m_FillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>Stored clamped to 0..1.</summary>
    public float fillAmount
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

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set
        {
            if (m_FillClockwise == value) return;
            m_FillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Read in the origin enumeration of the fill method.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set
        {
            if (m_FillOrigin == value) return;
            m_FillOrigin = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var tex = MainTexture;
        if (tex is null || !tex.IsAlive)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_Type)
        {
            case Type.Tiled:
                GenerateTiledTexture(vh, tex);
                break;
            case Type.Filled:
                GenerateFilledTexture(vh, tex);
                break;
            default:
                GenerateSimpleTexture(vh, tex);
                break;
        }
    }

    private Vector4 GetDrawingDimensions()
    {
        var r = GetPixelAdjustedRect();
        return new Vector4(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
    }

    /// <summary>
    /// The texture size and its inverse cancel out, so the result is the corners of UvRect, apart
    /// from rounding.
    /// </summary>
    private Vector4 GetOuterUV(Texture? tex)
    {
        if (tex is null) return Vector4.Zero;
        var uv = UvRect;
        float w = tex.Width, h = tex.Height, tx = 1f / w, ty = 1f / h;
        return new Vector4(uv.XMin * w * tx, uv.YMin * h * ty, uv.XMax * w * tx, uv.YMax * h * ty);
    }

    private void GenerateSimpleTexture(VertexHelper vh, Texture tex)
    {
        vh.Clear();
        var v = GetDrawingDimensions();
        var u = GetOuterUV(tex);
        AddQuad(vh, new Vector3(v.X, v.Y, 0f), new Vector3(v.Z, v.W, 0f), Color, new Vector3(u.X, u.Y, 0f), new Vector3(u.Z, u.W, 0f));
    }

    private void GenerateTiledTexture(VertexHelper vh, Texture tex)
    {
        var uv = UvRect;
        // Size in texels of the part of the texture that UvRect covers: a width of 0.5 on a
        // 128-texel texture gives 64.
        var tile = new Vector2(MathF.Round(uv.Width * tex.Width), MathF.Round(uv.Height * tex.Height));
        var v = GetDrawingDimensions();
        var u = GetOuterUV(tex);
        // One texel counts as one rect unit. A full 64-texel texture on a 160-unit rect repeats
        // 2.5 times, so U runs from 0 to 2.5 on a single quad. A tile size of zero falls back to 1
        // and avoids the division.
        var repeat = new Vector2(tile.X > 0f ? (v.Z - v.X) / tile.X : 1f, tile.Y > 0f ? (v.W - v.Y) / tile.Y : 1f);
        vh.Clear();
        AddQuad(vh, new Vector3(v.X, v.Y, 0f), new Vector3(v.Z, v.W, 0f), Color,
            new Vector3(u.X * repeat.X, u.Y * repeat.Y, 0f), new Vector3(u.Z * repeat.X, u.W * repeat.Y, 0f));
    }

    private void GenerateFilledTexture(VertexHelper vh, Texture tex)
    {
        vh.Clear();
        // The method is passed on by number, so FillMethod must keep the same values as
        // Image.FillMethod.
        ImageMesh.AddFilled(vh, GetDrawingDimensions(), GetOuterUV(tex), Color, (Image.FillMethod)(int)m_FillMethod, m_FillAmount, m_FillOrigin, m_FillClockwise, s_Xy, s_Uv);
    }

    private static void AddQuad(VertexHelper vh, Vector3 posMin, Vector3 posMax, Color32 color, Vector3 uvMin, Vector3 uvMax) =>
        ImageMesh.AddQuad(vh, posMin, posMax, color, uvMin, uvMax);
}
