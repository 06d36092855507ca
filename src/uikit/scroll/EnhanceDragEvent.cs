/*
 * Runs the base event trigger first, then passes drag movement and drag end to a carousel, if one
 * is set.
 */
using Engine.UI;

namespace GameKit;

/// <summary>An event trigger that also relays its object's drags to the carousel.</summary>
public class EnhanceDragEvent : EventTrigger
{
    public IEnhanceScrollView? mEnhanceScrollView;

    /// <summary>
    /// True from drag begin to drag end; EnhanceItem.OnPointerClick drops clicks while it is set.
    /// </summary>
    public bool draging { get; set; }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        draging = true;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        mEnhanceScrollView?.OnDragEnhanceViewMove(eventData.delta);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        mEnhanceScrollView?.OnDragEnhanceViewEnd();
        draging = false;
    }
}
