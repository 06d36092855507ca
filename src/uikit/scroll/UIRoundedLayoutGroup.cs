using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Spreads its children at equal angles around an ellipse centred on the group, starting from an
/// angle chosen by the child alignment (middle-centre: <see cref="startAngleOffset"/>), clockwise or
/// anticlockwise. Padding is not used.
/// </summary>
public class UIRoundedLayoutGroup : LayoutGroup
{
    public enum StartDiversion
    {
        Clockwise = 0,
        Anticlockwise = 1,
    }

    public const float PI = 3.1415927f;
    private const float DegToRad = 0.017453292f;

    [SerializeField] protected Vector2 m_v2Axis;
    [SerializeField] protected StartDiversion m_startDiversion = StartDiversion.Clockwise;
    [SerializeField] protected float m_fStartAngleOffset;
    protected readonly Dictionary<TextAnchor, float> m_dicStartAngleOffset = new()
    {
        [TextAnchor.UpperLeft] = 135f,
        [TextAnchor.UpperCenter] = 90f,
        [TextAnchor.UpperRight] = 45f,
        [TextAnchor.MiddleLeft] = 180f,
        [TextAnchor.MiddleRight] = 0f,
        [TextAnchor.LowerLeft] = 225f,
        [TextAnchor.LowerCenter] = 270f,
        [TextAnchor.LowerRight] = 315f,
    };

    /// <summary>Full width and height of the ellipse.</summary>
    public Vector2 axis { get => m_v2Axis; set => m_v2Axis = value; }

    public StartDiversion diversion { get => m_startDiversion; set => m_startDiversion = value; }

    /// <summary>The start angle of the current alignment in degrees; setting stores the middle-centre angle, clamped to ±360.</summary>
    public float startAngleOffset
    {
        get => m_ChildAlignment == TextAnchor.MiddleCenter || !m_dicStartAngleOffset.TryGetValue(m_ChildAlignment, out float a) ? m_fStartAngleOffset : a;
        set => m_fStartAngleOffset = Math.Clamp(value, -360f, 360f);
    }

    public float startRadianOffset => startAngleOffset * DegToRad;

    private float Angle(int i, int n)
    {
        float d = 2f * PI / n;
        if (m_startDiversion == StartDiversion.Clockwise) d = -d;
        return startRadianOffset + d * i;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        Extent(0, out float min, out float preferred);
        SetLayoutInputForAxis(min, preferred, 0f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        Extent(1, out float min, out float preferred);
        SetLayoutInputForAxis(min, preferred, 0f, 1);
    }

    private void Extent(int axisIndex, out float min, out float preferred)
    {
        var children = rectChildren;
        int n = children.Count;
        float half = (axisIndex == 0 ? m_v2Axis.X : m_v2Axis.Y) / 2f;
        float l = float.MaxValue, r = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var child = children[i];
            float a = Angle(i, n);
            float c = half * (axisIndex == 0 ? MathF.Cos(a) : MathF.Sin(a));
            float u = axisIndex == 0 ? child.Rect.Width * child.LocalScale.X / 2f : child.Rect.Height * child.LocalScale.Y / 2f;
            l = MathF.Min(l, c - u);
            r = MathF.Max(r, c + u);
        }
        min = axisIndex == 0 ? m_v2Axis.X : m_v2Axis.Y;
        preferred = 2f * MathF.Max(MathF.Abs(l), MathF.Abs(r));
    }

    public override void SetLayoutHorizontal() => SetLayoutRounded();

    public override void SetLayoutVertical() => SetLayoutRounded();

    /// <summary>Places every child on the ellipse, centred on its own middle.</summary>
    protected virtual void SetLayoutRounded()
    {
        var children = rectChildren;
        int n = children.Count;
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            var child = children[i];
            var size = child.Rect.Size;
            m_Tracker.Add(this, child, DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.Anchors | DrivenTransformProperties.Pivot);
            child.Pivot = centre;
            child.AnchorMin = centre;
            child.AnchorMax = centre;
            child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
            child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
            float a = Angle(i, n);
            child.AnchoredPosition = new Vector2(m_v2Axis.X / 2f * MathF.Cos(a), m_v2Axis.Y / 2f * MathF.Sin(a));
        }
    }
}
