/*
 * Skews a raw image by letting the base class build its mesh and then adding a stored offset to
 * each vertex. Setters mark everything dirty on each assignment, even of an equal value, and the
 * next mesh build applies the offsets afresh, so they do not add up. UVs are left alone, so the
 * texture stretches with the corners.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>A raw image whose four corners can each be moved by an offset.</summary>
public class UISkewRawImage : RawImage
{
    [SerializeField] private Vector3 m_v3OffsetLeftBottom;
    [SerializeField] private Vector3 m_v3OffsetRightBottom;
    [SerializeField] private Vector3 m_v3OffsetLeftTop;
    [SerializeField] private Vector3 m_v3OffsetRightTop;

    public Vector3 offsetLeftBottom
    {
        get => m_v3OffsetLeftBottom;
        set
        {
            m_v3OffsetLeftBottom = value;
            SetAllDirty();
        }
    }

    public Vector3 offsetLeftTop
    {
        get => m_v3OffsetLeftTop;
        set
        {
            m_v3OffsetLeftTop = value;
            SetAllDirty();
        }
    }

    public Vector3 OffsetRightTop
    {
        get => m_v3OffsetRightTop;
        set
        {
            m_v3OffsetRightTop = value;
            SetAllDirty();
        }
    }

    public Vector3 offsetRightBottom
    {
        get => m_v3OffsetRightBottom;
        set
        {
            m_v3OffsetRightBottom = value;
            SetAllDirty();
        }
    }

    /// <summary>0 left-bottom, 1 left-top, 2 right-top, anything else right-bottom (the quad's vertex order).</summary>
    public Vector3 GetOffsetVector(int i) => i switch
    {
        0 => m_v3OffsetLeftBottom,
        1 => m_v3OffsetLeftTop,
        2 => m_v3OffsetRightTop,
        _ => m_v3OffsetRightBottom,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Must come first: the loop only moves vertices that already exist.
        base.OnPopulateMesh(vh);
        var v = default(UIVertex);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // The vertex index selects the corner, so a left-top offset of (10, 0, 0) moves vertex
            // 1 from (-50, 50) to (-40, 50).
            v.position += GetOffsetVector(i);
            // The change was made to a local copy and reaches the mesh only through this call.
            vh.SetUIVertex(v, i);
        }
    }
}
