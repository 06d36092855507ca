/*
 * Answers size queries by scanning the components on one rectangle's object; children are not
 * visited. The width, height and axis getters all end in one scan, which picks a value for a
 * single size at a time, so different components may supply the minimum and the preferred size.
 * Nothing is calculated or cached here, so elements that compute their sizes in the layout input
 * passes must have run them first.
 */
namespace Engine.UI;

/// <summary>Reads the layout sizes of a rectangle from its layout elements (highest priority wins, per size).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, Size.MinWidth, 0f);

    /// <summary>
    /// The larger of the two keeps preferred from falling below minimum: minimum 80 with preferred
    /// 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Size.MinWidth, 0f), GetLayoutProperty(rect, Size.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, Size.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, Size.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Size.MinHeight, 0f), GetLayoutProperty(rect, Size.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, Size.FlexibleHeight, 0f);

    internal enum Size
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    private static float Read(ILayoutElement e, Size s) => s switch
    {
        Size.MinWidth => e.minWidth,
        Size.PreferredWidth => e.preferredWidth,
        Size.FlexibleWidth => e.flexibleWidth,
        Size.MinHeight => e.minHeight,
        Size.PreferredHeight => e.preferredHeight,
        _ => e.flexibleHeight,
    };

    internal static float GetLayoutProperty(RectTransform rect, Size size, float defaultValue)
    {
        // A null rectangle yields 0, whatever the default is.
        if (rect is null) return 0f;
        float value = defaultValue;
        int priority = int.MinValue;
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || list[i].Destroyed) continue;
            if (list[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            int p = e.layoutPriority;
            if (p < priority) continue;
            float v = Read(e, size);
            // Skipping unset sizes before the priority is raised lets a lower element answer: -1
            // at priority 1 and 40 at priority 0 give 40.
            if (v < 0f) continue;
            if (p > priority)
            {
                value = v;
                priority = p;
            }
            else if (v > value)
            {
                // On equal priority the larger value wins, so 30 and 50 give 50 in either
                // component order.
                value = v;
            }
        }
        return value;
    }
}
