using Engine;
using Engine.UI;

namespace GameKit;

/// <summary>
/// Driven properties and the parent-space rectangle of a UI rect transform. The UI system keeps the record
/// of which controller drives which values inside each controller, not on the rect transform, so the
/// driven-property questions answer "none"; the reapply request queues the layout the rect transform belongs
/// to, whose controllers apply their values again in the next UI stage.
/// </summary>
public static class RectTransformExtension
{
    /// <summary>The object that drives the rect transform's values; none (the UI system does not tell).</summary>
    public static EngineObject? GetDrivenByObject(this RectTransform driven) => null;

    /// <summary>Which values of the rect transform are driven; no flags (the UI system does not tell).</summary>
    public static DrivenTransformProperties GetDrivenProperties(this RectTransform driven) => DrivenTransformProperties.None;

    /// <summary>Has the controllers of the rect transform's layout apply their values again in the next UI stage.</summary>
    public static void SendReapplyDrivenProperties(this RectTransform driven) => LayoutRebuilder.MarkLayoutForRebuild(driven);

    /// <summary>The rectangle in the parent's space: the own rectangle moved by the local position (rotation and scale left out); the zero rectangle for none.</summary>
    public static Rect GetRectInParentSpace(this RectTransform rectTransform)
    {
        if (rectTransform == null) return default;
        var r = rectTransform.Rect;
        var p = rectTransform.LocalPosition;
        return new Rect(r.X + p.X, r.Y + p.Y, r.Width, r.Height);
    }
}
