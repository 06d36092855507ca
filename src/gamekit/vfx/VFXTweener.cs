using GameKit;

namespace GameKit.VFXKit;

/// <summary>Base of the kit's effect tweens: the kit's tween engine, unchanged.</summary>
public abstract class VFXTweener : Tweener
{
}
