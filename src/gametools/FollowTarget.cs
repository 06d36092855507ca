using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>Keeps its object at the target's world position plus an offset, after every frame's updates.</summary>
public class FollowTarget : Behaviour
{
    public Transform? target;
    public Vector3 offV3;
    [NonSerialized] public Transform? mTrans;

    protected override void Awake() => mTrans = Transform;

    protected override void LateUpdate()
    {
        if (target is null || !target || mTrans is null) return;
        mTrans.Position = target.Position + offV3;
    }
}
