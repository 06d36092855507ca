using Common.Util;
using Engine;
using Engine.UI;

namespace GameBase;

/// <summary>Moves a rectangle's left anchor off the notch on notched screens.</summary>
public class AutoAdapter : Behaviour
{
    /// <summary>Width of the unsafe strip in pixels; 0 uses 6 % of the screen width.</summary>
    public static int NOSAFE_AREA;

    protected override void Awake()
    {
        if (Transform is not RectTransform rect) return;
        float x = NOSAFE_AREA != 0 ? (float)NOSAFE_AREA / Screen.Width : 0.06f;
        if (!PlatformAPI.IsIphoneX() && !PlatformAPI.IsNotch()) return;
        var anchored = rect.AnchoredPosition;
        rect.AnchorMin = new System.Numerics.Vector2(x, rect.AnchorMin.Y);
        rect.AnchoredPosition = anchored;
    }
}
