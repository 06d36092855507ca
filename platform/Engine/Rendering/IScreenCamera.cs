using System.Numerics;

namespace Engine;

/// <summary>
/// What screen-space code (UI canvases in camera mode, raycasters, followers) needs of a camera.
/// Screen points are pixels with the origin at the bottom-left; z of a screen point is the
/// distance from the camera along its forward axis.
/// </summary>
public interface IScreenCamera
{
    /// <summary>The camera's pixel rectangle on the screen.</summary>
    PixelRect PixelRect { get; }

    Vector3 WorldToScreenPoint(Vector3 world);

    Vector3 ScreenToWorldPoint(Vector3 screen);

    Ray ScreenPointToRay(Vector3 screen);
}
