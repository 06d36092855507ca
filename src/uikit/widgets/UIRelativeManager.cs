using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Holds the canvas order that relative sorting is measured against.</summary>
public class UIRelativeManager : UKBehaviour
{
    private Canvas? m_requireCanvas;
    [SerializeField] private int m_canvasOrderInLayer;

    public Canvas? requireCanvas => UIRelative.RequireCanvas(this, ref m_requireCanvas);

    public int canvasOrderInLayer
    {
        get => m_canvasOrderInLayer;
        set => m_canvasOrderInLayer = value;
    }
}
