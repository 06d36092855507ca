/*
 * Moves a row of items by changing a single value h and evaluating three curves at h plus each
 * item's offset. Start hands out the offsets; selections and drags then set a new target for h.
 * Without a slide the items are placed at once, otherwise Update moves them there over
 * mLerpDuration. OnTweenOver then reports the old and the new centre item. bCanChangeItem blocks
 * new selections while a slide runs.
 */
using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// The carousel: lays its items out along a position, a scale and a depth curve around a centre
/// item, as functions of one running value h (item i sits at h + its offset). Clicks and script
/// calls slide to an item; drags move at once and releasing snaps to the nearest item.
/// </summary>
public class EnhanceScrollView : Behaviour, IEnhanceScrollView
{
    public AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public AnimationCurve positionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve depthCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public int mStartCenterIndex;
    public float mCellWidth = 10f;
    private float mTotalHorizontalWidth = 500f;
    public float mFixedPositionValue;
    public float mLerpDuration = 0.2f;
    private float mCurrentDuration;
    private int mCenterIndex;
    public bool mEnableLerpTween = true;
    private EnhanceItem? mCurCenterItem;
    private EnhanceItem? mPreCenterItem;
    private bool bCanChangeItem = true;
    private float dFactor = 0.2f;
    private float mOriginHorizontalValue = 0.1f;
    /// <summary>
    /// The target of h, which a running slide has not reached yet.
    /// </summary>
    public float mCurHorizontalValue = 0.5f;
    private readonly int mDepthFactor = 5;
    public float mFactor = 0.001f;
    /// <summary>
    /// Has to be filled before Start, which gives out the offsets and copies the list for sorting.
    /// </summary>
    public List<EnhanceItem> mListEnhanceItems = new();
    private List<EnhanceItem> mListSortedItems = new();

    public EnhanceItem? centerItem => mCurCenterItem;

    protected override void Start()
    {
        bCanChangeItem = true;
        int n = mListEnhanceItems.Count;
        if (n == 0)
        {
            Log.Error("EnhanceScrollView.Start: " + Name + " has no items.");
            return;
        }
        // Spacing of neighbours in h, rounded to four decimals: 3 items give 0.3333, 5 give 0.2.
        dFactor = MathF.Round(10000f / n, MidpointRounding.ToEven) * 0.0001f;
        mCenterIndex = (n + 1) / 2 - 1;
        for (int i = n - 1; i >= 0; i--)
        {
            var item = mListEnhanceItems[i];
            item.SetEnhanceScrollView(this);
            item.CurveOffSetIndex = i;
            // With 5 items the offsets run -0.4, -0.2, 0, 0.2, 0.4.
            item.CenterOffSet = dFactor * (i - n / 2);
            item.SetSelectState(false);
        }
        if (mStartCenterIndex < 0 || mStartCenterIndex >= n)
        {
            Log.Error("## startCenterIndex < 0 || startCenterIndex >= listEnhanceItems.Count  out of index ##");
            mStartCenterIndex = mCenterIndex;
        }
        mListSortedItems = new List<EnhanceItem>(mListEnhanceItems);
        mTotalHorizontalWidth = mCellWidth * n;
        mCurCenterItem = mListEnhanceItems[mStartCenterIndex];
        // Cancels the start item's offset, so that with the default 0.5 it sits at 0.5 on the
        // curves: an offset of 0.2 makes h 0.3.
        mCurHorizontalValue -= mCurCenterItem.CenterOffSet;
        LerpTweenToTarget(0f, mCurHorizontalValue, false);
    }

    protected override void Update()
    {
        if (mEnableLerpTween) TweenViewToTarget();
    }

    private void TweenViewToTarget()
    {
        mCurrentDuration = MathF.Min(mCurrentDuration + Time.DeltaTime, mLerpDuration);
        // A duration of zero finishes the slide in its first frame.
        float t = mLerpDuration > 0f ? mCurrentDuration / mLerpDuration : 1f;
        UpdateEnhanceScrollView(Mathx.Lerp(mOriginHorizontalValue, mCurHorizontalValue, t));
        if (mCurrentDuration >= mLerpDuration)
        {
            mEnableLerpTween = false;
            bCanChangeItem = true;
            OnTweenOver();
        }
    }

    /// <summary>Places every item for the horizontal value <paramref name="fValue"/>.</summary>
    public void UpdateEnhanceScrollView(float fValue)
    {
        int n = mListEnhanceItems.Count;
        for (int i = 0; i < n; i++)
        {
            var item = mListEnhanceItems[i];
            float u = fValue + item.CenterOffSet;
            float x = positionCurve.Evaluate(u) * mTotalHorizontalWidth;
            float scale = scaleCurve.Evaluate(u);
            float depth = depthCurve.Evaluate(u);
            item.UpdateScrollViewItems(x, depth, mDepthFactor, n, mFixedPositionValue, scale);
        }
    }

    private void LerpTweenToTarget(float originValue, float targetValue, bool needTween)
    {
        mOriginHorizontalValue = originValue;
        mCurHorizontalValue = targetValue;
        if (!needTween)
        {
            SortEnhanceItem();
            UpdateEnhanceScrollView(targetValue);
            bCanChangeItem = true;
            OnTweenOver();
        }
        else
        {
            mCurrentDuration = 0f;
        }
        mEnableLerpTween = needTween;
    }

    private void OnTweenOver()
    {
        // Deselecting comes first: when a drag snaps back to the same item, both fields name it
        // and it must end up selected.
        if (mPreCenterItem != null) mPreCenterItem.SetSelectState(false);
        if (mCurCenterItem != null) mCurCenterItem.SetSelectState(true);
    }

    private void SortEnhanceItem()
    {
        mListSortedItems.Sort(SortPosition);
        for (int i = 0; i < mListSortedItems.Count; i++) mListSortedItems[i].RealIndex = i;
    }

    /// <summary>Compares the items' local x, ascending.</summary>
    public static int SortPosition(EnhanceItem a, EnhanceItem b) => a.Transform.LocalPosition.X.CompareTo(b.Transform.LocalPosition.X);

    /// <summary>Slides (or jumps) so that <paramref name="selectItem"/> becomes the centre item.</summary>
    public void SetHorizontalTargetItemIndex(EnhanceItem selectItem, bool needTween)
    {
        if (!bCanChangeItem || selectItem == null || ReferenceEquals(mCurCenterItem, selectItem)) return;
        bCanChangeItem = false;
        mPreCenterItem = mCurCenterItem;
        mCurCenterItem = selectItem;
        float centerX = positionCurve.Evaluate(0.5f) * mTotalHorizontalWidth;
        // LerpTweenToTarget sorts before it places the items, so the ranks are taken again here
        // from the positions now shown.
        SortEnhanceItem();
        // The shift of h is the number of places between the two items times dFactor. With 5
        // items, ranks 4 and 2 give 2 times 0.2 = 0.4, made negative because the item lies right
        // of the centre.
        int k = Math.Abs(Math.Abs(selectItem.RealIndex) - Math.Abs(mPreCenterItem?.RealIndex ?? 0));
        float d = dFactor * k;
        if (selectItem.Transform.LocalPosition.X > centerX) d = -d;
        LerpTweenToTarget(mCurHorizontalValue, mCurHorizontalValue + d, needTween);
    }

    public void TweenLeft(bool needTween)
    {
        if (mCurCenterItem != null) TweenTarget(mCurCenterItem.CurveOffSetIndex + 1, needTween);
    }

    public void TweenRight(bool needTween)
    {
        if (mCurCenterItem != null) TweenTarget(mCurCenterItem.CurveOffSetIndex - 1, needTween);
    }

    /// <summary>Slides to item <paramref name="iTargetIndex"/>, wrapping by one turn either side.</summary>
    public void TweenTarget(int iTargetIndex, bool needTween)
    {
        if (!bCanChangeItem) return;
        int n = mListEnhanceItems.Count;
        if (n == 0) return;
        // With 5 items, -1 becomes 4 and 5 becomes 0; -6 leaves -1 and is ignored.
        int j = (n + iTargetIndex) % n;
        if (j < 0) return;
        SetHorizontalTargetItemIndex(mListEnhanceItems[j], needTween);
    }

    /// <summary>Stops a running slide where it is.</summary>
    public void DisableLerpTween() => mEnableLerpTween = false;

    /// <summary>
    /// Cancels a running slide and frees bCanChangeItem. Each horizontal move also runs
    /// OnTweenOver, so onItemSelected handlers are called during the drag.
    /// </summary>
    public void OnDragEnhanceViewMove(Vector2 delta)
    {
        if (delta.X == 0f) return;
        mCurHorizontalValue += delta.X * mFactor;
        LerpTweenToTarget(0f, mCurHorizontalValue, false);
    }

    /// <summary>
    /// Finds the item nearest to the centre and starts a slide to it, comparing only the fraction
    /// of h. With 5 items and h = 0.62, item 1 (offset -0.2) needs 0.7 and is 0.08 away, item 2
    /// needs 0.5 and is 0.12 away, so h slides to 0.7. On a tie the earlier item wins.
    /// </summary>
    public void OnDragEnhanceViewEnd()
    {
        float h = mCurHorizontalValue;
        float s = h < 0f ? -0.5f : 0.5f;
        float f = MathF.Abs(h - MathF.Truncate(h));
        EnhanceItem? snap = null;
        float best = float.MaxValue;
        for (int i = 0; i < mListEnhanceItems.Count; i++)
        {
            var item = mListEnhanceItems[i];
            float dist = MathF.Abs(f - MathF.Abs(s - item.CenterOffSet));
            if (dist < best)
            {
                best = dist;
                snap = item;
            }
        }
        if (snap == null) return;
        mOriginHorizontalValue = h;
        mPreCenterItem = mCurCenterItem;
        mCurCenterItem = snap;
        // Keeps the whole turns of h, so the slide stays short: h = 1.3 with an offset of 0.2
        // remains 1.3.
        mCurHorizontalValue = MathF.Truncate(h) + s - snap.CenterOffSet;
        mCurrentDuration = 0f;
        mEnableLerpTween = true;
        bCanChangeItem = false;
    }
}
