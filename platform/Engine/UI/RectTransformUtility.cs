using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left) and rect transforms. A null
/// camera means screen-space overlay, where world x and y are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    [ThreadStatic] private static Vector3[]? s_corners;

    /// <summary>The screen point of a world point: through <paramref name="camera"/>, or the world x and y without one.</summary>
    public static Vector2 WorldToScreenPoint(IScreenCamera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The point where the screen point's ray meets the rectangle's plane, in world space; false when the ray runs parallel to it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (rect is null) return false;
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
            origin = ray.Origin;
            direction = ray.Direction;
        }
        var m = rect.LocalToWorldMatrix;
        var planePoint = m.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-20f) return false;
        float denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float t = Vector3.Dot(normal, planePoint - origin) / denom;
        if (camera is not null && t < 0f) return false;
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot); false when it cannot be mapped.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    /// <summary>The screen-space bounding box of the rectangle.</summary>
    public static PixelRect ScreenBounds(RectTransform rect, IScreenCamera? camera)
    {
        var corners = s_corners ??= new Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(camera, corners[i]);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return new PixelRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Mirrors the pivot (and with <paramref name="keepPositioning"/> false, nothing else) on one axis.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect is null) return;
        if (recursive)
        {
            for (int i = 0; i < rect.ChildCount; i++)
            {
                if (rect.GetChild(i) is RectTransform c) FlipLayoutOnAxis(c, axis, false, true);
            }
        }
        var pivot = rect.Pivot;
        rect.Pivot = pivot.With(axis, 1f - pivot.Get(axis));
        if (keepPositioning) return;
        var ap = rect.AnchoredPosition;
        rect.AnchoredPosition = ap.With(axis, -ap.Get(axis));
        var amin = rect.AnchorMin;
        var amax = rect.AnchorMax;
        rect.AnchorMin = amin.With(axis, 1f - amax.Get(axis));
        rect.AnchorMax = amax.With(axis, 1f - amin.Get(axis));
    }
}
