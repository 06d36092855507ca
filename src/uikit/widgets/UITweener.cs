using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Base of the UI tweens: a kit tween that caches its object's rect transform.</summary>
public abstract class UITweener : Tweener
{
    private RectTransform? m_rectTransform;

    /// <summary>The object's rect transform (looked up again when the cached one is gone); null without one.</summary>
    public RectTransform? cacheRectTransform
    {
        get
        {
            if (m_rectTransform == null) m_rectTransform = GetComponent<RectTransform>();
            return m_rectTransform;
        }
    }
}
