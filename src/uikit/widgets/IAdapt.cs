using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>A screen adapter: it adapts its rectangle when marked dirty.</summary>
public interface IAdapt
{
    RectTransform? rectTransform { get; }
    void Adapt();
    void SetDirty();
}
