using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Base of the UI kit's widgets: a UI behaviour that caches its object's rect transform.</summary>
public abstract class UKBehaviour : UIBehaviour
{
    private RectTransform? m_cacheRectTransform;

    /// <summary>The object's rect transform, or null when its transform is a plain one.</summary>
    public RectTransform? cacheRectTransform
    {
        get
        {
            if (m_cacheRectTransform == null) m_cacheRectTransform = Transform as RectTransform;
            return m_cacheRectTransform;
        }
    }

    protected override void Start()
    {
        base.Start();
    }
}
