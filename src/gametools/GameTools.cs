using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace GameBase.GameTools;

/// <summary>Static helpers the scripts call for plane geometry, transform search, camera visibility and text measurement.</summary>
public partial class GameTools
{
    private static readonly (Regex Span, Regex Open, string Close)[] s_richPasses =
    {
        (new Regex("<color=[^>]*?>.*?</color>"), new Regex("<color=[^>]*?>"), "</color>"),
        (new Regex("<b[^>]*?>.*?</b>"), new Regex("<b[^>]*?>"), "</b>"),
        (new Regex("<size=[^>]*?>.*?</size>"), new Regex("<size=[^>]*?>"), "</size>"),
        (new Regex("<i=[^>]*?>.*?</i>"), new Regex("<i=[^>]*?>"), "</i>"),
    };

    public static bool IsContrastX(Vector3 a, Vector3 b) => (a.X > 0f && b.X < 0f) || (a.X < 0f && b.X > 0f);

    /// <summary>Circle (x, y, r) against the rectangle of centre (x0, y0) and half-axis ends (x1, y1), (x2, y2).</summary>
    public static bool IsCircleIntersectRectangle(float x, float y, float r, float x0, float y0, float x1, float y1, float x2, float y2)
    {
        float w1 = DistanceBetweenTwoPoints(x0, y0, x2, y2);
        float w2 = DistanceBetweenTwoPoints(x0, y0, x1, y1);
        float h = DistanceFromPointToLine(x, y, x0, y0, x1, y1);
        float v = DistanceFromPointToLine(x, y, x0, y0, x2, y2);
        if (h > w1 + r || v > w2 + r) return false;
        if (h <= w1 || v <= w2) return true;
        return (v - w2) * (v - w2) + (h - w1) * (h - w1) <= r * r;
    }

    public static float DistanceBetweenTwoPoints(float x1, float y1, float x2, float y2) =>
        MathF.Sqrt((x2 - x1) * (x2 - x1) + (y2 - y1) * (y2 - y1));

    public static float DistanceFromPointToLine(float x, float y, float x1, float y1, float x2, float y2)
    {
        float a = y2 - y1;
        float b = x1 - x2;
        float c = x2 * y1 - x1 * y2;
        return MathF.Abs(a * x + b * y + c) / MathF.Sqrt(a * a + b * b);
    }

    /// <summary>The first descendant of that name, depth-first; the parent itself is not tested.</summary>
    public static Transform? FindChild(Transform? parent, string name)
    {
        if (parent is null || !parent) return null;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal)) return child;
            var found = FindChild(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>(radius·sin a, radius·cos a, 0): 0° points along +y, positive angles turn towards +x.</summary>
    public static Vector3 GetUAnglePos(float angle, float radius)
    {
        float rad = angle * Mathx.Deg2Rad;
        return new Vector3(radius * MathF.Sin(rad), radius * MathF.Cos(rad), 0f);
    }

    /// <summary>Signed horizontal angle in degrees from the world forward axis to the direction from → to.</summary>
    public static float GetPositionAngle(Transform from, Transform to)
    {
        var dir = Mathx.Normalize(to.Position - from.Position);
        float a = Mathx.Angle(Vector3.UnitZ, dir);
        return Vector3.Cross(Vector3.UnitZ, dir).Y > 0f ? a : -a;
    }

    /// <summary>In front of the camera and inside its view shrunk by <paramref name="offer"/> on every side.</summary>
    public static bool IsInView(Vector3 worldPos, Camera camera, float offer)
    {
        var p = camera.WorldToViewportPoint(worldPos);
        var d = Mathx.Normalize(worldPos - camera.Transform.Position);
        return Vector3.Dot(camera.Transform.Forward, d) > 0f
            && offer <= p.X && p.X <= 1f - offer
            && offer <= p.Y && p.Y <= 1f - offer;
    }

    public static void SetAnimEnabled(Engine.Animation anim, bool enabled) => anim.Enabled = enabled;

    public static float DistanceTrans(Transform a, Transform b) => Vector3.Distance(a.Position, b.Position);

    public static float DistanceLocal(Transform a, Transform b) => Vector3.Distance(a.LocalPosition, b.LocalPosition);

    public static float DistanceTransPos(Transform a, Vector3 pos) => Vector3.Distance(a.Position, pos);

    public static float DistanceTransFloats(Transform a, float x, float y, float z) => Vector3.Distance(a.Position, new Vector3(x, y, z));

    /// <summary>The nearest active and enabled canvas on the object or its ancestors; null when none.</summary>
    public static Canvas? FindCanvas(SceneObject go, bool includeInactive)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            foreach (var canvas in t.SceneObject.GetComponents<Canvas>())
            {
                if (canvas.SceneObject.ActiveInHierarchy && canvas.Enabled) return canvas;
            }
        }
        return null;
    }

    /// <summary>Drawn width of <paramref name="content"/> in the text's font at its size.</summary>
    public static float GetCharacterWidthInText(Text text, string content, bool bSupportRichText)
    {
        if (bSupportRichText && text.SupportRichText) content = GetNoneRichText(content);
        var fonts = text.Font.Fonts;
        int size = text.FontSize;
        int sum = 0;
        foreach (char c in content)
        {
            if (fonts.TryGetGlyph(c, size, out var glyph)) sum += (int)glyph.Advance;
        }
        return sum;
    }

    /// <summary>The text without the tags of its colour, bold, size and italic spans (inner text kept).</summary>
    public static string GetNoneRichText(string text)
    {
        foreach (var (span, open, close) in s_richPasses)
        {
            text = span.Replace(text, m => open.Replace(m.Value, string.Empty).Replace(close, string.Empty, StringComparison.Ordinal));
        }
        return text;
    }
}
