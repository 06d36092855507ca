using Engine;
using GameKit;

namespace GameKit.VFXKit;

/// <summary>
/// Switches the renderers under <see cref="target"/> off while a sphere of <see cref="cullingRadius"/>
/// around it is outside the main camera's view, and on again when it comes into view, through an
/// engine culling group that reports the changes (no test of its own each frame).
/// </summary>
public class VFXParticleCulling : VKBehaviour
{
    public Transform? target;
    public float cullingRadius = 10f;

    private BoundingSphere[]? m_cullingBounds;
    private CullingGroup? m_cullingGroup;
    private Renderer[]? m_particleRenderers;
    private Action<CullingGroupEvent>? m_onStateChanged;

    /// <summary>The culling group, made on first read (aimed at the main camera of that moment); setting only replaces it.</summary>
    public CullingGroup cullingGroup
    {
        get
        {
            if (m_cullingGroup == null)
            {
                var group = new CullingGroup { TargetCamera = Camera.Main };
                m_cullingGroup = group;
                m_cullingBounds = new[] { new BoundingSphere(System.Numerics.Vector3.Zero, cullingRadius) };
                group.SetBoundingSpheres(m_cullingBounds);
                group.SetBoundingSphereCount(1);
                m_onStateChanged ??= OnStateChanged;
                group.StateChanged += m_onStateChanged;
                Cull(group.IsVisible(0));
            }
            return m_cullingGroup;
        }
        set => m_cullingGroup = value;
    }

    /// <summary>The renderers of <see cref="target"/> and its active descendants, taken once on first read.</summary>
    public Renderer[] particleRenderers
    {
        get
        {
            if (m_particleRenderers == null)
            {
                m_particleRenderers = target == null ? Array.Empty<Renderer>() : DelayManager.ActiveBelow<Renderer>(target).ToArray();
            }
            return m_particleRenderers;
        }
    }

    /// <summary>Switches every renderer of <see cref="particleRenderers"/> on or off.</summary>
    public void Cull(bool visible)
    {
        foreach (var r in particleRenderers)
        {
            if (r != null) r.Enabled = visible;
        }
    }

    private void OnStateChanged(CullingGroupEvent evt) => Cull(evt.IsVisible);

    protected override void OnEnable()
    {
        base.OnEnable();
        cullingGroup.Enabled = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_cullingGroup != null) m_cullingGroup.Enabled = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_cullingGroup == null) return;
        if (m_onStateChanged != null) m_cullingGroup.StateChanged -= m_onStateChanged;
        m_cullingGroup.Dispose();
        m_cullingGroup = null;
    }

    protected override void Update()
    {
        if (target == null || m_cullingBounds == null) return;
        m_cullingBounds[0].Position = target.Position;
    }
}
