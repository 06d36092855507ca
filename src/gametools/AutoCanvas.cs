/*
 * Keeps one panel's drawing orders together as a block that its container can move up or down.
 * Awake finds the container, Start collects the canvases, effect renderers and sorting groups, and
 * enabling or disabling the panel registers or removes it there. The container then writes
 * m_iOrder and calls FreshAllOrder, which shifts the whole block and returns its top, from which
 * the container derives the next start. The lists must be filled before that call, so the first
 * registration waits for Start.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameBase;

/// <summary>
/// On every UI panel: re-bases the sorting orders of the panel's canvases, effect renderers and
/// sorting groups so that its lowest canvas starts at the order its container hands it, and
/// reports the highest order used (with a reserve on top).
/// </summary>
public class AutoCanvas : Behaviour
{
    public float m_fZDeep;
    public int m_iGlobleOrder;
    public int m_iOrderReserved;
    public AutoCanvasContant? m_cvsContant;
    [NonSerialized] public int m_iOrder;
    /// <summary>
    /// Stays at -1 until the first order pass; a negative value forces that pass even when the
    /// requested order equals the default 0 of m_iOrder.
    /// </summary>
    [NonSerialized] public int m_iMaxOrder = -1;
    [NonSerialized] public List<SortingGroup> m_listSortingGroup = new();
    [NonSerialized] public List<Renderer> m_listPtcRender = new();
    [NonSerialized] public List<Canvas> m_listCanvas = new();
    [NonSerialized] public RectTransform? m_rectTransform;
    [NonSerialized] public float m_fPosZ;
    [NonSerialized] public bool m_bHasStart;
    [NonSerialized] public bool m_bStartAddCvs;

    protected override void Awake()
    {
        m_rectTransform = Transform as RectTransform;
        m_fPosZ = m_rectTransform?.AnchoredPosition3D.Z ?? 0f;
        if (m_cvsContant is null || !m_cvsContant)
        {
            m_cvsContant = FindContainer();
            if (m_cvsContant is null) Log.Error("AutoCanvas error m_cvsContant == null");
        }
    }

    /// <summary>
    /// Walks up the parents to the first enabled container on an active object, skipping the
    /// panel's own object; null means none was found.
    /// </summary>
    private AutoCanvasContant? FindContainer()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == SceneObject || !t.SceneObject.ActiveInHierarchy) continue;
            foreach (var c in t.SceneObject.GetComponents<AutoCanvasContant>())
            {
                if (c.Enabled) return c;
            }
        }
        return null;
    }

    protected override void Start()
    {
        CollectOrderInfo();
        m_bHasStart = true;
        // OnEnable comes before Start, so the first time it only leaves a flag; registering now,
        // with the lists filled, lets the container's order pass reach the canvases.
        if (m_bStartAddCvs && HasContainer) m_cvsContant!.AddCanvas(this);
        m_bStartAddCvs = false;
    }

    private bool HasContainer => m_cvsContant is not null && m_cvsContant;

    protected override void OnEnable()
    {
        if (!HasContainer) return;
        if (m_bHasStart) m_cvsContant!.AddCanvas(this);
        else m_bStartAddCvs = true;
    }

    protected override void OnDisable()
    {
        if (HasContainer) m_cvsContant!.RemoveCanvas(this);
    }

    protected override void OnDestroy()
    {
        if (HasContainer) m_cvsContant!.RemoveCanvas(this);
    }

    /// <summary>Refills the canvas, effect renderer and sorting group lists from the panel's hierarchy.</summary>
    public void CollectOrderInfo()
    {
        // The lists are a snapshot: objects added below the panel later are not shifted until this
        // runs again and FreshAllOrder follows.
        m_listCanvas.Clear();
        m_listCanvas.AddRange(GetComponentsInChildren<Canvas>(true));
        m_listPtcRender.Clear();
        CollectEffectRenderers(m_listPtcRender);
        m_listSortingGroup.Clear();
        m_listSortingGroup.AddRange(GetComponentsInChildren<SortingGroup>(true));
    }

    /// <summary>The renderers of the particle effects below the panel that no sorting group encloses.</summary>
    private void CollectEffectRenderers(List<Renderer> into)
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            // A sorting group orders its content as a unit, so only the group itself is shifted.
            if (SortingGroup.Enclosing(ps.SceneObject) is not null) continue;
            if (ps.SceneObject.GetComponent<Renderer>() is { } r) into.Add(r);
        }
    }

    public int ResetOrderInLayer(int order)
    {
        if (order == m_iOrder && m_iMaxOrder >= 0) return m_iMaxOrder;
        m_iOrder = order;
        return FreshAllOrder();
    }

    /// <summary>Shifts every order so that the lowest canvas sits at <see cref="m_iOrder"/>; returns the new highest order plus the reserve.</summary>
    public int FreshAllOrder()
    {
        // Only canvases set the minimum. With canvases at 3 and 5, an effect at 4, m_iOrder 20 and
        // a reserve of 2, they move to 20, 22 and 21, and the result is 24.
        int min = 100000000;
        foreach (var c in m_listCanvas)
        {
            if (c is not null && c) min = Math.Min(min, c.SortingOrder);
        }
        // Restarts at 0 because Rebase can only raise it; the three loops below feed it.
        m_iMaxOrder = 0;
        foreach (var c in m_listCanvas)
        {
            if (c is null || !c) continue;
            c.OverrideSorting = true;
            c.SortingOrder = Rebase(c.SortingOrder, min);
        }
        foreach (var r in m_listPtcRender)
        {
            if (r is not null && r) r.SortingOrder = Rebase(r.SortingOrder, min);
        }
        foreach (var g in m_listSortingGroup)
        {
            if (g is not null && g) g.SortingOrder = Rebase(g.SortingOrder, min);
        }
        m_iMaxOrder += m_iOrderReserved;
        return m_iMaxOrder;
    }

    private int Rebase(int order, int min)
    {
        int result = order - min + m_iOrder;
        if (result > m_iMaxOrder) m_iMaxOrder = result;
        return result;
    }

    public void ResetPosZ(float z)
    {
        // Awake reads the panel's real depth into m_fPosZ, so an unchanged depth costs no layout
        // write.
        if (z == m_fPosZ) return;
        m_fPosZ = z;
        if (m_rectTransform is null || !m_rectTransform)
        {
            Log.Info("ResetPosZ error m_rectTransform == null");
            return;
        }
        var p = m_rectTransform.AnchoredPosition3D;
        m_rectTransform.AnchoredPosition3D = new Vector3(p.X, p.Y, z);
    }
}
