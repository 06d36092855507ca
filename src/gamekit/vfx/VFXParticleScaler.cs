using System.Numerics;
using Engine;
using GameKit;

namespace GameKit.VFXKit;

/// <summary>
/// Scales every particle system of an effect (with an enabled renderer) by <see cref="scale"/>,
/// relative to each system's local scale as read when the component is enabled.
/// </summary>
public class VFXParticleScaler : VKBehaviour
{
    /// <summary>One particle system's transform and the local scale <see cref="scale"/> is applied to.</summary>
    public class ScaleData
    {
        public Transform? transform;
        public Vector3 v3BeginScale = Vector3.One;
    }

    public Vector3 m_v3Scale = Vector3.One;
    public List<ScaleData>? m_listScaleDatas;

    /// <summary>The factor; setting it applies nothing until <see cref="Adapt"/>.</summary>
    public Vector3 scale
    {
        get => m_v3Scale;
        set => m_v3Scale = value;
    }

    /// <summary>Reads the particle systems below (inactive ones included) and their current local scales.</summary>
    public void Load()
    {
        m_listScaleDatas ??= new List<ScaleData>();
        m_listScaleDatas.Clear();
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (!(ps.Renderer is { } r && r.Enabled)) continue;
            m_listScaleDatas.Add(new ScaleData { transform = ps.Transform, v3BeginScale = ps.Transform.LocalScale });
        }
    }

    /// <summary>Each system's local scale = its begin scale times <see cref="scale"/>, axis by axis.</summary>
    public void Adapt()
    {
        if (m_listScaleDatas == null) return;
        foreach (var d in m_listScaleDatas)
        {
            if (d.transform != null) d.transform.LocalScale = d.v3BeginScale * m_v3Scale;
        }
    }

    /// <summary>Each system's local scale = <see cref="scale"/> itself, kept as its new begin scale.</summary>
    public void Set()
    {
        if (m_listScaleDatas == null) return;
        foreach (var d in m_listScaleDatas)
        {
            if (d.transform != null) d.transform.LocalScale = m_v3Scale;
            d.v3BeginScale = m_v3Scale;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Load();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Load();
        Adapt();
    }
}
