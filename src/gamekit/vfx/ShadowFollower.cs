using System.Numerics;
using Engine;
using GameKit;

namespace GameKit.VFXKit;

/// <summary>
/// Keeps its object (a unit's shadow) under its unit's main part, at its own height: under the
/// parent of a skinned part's root bone (plus <see cref="offset"/> in that parent's space), or under
/// the centre of a mesh part's bounds (plus <see cref="offset"/>). It stays put while the part is
/// not visible.
/// </summary>
public class ShadowFollower : VKBehaviour
{
    public UnitManager? m_unitManager;
    public Vector3 m_offset;
    public SkinnedMeshRenderer? m_skinnedMeshRenderer;
    public Transform? m_transRootBone;
    public MeshRenderer? m_meshRenderer;

    /// <summary>The unit followed: the nearest manager on this object or above unless one is set.</summary>
    public UnitManager? unitManager
    {
        get
        {
            if (m_unitManager == null)
            {
                m_unitManager = GetComponentInParent<UnitManager>(includeInactive: true);
                UpdateUnit();
            }
            return m_unitManager == null ? null : m_unitManager;
        }
        set
        {
            m_unitManager = value;
            UpdateUnit();
        }
    }

    public Vector3 offset
    {
        get => m_offset;
        set => m_offset = value;
    }

    /// <summary>Active, with an enabled unit that has a main part.</summary>
    public bool isRenderer => IsRenderer(unitManager);

    public bool isVisible
    {
        get
        {
            var manager = unitManager;
            return IsRenderer(manager) && manager!.mainUnitRenderer!.isVisible;
        }
    }

    private bool IsRenderer(UnitManager? manager) =>
        SceneObject.ActiveInHierarchy && manager != null && manager.Enabled && manager.mainUnitRenderer != null;

    /// <summary>Takes the renderers and root bone of the unit's main part.</summary>
    public void UpdateUnit()
    {
        var manager = m_unitManager == null ? null : m_unitManager;
        if (!IsRenderer(manager)) return;
        var main = manager!.mainUnitRenderer!;
        m_skinnedMeshRenderer = main.skinnedMeshRenderer;
        m_transRootBone = m_skinnedMeshRenderer != null ? m_skinnedMeshRenderer.RootBone : null;
        m_meshRenderer = main.meshRenderer;
    }

    protected override void LateUpdate()
    {
        if (!isVisible) return;
        // The unit may have collected its parts after this follower first looked at it.
        if (m_skinnedMeshRenderer == null && m_meshRenderer == null) UpdateUnit();
        Vector3 target;
        if (m_skinnedMeshRenderer != null && m_transRootBone != null)
        {
            var local = m_transRootBone.LocalPosition + m_offset;
            var parent = m_transRootBone.Parent;
            target = parent != null ? parent.TransformPoint(local) : local;
        }
        else if (m_meshRenderer != null)
        {
            target = m_meshRenderer.Bounds.Center + m_offset;
        }
        else
        {
            return;
        }
        var own = Transform.Position;
        Transform.Position = new Vector3(target.X, own.Y, target.Z);
    }
}
