using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Spreads all children evenly over an angle area of an ellipse whose centre lies
/// <see cref="FanCenterXOffset"/> to the left of the group, first child at the top, optionally turning
/// each child to its angle, like a hand of cards. Padding and child alignment are not used.
/// </summary>
public class UIFanShapedLayoutGroup : LayoutGroup
{
    public enum ChildRectAlignment
    {
        Horizontal = 0,
        RotateAliasFanCenter = 1,
    }

    public const float PI = 3.1415927f;

    [SerializeField] protected Vector2 m_FanAxisVector;
    public ChildRectAlignment m_ChildRectAlignment = ChildRectAlignment.Horizontal;
    [SerializeField] protected float m_fStartAngle;
    [SerializeField] protected float m_fAngleArea;
    public float FanCenterXOffset = 400f;

    /// <summary>Full width and height of the ellipse.</summary>
    public Vector2 FanAxisVector { get => m_FanAxisVector; set => m_FanAxisVector = value; }

    /// <summary>The angle of the fan's middle in degrees, kept within half the area either side.</summary>
    public float StartAngle
    {
        get => m_fStartAngle;
        set
        {
            float upper = m_fAngleArea / 2f, lower = -m_fAngleArea / 2f;
            float v = value > upper ? upper : value;
            m_fStartAngle = v < lower ? lower : v;
        }
    }

    public void SetAngleArea(float area)
    {
        m_fAngleArea = area;
        SetDirty();
    }

    public void DoSetDirty() => SetDirty();

    private float ChildAngle(int i, int n)
    {
        if (n >= 2) return m_fStartAngle + m_fAngleArea / 2f - i * m_fAngleArea / (n - 1);
        return m_fStartAngle;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var children = rectChildren;
        float max = float.MinValue;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float a = ChildAngle(i, children.Count) * ArcMath.DegToRad;
            max = MathF.Max(max, m_FanAxisVector.X / 2f * MathF.Cos(a) - FanCenterXOffset + c.SizeDelta.X * c.LocalScale.X / 2f);
        }
        SetLayoutInputForAxis(m_FanAxisVector.X, 2f * max, 0f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var children = rectChildren;
        float max = float.MinValue;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float a = ChildAngle(i, children.Count) * ArcMath.DegToRad;
            max = MathF.Max(max, m_FanAxisVector.Y / 2f * MathF.Sin(a) + c.SizeDelta.Y * c.LocalScale.Y / 2f);
        }
        SetLayoutInputForAxis(m_FanAxisVector.Y, 2f * max, 0f, 1);
    }

    public override void SetLayoutHorizontal() => SetChildPosition();

    public override void SetLayoutVertical() => SetChildPosition();

    /// <summary>Places (and, when turning, rotates) every child at its angle on the fan.</summary>
    public void SetChildPosition()
    {
        var children = rectChildren;
        int n = children.Count;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float deg = ChildAngle(i, n);
            float a = deg * ArcMath.DegToRad;
            c.Rotation = m_ChildRectAlignment == ChildRectAlignment.RotateAliasFanCenter ? Mathx.Euler(0f, 0f, deg) : Quaternion.Identity;
            c.AnchoredPosition = new Vector2(m_FanAxisVector.X / 2f * MathF.Cos(a) - FanCenterXOffset, m_FanAxisVector.Y / 2f * MathF.Sin(a));
        }
    }
}
