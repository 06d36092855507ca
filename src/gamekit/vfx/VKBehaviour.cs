using GameKit;

namespace GameKit.VFXKit;

/// <summary>Common base of the kit's visual-effect components.</summary>
public abstract class VKBehaviour : GKBehaviour
{
    protected override void Start()
    {
        base.Start();
    }
}
