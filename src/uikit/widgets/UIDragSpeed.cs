using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Turns a target about its local vertical axis while the pointer drags over this object.</summary>
public class UIDragSpeed : Behaviour, IDragHandler
{
    public Transform? target;
    public float speed;

    public void OnDrag(PointerEventData eventData)
    {
        if (target == null) return;
        target.Rotate(new Vector3(0f, -1f, 0f) * eventData.delta.X * speed, Space.Self);
    }
}
