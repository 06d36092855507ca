using System.Numerics;
using Engine;

namespace GameKit.TaviKit;

/// <summary>Flies a UI object to the screen position of an object of the 3D world, seen by <see cref="targetCamera"/>.</summary>
public class UITweenToTarget3D : UITweenToTarget2D
{
    [SerializeField] protected Camera? m_targetCamera;
    [SerializeField] protected Vector3 m_v3Offset3D;

    public Camera? targetCamera { get => m_targetCamera; set => m_targetCamera = value; }
    public Vector3 offset3D { get => m_v3Offset3D; set => m_v3Offset3D = value; }

    protected override Vector3 targetPosition
    {
        get
        {
            if (m_tranTarget == null) return Vector3.Zero;
            var w = ToUi(m_tranTarget!.Position);
            return new Vector3(w.X, w.Y, 0f);
        }
    }

    public override void UpdateEndPosition()
    {
        if (m_tranTarget == null)
        {
            m_v3End = m_v3Offset2D with { Z = 0f };
            return;
        }
        var w = ToUi(m_tranTarget!.Position + m_v3Offset3D) + m_v3Offset2D;
        m_v3End = new Vector3(w.X, w.Y, 0f);
    }

    /// <summary>Through the target camera to the screen, then back into the UI camera's world at depth 0.</summary>
    private Vector3 ToUi(Vector3 world)
    {
        var screen = m_targetCamera != null ? m_targetCamera!.WorldToScreenPoint(world) : world;
        var s = new Vector3(screen.X, screen.Y, 0f);
        return m_uiCamera != null ? m_uiCamera!.ScreenToWorldPoint(s) : s;
    }
}
