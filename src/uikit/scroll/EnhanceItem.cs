using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit;

/// <summary>One item of the carousel: placed by it along its curves; reports clicks and centre changes.</summary>
public class EnhanceItem : Behaviour, IPointerClickHandler
{
    private int mCurveOffSetIndex;
    private int mRealIndex;
    private float mCenterOffSet;
    protected Transform? mTransform;
    protected IEnhanceScrollView? mEnhanceScrollView;
    protected EnhanceDragEvent? mEnhanceDragEvent;
    protected bool bInCenter;

    /// <summary>Called after a click that is not part of a drag, with the centre flag from before the click.</summary>
    public Action<bool>? onPointerClick;

    /// <summary>Called with true when the item becomes the centre item and false when it stops being it.</summary>
    public Action<bool>? onItemSelected;

    public int CurveOffSetIndex { get => mCurveOffSetIndex; set => mCurveOffSetIndex = value; }
    public int RealIndex { get => mRealIndex; set => mRealIndex = value; }
    public float CenterOffSet { get => mCenterOffSet; set => mCenterOffSet = value; }
    public bool inCenter => bInCenter;

    protected override void Awake()
    {
        mTransform = Transform;
        mEnhanceDragEvent = GetComponent<EnhanceDragEvent>();
    }

    private EnhanceDragEvent? DragEvent
    {
        get
        {
            if (mEnhanceDragEvent == null) mEnhanceDragEvent = GetComponent<EnhanceDragEvent>();
            return mEnhanceDragEvent;
        }
    }

    public void SetEnhanceScrollView(IEnhanceScrollView scrollView)
    {
        mEnhanceScrollView = scrollView;
        if (DragEvent is { } drag) drag.mEnhanceScrollView = scrollView;
        else Log.Error("EnhanceItem.SetEnhanceScrollView: " + Name + " has no EnhanceDragEvent.");
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (DragEvent is { draging: true }) return;
        bool wasInCenter = bInCenter;
        OnClickEnhanceItem();
        onPointerClick?.Invoke(wasInCenter);
    }

    protected virtual void OnClickEnhanceItem() => mEnhanceScrollView?.SetHorizontalTargetItemIndex(this, true);

    public void UpdateScrollViewItems(float xValue, float depthCurveValue, int depthFactor, float itemCount, float yValue, float scaleValue)
    {
        var t = mTransform ??= Transform;
        t.LocalPosition = new Vector3(xValue, yValue, 1f);
        SetItemDepth(depthCurveValue, depthFactor, itemCount);
        t.LocalScale = new Vector3(scaleValue, scaleValue, 1f);
    }

    /// <summary>Sibling index = whole part of depth × item count (the factor is not used).</summary>
    protected virtual void SetItemDepth(float depthCurveValue, int depthFactor, float itemCount)
    {
        (mTransform ??= Transform).SetSiblingIndex((int)(depthCurveValue * itemCount));
    }

    public virtual void SetSelectState(bool isCenter)
    {
        bInCenter = isCenter;
        onItemSelected?.Invoke(isCenter);
    }
}
