using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A rect mask that also clips 3D renderers (models, particles) through the stencil buffer: a
/// hidden quad named "Mask3D" on the layer "UI" covers the rect and writes <see cref="id"/>
/// (material property "_ID"); items compare against it (see <see cref="RectItem3D"/>).
/// </summary>
public class RectMask3D : RectMask2D
{
    public const string MaskName = "Mask3D";

    [SerializeField] private Material? m_material;
    [SerializeField] private int m_iID = 1;
    private SceneObject? m_Mask3D;
    private readonly Vector3[] m_LocalCorners = new Vector3[4];
    private Vector3 m_tempVector;
    private MeshRenderer? m_maskRender;

    private static Mesh? s_quad;

    public Material? material { get => m_material; set => m_material = value; }

    /// <summary>The mask quad, once made.</summary>
    public SceneObject? mask3D => m_Mask3D;

    public int id
    {
        get => m_iID;
        set
        {
            if (m_iID == value) return;
            m_iID = value;
            SetID();
        }
    }

    protected void SetID()
    {
        if (m_maskRender != null && m_maskRender.Material is { } m) m.SetInt("_ID", m_iID);
    }

    protected override void Awake()
    {
        base.Awake();
        if (Application.IsPlaying) Refresh();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (Application.IsPlaying) Refresh();
    }

    private void Refresh()
    {
        if (m_Mask3D == null)
        {
            var quad = new SceneObject(MaskName);
            int layer = Layers.NameToLayer("UI");
            quad.Layer = layer >= 0 ? layer : 5;
            quad.Transform.SetParent(Transform, false);
            quad.AddComponent<MeshFilter>().SharedMesh = QuadMesh();
            m_maskRender = quad.AddComponent<MeshRenderer>();
            m_maskRender.SharedMaterial = m_material;
            m_Mask3D = quad;
            SetID();
        }
        RectTransform.GetLocalCorners(m_LocalCorners);
        var c0 = m_LocalCorners[0];
        var c2 = m_LocalCorners[2];
        m_Mask3D.Transform.LocalScale = GetV3Temp(c2.X - c0.X, c2.Y - c0.Y, 1f);
        m_Mask3D.Transform.LocalPosition = GetV3Temp((c2.X + c0.X) / 2f, (c2.Y + c0.Y) / 2f, 0f);
    }

    protected Vector3 GetV3Temp(float x, float y, float z)
    {
        m_tempVector = new Vector3(x, y, z);
        return m_tempVector;
    }

    /// <summary>A unit quad on the x-y plane, centred on the origin.</summary>
    private static Mesh QuadMesh()
    {
        if (s_quad is { IsAlive: true }) return s_quad;
        s_quad = new Mesh { Name = "Quad" };
        s_quad.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) };
        s_quad.Uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        s_quad.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return s_quad;
    }
}
