/*
 * Builds the mesh of a simple sprite image as a plain quad, an ellipse fan or a rectangle with
 * rounded corners. Setters mark the image dirty, and the next mesh build enters OnPopulateMesh,
 * which leaves every case but a live sprite in simple mode to the base class and otherwise picks a
 * generator by clip type. The generators clear the helper first, because triangles refer to
 * vertices by index and the counts start at 0. Positions and UVs are scaled together, so clipping
 * cuts the sprite without distorting it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A sprite image whose simple type can be clipped to an ellipse or to a rectangle with rounded
/// corners. The sliced, tiled and filled types and the sprite-mesh mode draw as the sprite image
/// draws them.
/// </summary>
public class UIRoundedImage : Image
{
    public enum ClipType
    {
        None = 0,
        Rounded = 1,
        RoundedRectangle = 2,
    }

    [SerializeField] private ClipType m_clipType = ClipType.None;
    [SerializeField] private int m_iSegments = 36;
    [SerializeField] private float m_fAngleOffset = 90f;
    [SerializeField] private Vector2 m_v2Size = new(50f, 50f);
    [SerializeField] private int m_iTriangles = 9;

    public ClipType clipType
    {
        get => m_clipType;
        set
        {
            if (m_clipType == value) return;
            m_clipType = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Rim vertices of the ellipse.</summary>
    public int segments
    {
        get => m_iSegments;
        set
        {
            m_iSegments = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Angle of the first rim vertex, in degrees.</summary>
    public float angleOffset
    {
        get => m_fAngleOffset;
        set
        {
            m_fAngleOffset = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Corner radii of the rounded rectangle, in rect units.</summary>
    public Vector2 size
    {
        get => m_v2Size;
        set
        {
            m_v2Size = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Triangles per rounded corner.</summary>
    public int triangles
    {
        get => m_iTriangles;
        set
        {
            m_iTriangles = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A sprite that is set but no longer alive counts as none, so callers need only a null test.
    /// </summary>
    private Sprite? activeSprite => OverrideSprite is { IsAlive: true } s ? s : null;

    /// <summary>Back to a 36-point ellipse starting at the top.</summary>
    public void ResetRounded()
    {
        // The fields are written directly so that one SetAllDirty covers both. The clip type stays
        // as it is.
        m_iSegments = 36;
        m_fAngleOffset = 90f;
        SetAllDirty();
    }

    /// <summary>
    /// ResetRounded does not consult this test; a caller that wants the condition must ask first.
    /// </summary>
    public bool ValidateResetRounded() => Sprite is not null && ImageType == Type.Simple && m_clipType == ClipType.Rounded;

    /// <summary>Radii of half the drawing rectangle (the corners meet in an ellipse), 9 triangles per corner.</summary>
    public void ResetRoundedRectangle()
    {
        var v = GetDrawingDimensions();
        // A drawing rectangle of 200 by 100 gives radii of 100 and 50, the largest that the mesh
        // generator lets through.
        m_v2Size = new Vector2((v.Z - v.X) * 0.5f, (v.W - v.Y) * 0.5f);
        m_iTriangles = 9;
        SetAllDirty();
    }

    public bool ValidateResetRoundedRectangle() => Sprite is not null && ImageType == Type.Simple && m_clipType == ClipType.RoundedRectangle;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = activeSprite;
        if (sprite is null || ImageType != Type.Simple || UseSpriteMesh)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_clipType)
        {
            case ClipType.Rounded:
                GenerateSimpleRoundedSprite(vh);
                break;
            case ClipType.RoundedRectangle:
                GenerateSimpleRoundedRectangleSprite(vh);
                break;
            default:
                GenerateSimpleSprite(vh);
                break;
        }
    }

    /// <summary>The drawing rectangle (xMin, yMin, xMax, yMax), fitted to the sprite when preserve-aspect is on.</summary>
    private Vector4 GetDrawingDimensions()
    {
        // The fallback without a sprite serves ResetRoundedRectangle, which can run at any time;
        // OnPopulateMesh gets here only with a live sprite.
        var r = activeSprite is { } s ? GetDrawingRect(s) : GetPixelAdjustedRect();
        return new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
    }

    private Vector4 OuterUV => activeSprite is { } s ? ImageMesh.OuterUV(s) : Vector4.Zero;

    private void GenerateSimpleSprite(VertexHelper vh)
    {
        vh.Clear();
        var v = GetDrawingDimensions();
        var u = OuterUV;
        ImageMesh.AddQuad(vh, new Vector3(v.X, v.Y, 0f), new Vector3(v.Z, v.W, 0f), Color, new Vector3(u.X, u.Y, 0f), new Vector3(u.Z, u.W, 0f));
    }

    private void GenerateSimpleRoundedSprite(VertexHelper vh)
    {
        vh.Clear();
        int n = m_iSegments;
        // Fewer than one rim point leaves no shape to draw.
        if (n < 1) return;
        var v = GetDrawingDimensions();
        var u = OuterUV;
        Color32 color = Color;
        float w = v.Z - v.X, h = v.W - v.Y;
        var uvCentre = new Vector2((u.X + u.Z) / 2f, (u.Y + u.W) / 2f);
        // Vertex 0 is the hub of the fan, and the rim points follow as vertices 1 to n.
        vh.AddVert(new UIVertex { position = Vector3.Zero, color = color, uv0 = new Vector4(uvCentre, 0f, 0f) });
        float start = m_fAngleOffset * 6.2831855f / 360f;
        // With 36 segments the step is 10 degrees; a start of 90 degrees puts the first rim point
        // at (0, h / 2), the top.
        float step = 6.2831855f / n;
        for (int i = 0; i < n; i++)
        {
            float angle = start + step * i;
            var p = new Vector3(w * 0.5f * MathF.Cos(angle), h * 0.5f * MathF.Sin(angle), 0f);
            // Maps the offset from the centre to the same share of the UV range: p.X = w / 2 lands
            // on the right UV edge. A zero width would divide by zero, so the centre is used.
            float tu = w == 0f ? uvCentre.X : uvCentre.X + (u.Z - u.X) / w * p.X;
            float tv = h == 0f ? uvCentre.Y : uvCentre.Y + (u.W - u.Y) / h * p.Y;
            vh.AddVert(new UIVertex { position = p, color = color, uv0 = new Vector4(tu, tv, 0f, 0f) });
        }
        // Rim points run counter-clockwise, so naming i + 1 before i makes each triangle
        // clockwise, like the ones of the rounded rectangle. The triangle after the loop joins the
        // last rim point to the first. Fewer than 3 segments enclose no area.
        for (int i = 1; i < n; i++) vh.AddTriangle(0, i + 1, i);
        vh.AddTriangle(0, 1, n);
    }

    private void GenerateSimpleRoundedRectangleSprite(VertexHelper vh)
    {
        vh.Clear();
        int tris = m_iTriangles;
        // Without a triangle per corner the corner step is undefined: nothing is drawn.
        if (tris < 1) return;
        var v = GetDrawingDimensions();
        var u = OuterUV;
        Color32 color = Color;
        float xMin = v.X, yMin = v.Y, xMax = v.Z, yMax = v.W;
        float uMin = u.X, vMin = u.Y, uMax = u.Z, vMax = u.W;
        float w = xMax - xMin, h = yMax - yMin;
        // Each radius is held between 0 and half its side, so opposite corners never overlap: a
        // size of (50, 50) on a 100 by 60 rectangle becomes 50 by 30.
        float rx = MathF.Max(0f, MathF.Min(m_v2Size.X, w * 0.5f));
        float ry = MathF.Max(0f, MathF.Min(m_v2Size.Y, h * 0.5f));
        // The radius as a share of the UV range: 25 units on a width of 100 take a quarter of it.
        float du = w == 0f ? 0f : rx * (uMax - uMin) / w;
        float dv = h == 0f ? 0f : ry * (vMax - vMin) / h;

        void Add(float x, float y, float tu, float tv) => vh.AddVert(new Vector3(x, y, 0f), color, new Vector2(tu, tv));
        // The order of these twelve vertices is fixed, since the triangles and the corner centres
        // below use their indices. They go column by column from left to right, top to bottom; 3,
        // 4, 7 and 8 are the inner points around which the corners turn.
        Add(xMin, yMax - ry, uMin, vMax - dv);
        Add(xMin, yMin + ry, uMin, vMin + dv);
        Add(xMin + rx, yMax, uMin + du, vMax);
        Add(xMin + rx, yMax - ry, uMin + du, vMax - dv);
        Add(xMin + rx, yMin + ry, uMin + du, vMin + dv);
        Add(xMin + rx, yMin, uMin + du, vMin);
        Add(xMax - rx, yMax, uMax - du, vMax);
        Add(xMax - rx, yMax - ry, uMax - du, vMax - dv);
        Add(xMax - rx, yMin + ry, uMax - du, vMin + dv);
        Add(xMax - rx, yMin, uMax - du, vMin);
        Add(xMax, yMax - ry, uMax, vMax - dv);
        Add(xMax, yMin + ry, uMax, vMin + dv);

        // Two triangles each for the left strip, the full-height middle column and the right
        // strip. The four corners stay open for the fans.
        vh.AddTriangle(1, 0, 3);
        vh.AddTriangle(1, 3, 4);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(5, 6, 9);
        vh.AddTriangle(8, 7, 10);
        vh.AddTriangle(8, 10, 11);

        // Top right, top left, bottom left, bottom right: this order must match the angle, which
        // starts at 0 and grows by a quarter turn per corner.
        Span<int> centres = stackalloc int[] { 7, 3, 4, 8 };
        float step = 3.1415927f / tris * 0.5f;
        float angle = 0f;
        var scratch = default(UIVertex);
        foreach (int centre in centres)
        {
            vh.PopulateUIVertex(ref scratch, centre);
            var c = scratch.position;
            var cuv = scratch.uv0;
            // Index of the arc's first point, read before the loop adds any.
            int b = vh.currentVertCount;
            for (int j = 0; j <= tris; j++)
            {
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                Add(c.X + rx * cos, c.Y + ry * sin, cuv.X + du * cos, cuv.Y + dv * sin);
                angle += step;
            }
            for (int t = 0; t < tris; t++) vh.AddTriangle(centre, b + t + 1, b + t);
            // An arc of n triangles needs n + 1 points, so the loop steps once too far. Taking
            // that step back lets the next corner start exactly where this one ended. With 9
            // triangles the step is 10 degrees, and the whole mesh has 12 + 4 * 10 = 52 vertices.
            angle -= step;
        }
    }
}
