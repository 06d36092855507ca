using Engine;

namespace GameKit;

/// <summary>
/// Keeps a static copy of a skinned mesh's current pose on an object of its own
/// ("BakeSkinnedMeshRenderer"), refreshed every frame; only the copy's rotation follows the
/// skinned renderer, its position stays where it was put.
/// </summary>
public class BakeSkinnedMeshRenderer : Behaviour
{
    public SkinnedMeshRenderer? m_skillRenderer;
    public SceneObject? m_goMeshTrailing;
    public MeshFilter? m_meshFilter;
    public MeshRenderer? m_meshRenderer;

    protected override void Start()
    {
        m_goMeshTrailing = new SceneObject("BakeSkinnedMeshRenderer");
        m_meshFilter = m_goMeshTrailing.AddComponent<MeshFilter>();
        m_meshRenderer = m_goMeshTrailing.AddComponent<MeshRenderer>();
        if (m_skillRenderer is not null && m_skillRenderer.IsAlive) m_meshRenderer.SharedMaterial = m_skillRenderer.SharedMaterial;
    }

    protected override void Update()
    {
        if (m_skillRenderer is null || !m_skillRenderer.IsAlive) return;
        if (m_goMeshTrailing is null || !m_goMeshTrailing.IsAlive || m_meshFilter is null || !m_meshFilter.IsAlive) return;
        m_goMeshTrailing.Transform.Rotation = m_skillRenderer.Transform.Rotation;
        var baked = new Mesh { Name = "BakeSkinnedMeshRenderer" };
        m_skillRenderer.BakeMesh(baked);
        var previous = m_meshFilter.SharedMesh;
        m_meshFilter.SharedMesh = baked;
        previous?.Destroy();
    }

    protected override void OnDestroy()
    {
        // The copy and its mesh belong to this component.
        m_meshFilter?.SharedMesh?.Destroy();
        if (m_goMeshTrailing is not null && m_goMeshTrailing.IsAlive) EngineObject.Destroy(m_goMeshTrailing);
        base.OnDestroy();
    }
}
