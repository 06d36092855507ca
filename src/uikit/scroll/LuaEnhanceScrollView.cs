/*
 * Passes Lua calls on to the EnhanceScrollView that Start finds on the same object; while
 * scrollView is unset, each call does nothing.
 */
using Engine;

namespace GameKit;

/// <summary>The carousel's Lua entry points.</summary>
public class LuaEnhanceScrollView : Behaviour
{
    public EnhanceScrollView? scrollView;

    protected override void Start()
    {
        // Replaces a view assigned beforehand, even with null when the object has none.
        scrollView = GetComponent<EnhanceScrollView>();
    }

    public void TweenLeft(bool needTween)
    {
        if (scrollView != null) scrollView.TweenLeft(needTween);
    }

    public void TweenRight(bool needTween)
    {
        if (scrollView != null) scrollView.TweenRight(needTween);
    }

    public void TweenTarget(int iTargetIndex, bool needTween)
    {
        if (scrollView != null) scrollView.TweenTarget(iTargetIndex, needTween);
    }

    public void DisableLerpTween()
    {
        if (scrollView != null) scrollView.mEnableLerpTween = false;
    }
}
