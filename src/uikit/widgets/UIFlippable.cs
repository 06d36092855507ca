/*
 * Mirrors vertex positions while a mesh is being built: ModifyMesh reflects them across the rect's
 * centre on the enabled axes, and the property setters mark the graphic's vertices dirty so that a
 * rebuild picks up the new flag.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Flips a graphic's whole mesh horizontally and/or vertically about its rect's centre.</summary>
public class UIFlippable : BaseMeshEffect
{
    [SerializeField] private bool m_bHorizontal;
    [SerializeField] private bool m_bVeritical;

    public bool horizontal
    {
        get => m_bHorizontal;
        set
        {
            m_bHorizontal = value;
            graphic?.SetVerticesDirty();
        }
    }

    public bool vertical
    {
        get => m_bVeritical;
        set
        {
            m_bVeritical = value;
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        var c = ((RectTransform)Transform).Rect.Center;
        var v = default(UIVertex);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var p = v.position;
            // Reflection is 2c - x: with the centre at 50, x = 20 becomes 80 and x = 50 stays put.
            if (m_bHorizontal) p.X = c.X * 2f - p.X;
            if (m_bVeritical) p.Y = c.Y * 2f - p.Y;
            v.position = p;
            vh.SetUIVertex(v, i);
        }
    }
}
