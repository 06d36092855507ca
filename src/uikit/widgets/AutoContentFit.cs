/*
 * Sizes a chain of content-size fitters over several frames, because an outer fitter depends on
 * the finished size of the inner ones. Enabling, resizing or a change of children starts a pass;
 * disabling stops the running ones. The chain is found once and cached in two parallel arrays
 * until the object gets a new parent.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Resolves nested content-size fitters from the inside out: the fitters of this object and its parents
/// are sized one per frame, innermost first, after each change of size or children.
/// </summary>
public class AutoContentFit : UIBehaviour
{
    public RectTransform[]? rectTransformList;
    [NonSerialized] public ContentSizeFitter[]? m_ContentSizeFitterList;

    private ContentSizeFitter[] contentSizeFitterList
    {
        get
        {
            if (m_ContentSizeFitterList is null)
            {
                var fitters = new List<ContentSizeFitter>();
                // Starting at this object and climbing gives the innermost-first order the pass
                // relies on. Objects inactive at this moment are left out of the cached chain.
                for (Transform? t = Transform; t is not null; t = t.Parent)
                {
                    if (!t.SceneObject.ActiveInHierarchy) continue;
                    var f = t.SceneObject.GetComponent<ContentSizeFitter>();
                    if (f is not null) fitters.Add(f);
                }
                m_ContentSizeFitterList = fitters.ToArray();
                // Index i here must belong to fitter i, so both arrays are built and dropped
                // together.
                rectTransformList = fitters.Select(f => (RectTransform)f.Transform).ToArray();
            }
            return m_ContentSizeFitterList;
        }
    }

    protected override void OnEnable() => StartFit();

    protected override void OnRectTransformDimensionsChange() => StartFit();

    protected override void OnTransformChildrenChanged() => OnChildrenChanged();

    /// <summary>Runs a new pass when the children change.</summary>
    protected virtual void OnChildrenChanged() => StartFit();

    protected override void OnDisable() => StopAllRoutines();

    protected override void OnTransformParentChanged()
    {
        m_ContentSizeFitterList = null;
        rectTransformList = null;
    }

    private void StartFit()
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(DelayFit());
    }

    private IEnumerator DelayFit()
    {
        for (int i = 0; i < contentSizeFitterList.Length; i++)
        {
            // The wait comes before each step, so three fitters take three frames and none is
            // resized inside the callback that started the pass.
            yield return null;
            // Fetched again after the wait, since a new parent may have reset the chain meanwhile;
            // the getter then rebuilds both arrays, perhaps shorter ones.
            var list = contentSizeFitterList;
            if (i >= list.Length || rectTransformList is null) yield break;
            SetPreferredSize(list[i], rectTransformList[i]);
        }
    }

    private static void SetPreferredSize(ContentSizeFitter fitter, RectTransform rect)
    {
        if (fitter == null || rect == null) return;
        // The layout must be rebuilt first, or the sizes read below could be out of date.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        float width = AxisSize(fitter.horizontalFit, rect, 0);
        float height = AxisSize(fitter.verticalFit, rect, 1);
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
    }

    /// <summary>
    /// Any other mode keeps the current SizeDelta: with width 300 left free and a preferred height
    /// of 120, the result is 300 by 120.
    /// </summary>
    private static float AxisSize(ContentSizeFitter.FitMode mode, RectTransform rect, int axis) => mode switch
    {
        ContentSizeFitter.FitMode.MinSize => LayoutUtility.GetMinSize(rect, axis),
        ContentSizeFitter.FitMode.PreferredSize => LayoutUtility.GetPreferredSize(rect, axis),
        _ => axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y,
    };
}
