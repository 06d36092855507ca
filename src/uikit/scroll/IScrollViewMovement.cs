namespace GameKit.TaviKit;

/// <summary>What a one-axis kit list offers for moving it: its scroll position and animated scroll-to.</summary>
public interface IScrollViewMovement
{
    /// <summary>The content's anchored coordinate on the movement axis: 0 at the start.</summary>
    float scrollPosition { get; set; }

    /// <summary>0 at the start, 1 at the end.</summary>
    float scrollNormalizedPosition { get; set; }

    void StopMovement();

    void ScrollToStart(bool instant, float duration, Action? scrollComplete);

    void ScrollToEnd(bool instant, float duration, Action? scrollComplete);

    void ScrollToPosition(float targetScrollPosition, bool instant, float duration, Action? scrollComplete);

    void ScrollToNormalizedPosition(float targetScrollNormalizedPosition, bool instant, float duration, Action? scrollComplete);
}
