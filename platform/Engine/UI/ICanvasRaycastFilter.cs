using System.Numerics;

namespace Engine.UI;

/// <summary>A component that decides whether a raycast at a screen point hits the graphics on its object and below.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera);
}
