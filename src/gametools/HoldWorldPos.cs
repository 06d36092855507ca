using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>Keeps its object's world position and rotation fixed while the parent moves.</summary>
public class HoldWorldPos : Behaviour
{
    public bool m_bHoldPos;
    public bool m_bHoldRotation;
    public bool m_bRuning;
    public Vector3 m_v3WordPos;
    public Quaternion m_qWordRotation = Quaternion.Identity;

    public void StartHold()
    {
        m_v3WordPos = Transform.Position;
        m_qWordRotation = Transform.Rotation;
        m_bRuning = true;
    }

    public void StopHold() => m_bRuning = false;

    protected override void Start()
    {
        if (m_bRuning) StartHold();
    }

    protected override void OnEnable()
    {
        if (m_bRuning) StartHold();
    }

    protected override void Update() => HoldStep();

    /// <summary>One hold step: puts the recorded pose back.</summary>
    public void HoldStep()
    {
        if (!m_bRuning) return;
        if (m_bHoldPos) Transform.Position = m_v3WordPos;
        if (m_bHoldRotation) Transform.Rotation = m_qWordRotation;
    }
}
