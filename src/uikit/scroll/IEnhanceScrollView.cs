using System.Numerics;

namespace GameKit;

/// <summary>What the carousel's items and drag relays call on it.</summary>
public interface IEnhanceScrollView
{
    void SetHorizontalTargetItemIndex(EnhanceItem selectItem, bool needTween);

    void OnDragEnhanceViewMove(Vector2 delta);

    void OnDragEnhanceViewEnd();
}
