/*
 * Writes stencil settings into the materials of the renderers and maskable graphics below its
 * object, which Awake collects once; a change of type writes them again.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Puts the renderers and graphics below it under a <see cref="RectMask3D"/>: their materials get
/// the stencil reference "_ID" and the compare function "_StencilComp".
/// </summary>
public class RectItem3D : UKBehaviour
{
    [SerializeField] private int m_iID = 1;
    /// <summary>
    /// Always passes the stencil test whatever the buffer holds, so the item is not clipped until
    /// another function is chosen.
    /// </summary>
    [SerializeField] private CompareFunction m_iMaskType = CompareFunction.Always;
    private Renderer[] renderers = Array.Empty<Renderer>();
    private MaskableGraphic[] graphics = Array.Empty<MaskableGraphic>();

    public int id
    {
        get => m_iID;
        set => m_iID = value;
    }

    public CompareFunction type
    {
        get => m_iMaskType;
        set
        {
            if (m_iMaskType == value) return;
            m_iMaskType = value;
            Refresh();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // True includes inactive children. The arrays are filled only here, so children added
        // later are not in them.
        renderers = GetComponentsInChildren<Renderer>(true);
        graphics = GetComponentsInChildren<MaskableGraphic>(true);
        Refresh();
    }

    private void Refresh()
    {
        foreach (var r in renderers)
        {
            if (r != null && r.Material is { } m) Write(m);
        }
        foreach (var g in graphics)
        {
            if (g != null && g.Material is { } m) Write(m);
        }
    }

    private void Write(Material m)
    {
        m.SetInt("_ID", m_iID);
        m.SetInt("_StencilComp", (int)m_iMaskType);
    }
}
