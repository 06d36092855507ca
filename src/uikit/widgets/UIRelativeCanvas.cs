using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>A canvas whose sorting order is held relative to a reference canvas.</summary>
public class UIRelativeCanvas : UIRelative
{
    [SerializeField] private bool m_graphicRaycaster = true;
    private Canvas? m_requireCanvas;

    public bool graphicRaycaster
    {
        get => m_graphicRaycaster;
        set => m_graphicRaycaster = value;
    }

    public Canvas? requireCanvas => RequireCanvas(this, ref m_requireCanvas);

    public override int orderInLayer => requireCanvas == null ? 0 : requireCanvas.SortingOrder;

    public override void UpdateSortingOrder() { }
}
