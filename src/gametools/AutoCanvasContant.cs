/*
 * Gives each registered panel a block of sorting orders, stacked one above the other within a
 * layer. AutoCanvas calls AddCanvas and RemoveCanvas as it is enabled and disabled. Adding
 * recomputes the whole row, while removing leaves the other panels as they are until the next
 * pass.
 */
using Engine;
using Engine.UI;

namespace GameBase;

/// <summary>
/// On the UI root: keeps the active panels sorted by layer, hands each its start order and pushes
/// them back in depth one after another.
/// </summary>
public class AutoCanvasContant : Behaviour
{
    [NonSerialized] public Canvas? m_canvas;
    [NonSerialized] public List<AutoCanvas> m_listAutoCanvas = new();

    protected override void Awake() => m_canvas = GetComponent<Canvas>();

    public void AddCanvas(AutoCanvas panel)
    {
        if (m_listAutoCanvas.Contains(panel)) return;
        int at = 0;
        // Scanning from the back puts the panel after others of its layer: adding 10 to 0, 10, 20
        // gives index 2.
        for (int i = m_listAutoCanvas.Count - 1; i >= 0; i--)
        {
            if (m_listAutoCanvas[i].m_iGlobleOrder <= panel.m_iGlobleOrder)
            {
                at = i + 1;
                break;
            }
        }
        m_listAutoCanvas.Insert(at, panel);
        FreshCanvasOrder();
    }

    public void RemoveCanvas(AutoCanvas panel) => m_listAutoCanvas.Remove(panel);

    public void FreshCanvasOrder()
    {
        int baseOrder = m_canvas is not null && m_canvas ? m_canvas.SortingOrder : 0;
        int next = baseOrder;
        int layer = -1000000;
        float z = 0f;
        int count = m_listAutoCanvas.Count;
        for (int i = 0; i < count; i++)
        {
            var panel = m_listAutoCanvas[i];
            // A new layer restarts at the base plus its value: base 5 and layer 10 give 15,
            // whatever the previous panel used, so layers need gaps wide enough for their panels.
            if (panel.m_iGlobleOrder > layer)
            {
                layer = panel.m_iGlobleOrder;
                next = baseOrder + layer;
            }
            int max;
            if (next != panel.m_iOrder || panel.m_iMaxOrder < 0)
            {
                panel.m_iOrder = next;
                max = panel.FreshAllOrder();
            }
            else
            {
                max = panel.m_iMaxOrder;
            }
            panel.ResetPosZ(z);
            next = max + 1;
            z -= panel.m_fZDeep;
        }
    }

    /// <summary>Kept for the scripts; it does nothing.</summary>
    public void StickCanvas(AutoCanvas panel)
    {
    }
}
