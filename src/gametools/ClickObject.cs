using Common.Util;
using Engine;

namespace GameBase.GameTools;

/// <summary>Pointer test on its own object: a press casts a ray from its camera and checks whether this object was hit.</summary>
public class ClickObject : Behaviour
{
    public Camera? activeCamera;
    public bool m_bClickEnable = true;

    /// <summary>True on the frame the last press hit this object.</summary>
    public bool Clicked { get; private set; }

    protected override void Start()
    {
        if (activeCamera is null || !activeCamera)
        {
            ULog.Log(ULog._ERROR, "ClickObject Start error activeCamera == null gameObject = " + SceneObject.Name, "AA0000");
        }
    }

    protected override void Update()
    {
        Clicked = false;
        if (!m_bClickEnable || activeCamera is null || !activeCamera || !Input.GetMouseButtonDown(0)) return;
        if (Physics.Raycast(activeCamera.ScreenPointToRay(Input.MousePosition), out var hit))
        {
            Clicked = hit.Transform == Transform;
        }
    }
}
