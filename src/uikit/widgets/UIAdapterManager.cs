/*
 * Keeps screen size, safe area and anchor fractions current for the registered adapters. Awake, a
 * size change seen in Update and a new safe-area source all lead to Calculate, which measures,
 * then marks the adapters dirty, then raises the resolution callback. Adapters and callbacks
 * therefore find the new values in the public fields.
 */
using System.Numerics;
using Engine;

namespace GameKit.TaviKit;

/// <summary>
/// Measures the screen, asks for the safe area and turns it into anchor fractions; marks every registered
/// top-level adapter dirty when the screen size changes or the safe-area source is replaced.
/// </summary>
public class UIAdapterManager : GKSingletonBehaviour<UIAdapterManager>
{
    /// <summary>Returns the safe area in screen pixels (origin bottom-left).</summary>
    public delegate Rect OnCalculateSafeArea();

    public delegate void OnResolutionChanged();

    private static UIAdapterManager? s_live;

    [NonSerialized] public OnCalculateSafeArea? s_onCalculateSafeArea;
    [NonSerialized] public OnResolutionChanged? s_onResolutionChanged;
    [NonSerialized] public List<IAdapt> m_listAdapter = new();
    [NonSerialized] public float currResolutionWidth;
    [NonSerialized] public float currResolutionHeight;
    [NonSerialized] public Vector2 currResolution;
    [NonSerialized] public float currResolutionAspectRatio;
    [NonSerialized] public float screenWidth;
    [NonSerialized] public float screenHeight;
    [NonSerialized] public Vector2 screenResolution;
    [NonSerialized] public float screenAspectRatio;
    [NonSerialized] public Rect safeArea;
    [NonSerialized] public Vector2 anchorMin = Vector2.Zero;
    [NonSerialized] public Vector2 anchorMax = Vector2.One;

    /// <summary>The live manager, without creating one (adapters leaving after the app quit find none).</summary>
    internal static UIAdapterManager? Existing => s_live == null ? null : s_live;

    public OnCalculateSafeArea? onCalculateSafeArea
    {
        get => s_onCalculateSafeArea;
        set
        {
            s_onCalculateSafeArea = value;
            Calculate();
        }
    }

    public OnResolutionChanged? onResolutionChanged
    {
        get => s_onResolutionChanged;
        set => s_onResolutionChanged = value;
    }

    protected override void Awake()
    {
        s_live = this;
        Calculate();
    }

    protected override void OnDestroy()
    {
        // Only the instance that is live clears the reference, so destroying another one leaves it
        // intact.
        if (ReferenceEquals(s_live, this)) s_live = null;
    }

    protected override void Update()
    {
        // The stored size is from the last Calculate, so this fires once per change and not on
        // every frame.
        if (screenWidth != Screen.Width || screenHeight != Screen.Height) Calculate();
    }

    public void Calculate()
    {
        Log.Info("UIAdapterManager.Calculate");
        // The order matters: the safe area divides by the screen size just measured, and adapters
        // must be marked after the anchors are set.
        CalculateResolutionSize();
        CalculateScreenSize();
        CalculateSafeArea();
        SetAllDirty();
        s_onResolutionChanged?.Invoke();
    }

    public void AddAdapter(IAdapt adapter)
    {
        // Adding an adapter twice keeps one entry, so a single RemoveAdapter is enough.
        if (!m_listAdapter.Contains(adapter)) m_listAdapter.Add(adapter);
    }

    public void RemoveAdapter(IAdapt adapter)
    {
        m_listAdapter.Remove(adapter);
    }

    public void SetAllDirty()
    {
        // Reading Count on each pass lets an adapter register during SetDirty; a foreach over the
        // list would throw.
        for (int i = 0; i < m_listAdapter.Count; i++) m_listAdapter[i].SetDirty();
    }

    private void CalculateResolutionSize()
    {
        // The desktop display's resolution is the window's.
        currResolutionWidth = Screen.Width;
        currResolutionHeight = Screen.Height;
        currResolution = new Vector2(currResolutionWidth, currResolutionHeight);
        currResolutionAspectRatio = currResolutionWidth / currResolutionHeight;
    }

    private void CalculateScreenSize()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        screenResolution = new Vector2(screenWidth, screenHeight);
        screenAspectRatio = screenWidth / screenHeight;
    }

    private void CalculateSafeArea()
    {
        // Without a source the whole screen counts as safe, giving anchors (0, 0) and (1, 1).
        var r = s_onCalculateSafeArea is { } source ? source() : new Rect(0, 0, screenWidth, screenHeight);
        safeArea = r;
        // On a 1000 by 2000 screen with a safe area from y = 100 to 1900 across the full width,
        // anchorMin is (0, 0.05) and anchorMax is (1, 0.95).
        anchorMin = new Vector2(r.XMin / screenWidth, r.YMin / screenHeight);
        anchorMax = new Vector2(1f - (screenWidth - r.XMax) / screenWidth, 1f - (screenHeight - r.YMax) / screenHeight);
    }
}
