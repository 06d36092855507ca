using Engine;

namespace GameBase.GameTools;

/// <summary>One pending action of <see cref="DelayDo"/>: the action name, the value, the time left and the object.</summary>
public class DelayDoIterm
{
    public string strFuncName = string.Empty;
    public bool bValue = true;
    public float fDelayTime;
    public SceneObject? goTarget;
}
