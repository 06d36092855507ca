using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Turns vertical drags on its object into turns of a fan layout's start angle.</summary>
public class FanDragView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIFanShapedLayoutGroup? uIFanShapedLayoutGroup;
    public float scrollFactor = 5f;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <summary>About 7.85 degrees per drag event with the default factor: up for upward moves, down otherwise.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        var group = uIFanShapedLayoutGroup;
        if (group == null) return;
        float dy = eventData.delta.Y;
        float a = MathF.Atan2(400f, dy);
        group!.StartAngle += (dy > 0f ? a : -a) * scrollFactor;
        group.DoSetDirty();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }
}
