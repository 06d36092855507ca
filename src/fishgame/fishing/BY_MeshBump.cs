using System.Numerics;
using Engine;

namespace FishingGame;

/// <summary>
/// Marks a scene mesh that fish may swim behind: a box made from the mesh renderer's world bounds at
/// start, scaled by the border scales, and a depth or height test of a fish position against it.
/// </summary>
public class BY_MeshBump : Behaviour
{
    public static float m_fborderScaleX = 1f;
    public static float m_fborderScaleY = 1.5f;
    public static float m_fborderScaleZ = 1f;

    public float m_fMinX;
    public float m_fMinY;
    public float m_fMinZ;
    public float m_fMaxX;
    public float m_fMaxY;
    public float m_fMaxZ;
    public float m_fDepthForward;
    public float m_fDepthBack;
    public bool depthTest = true;
    public bool heightTest;
    public Bounds m_bound;
    /// <summary>Set in the scene; not used by the tests here.</summary>
    public Camera? m_shotCamera;

    protected override void Start()
    {
        InitBox();
    }

    /// <summary>Builds the box from the mesh renderer's world bounds (nothing without a renderer).</summary>
    public void InitBox()
    {
        MeshRenderer? renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        m_bound = renderer.Bounds;
        Vector3 min = m_bound.Min, max = m_bound.Max;
        // The coordinates are scaled, not the extents.
        Order(min.X * m_fborderScaleX, max.X * m_fborderScaleX, out m_fMinX, out m_fMaxX);
        Order(min.Y * m_fborderScaleY, max.Y * m_fborderScaleY, out m_fMinY, out m_fMaxY);
        Order(min.Z * m_fborderScaleZ, max.Z * m_fborderScaleZ, out m_fMinZ, out m_fMaxZ);
        m_fDepthForward = m_fMinZ;
        m_fDepthBack = m_fMaxZ;
    }

    private static void Order(float a, float b, out float lo, out float hi)
    {
        lo = MathF.Min(a, b);
        hi = MathF.Max(a, b);
    }

    /// <summary>
    /// Whether the fish object stands in the box (in x and y, and before its back in z); with the
    /// height test, also whenever it is below the box's top.
    /// </summary>
    public bool DepthTest(SceneObject? fishObj)
    {
        if (fishObj == null) return false;
        Vector3 p = fishObj.Transform.Position;
        bool inside = depthTest
            && m_fMinX < p.X && p.X < m_fMaxX
            && m_fMinY < p.Y && p.Y < m_fMaxY
            && p.Z < m_fMaxZ;
        return heightTest ? p.Y < m_fMaxY || inside : inside;
    }

    /// <summary>Whether the bounds' minimum corner, seen through <paramref name="cam"/>, lies on the screen and in front of it (with the default scales).</summary>
    public static bool CheckMeshInView(Bounds bound, Camera? cam)
    {
        if (cam == null) return false;
        Vector3 s = cam.WorldToScreenPoint(bound.Center - bound.Extents);
        float x = m_fborderScaleX, y = m_fborderScaleY, z = m_fborderScaleZ;
        int w = Screen.Width, h = Screen.Height;
        if ((s.X * x < 0 && s.X * y < 0) || (s.X * x > w && s.X * y > w)
            || (s.Y * x < 0 && s.Y * z < 0) || (s.Y * x > h && s.Y * z > h))
        {
            return false;
        }
        return !(s.Z * z < 0 && s.Z * y < 0);
    }
}
