/*
 * Replaces the chosen modes of the base adapter with computed ones. Init stores the widget's rect,
 * and each CalculateAdapter call compares bounds made from it with the root's, sets a mode for
 * each axis and then lets the base class apply the modes. While a root rect is found, the mode
 * fields are thus results of the pass, and the horizontal and vertical switches are what a caller
 * uses to steer it.
 */
using System.Numerics;
using Engine;

namespace GameKit.TaviKit;

/// <summary>A widget adapter that picks its modes by itself, from the widget's bounds against the root's.</summary>
public class UIWidgetApplier : UIWidgetAdapter
{
    /// <summary>
    /// Switching an axis off gives it the mode None, so the pass leaves that axis alone.
    /// </summary>
    [SerializeField] private bool m_bHorizontal = true;
    [SerializeField] private bool m_bVertical = true;
    [NonSerialized] public Rect m_rectOriginalRect;
    /// <summary>
    /// Scratch space shared by all instances; BoundsOf fills the four entries before reading them,
    /// so nothing carries over between calls, but calls must not overlap.
    /// </summary>
    private static readonly Vector3[] m_Corners = new Vector3[4];

    public bool horizontal
    {
        get => m_bHorizontal;
        set
        {
            m_bHorizontal = value;
            Readapt();
        }
    }

    public bool vertical
    {
        get => m_bVertical;
        set
        {
            m_bVertical = value;
            Readapt();
        }
    }

    public override AdaptMode horizontalAdaptMode
    {
        get => m_horizontalAdaptMode;
        set
        {
            m_horizontalAdaptMode = value;
            Readapt();
        }
    }

    public override AdaptMode verticalAdaptMode
    {
        get => m_verticalAdaptMode;
        set
        {
            m_verticalAdaptMode = value;
            Readapt();
        }
    }

    public override void Init()
    {
        base.Init();
        // Taken at start, before the first adaptation, so that later choices compare the designed
        // rect and not one already stretched.
        if (rectTransform is { } rt) m_rectOriginalRect = rt.Rect;
    }

    public override void CalculateAdapter(ref Vector2 size, ref Vector2 anchoredPosition)
    {
        var rootRect = root?.rectTransform;
        if (rootRect != null && rectTransform is { } rt)
        {
            var parent = rt.Parent ?? rt;
            var w = BoundsOf(m_rectOriginalRect, parent.WorldToLocalMatrix);
            var g = BoundsOf(rootRect.Rect, rootRect.WorldToLocalMatrix);
            // Choose may also write to size and position, so it has to run before the base
            // calculation, which builds on those values.
            m_horizontalAdaptMode = m_bHorizontal ? Choose(w.Min.X, w.Max.X, g.Min.X, g.Max.X, 0, ref size, ref anchoredPosition) : AdaptMode.None;
            m_verticalAdaptMode = m_bVertical ? Choose(w.Min.Y, w.Max.Y, g.Min.Y, g.Max.Y, 1, ref size, ref anchoredPosition) : AdaptMode.None;
        }
        base.CalculateAdapter(ref size, ref anchoredPosition);
    }

    private AdaptMode Choose(float wMin, float wMax, float gMin, float gMax, int axis, ref Vector2 size, ref Vector2 anchoredPosition)
    {
        float designed = axis == 0 ? originalSize.X : originalSize.Y;
        // A widget at least as long as the root is centred at its designed size: 1200 against 1000
        // gives AlignCenter, while 800 against 1000 ends in Stretch and takes the root's length.
        if (wMax - wMin >= gMax - gMin)
        {
            // AlignCenter in the base sets the position alone, so the designed size is put back
            // here; otherwise a size left by an earlier Stretch would remain.
            size = axis == 0 ? new Vector2(designed, size.Y) : new Vector2(size.X, designed);
            return AdaptMode.AlignCenter;
        }
        if (wMin <= gMin && wMax >= gMax)
        {
            float q = axis == 0 ? originalAnchoredPosition.X : originalAnchoredPosition.Y;
            size = axis == 0 ? new Vector2(designed, size.Y) : new Vector2(size.X, designed);
            anchoredPosition = axis == 0 ? new Vector2(q, anchoredPosition.Y) : new Vector2(anchoredPosition.X, q);
            return AdaptMode.None;
        }
        return AdaptMode.Stretch;
    }

    private static Bounds BoundsOf(Rect rect, Matrix4x4 matrix)
    {
        m_Corners[0] = new Vector3(rect.XMin, rect.YMin, 0f);
        m_Corners[1] = new Vector3(rect.XMin, rect.YMax, 0f);
        m_Corners[2] = new Vector3(rect.XMax, rect.YMax, 0f);
        m_Corners[3] = new Vector3(rect.XMax, rect.YMin, 0f);
        // The extremes start reversed, so the first corner replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var v = Vector3.Transform(m_Corners[i], matrix);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Bounds is built from centre and size: corners from (0, 0) to (10, 4) give centre (5, 2)
        // and size (10, 4).
        return new Bounds((min + max) * 0.5f, max - min);
    }
}
