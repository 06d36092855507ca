using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>Rotation order and ordered Euler angles of a transform, and its scale-changed notice.</summary>
public static class TransformExtension
{
    public static RotationOrder GetRotationOrder(this Transform transform)
    {
        return transform == null ? RotationOrder.OrderZXY : (RotationOrder)(int)transform.RotationOrder;
    }

    public static void SetRotationOrder(this Transform transform, RotationOrder rotationOrder)
    {
        if (transform == null || !Enum.IsDefined(rotationOrder)) return;
        transform.RotationOrder = (EulerOrder)(int)rotationOrder;
    }

    /// <summary>The local Euler angles for rotations applied in <paramref name="order"/>.</summary>
    public static Vector3 GetLocalEulerAngles(this Transform transform, RotationOrder order)
    {
        if (transform == null || !Enum.IsDefined(order)) return Vector3.Zero;
        return transform.GetLocalEulerAngles((EulerOrder)(int)order);
    }

    /// <summary>Sets the local rotation from Euler angles applied in <paramref name="order"/>.</summary>
    public static void SetLocalEulerAngles(this Transform transform, Vector3 euler, RotationOrder order)
    {
        if (transform == null || !Enum.IsDefined(order)) return;
        transform.SetLocalEulerAngles(euler, (EulerOrder)(int)order);
    }

    /// <summary>Tells the transform's subtree that its scale changed (its world values are recomputed).</summary>
    public static void SendTransformChangedScale(this Transform transform)
    {
        if (transform == null) return;
        transform.LocalScale = transform.LocalScale;
    }
}
