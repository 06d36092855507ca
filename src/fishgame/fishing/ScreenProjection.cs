using System.Numerics;
using Engine;

namespace FishingGame;

/// <summary>
/// A camera's world-to-screen conversion with its matrices read once, for projecting many points in a
/// row. Gives exactly what <see cref="Camera.WorldToScreenPoint"/> gives for the camera as it was when made.
/// </summary>
internal readonly struct ScreenProjection
{
    private readonly Matrix4x4 m_view;
    private readonly Matrix4x4 m_projection;
    private readonly PixelRect m_rect;

    public ScreenProjection(Camera camera) : this(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.PixelRect)
    {
    }

    public ScreenProjection(in Matrix4x4 view, in Matrix4x4 projection, PixelRect rect)
    {
        m_view = view;
        m_projection = projection;
        m_rect = rect;
    }

    /// <summary>The depth in front of the camera that <see cref="WorldToScreenPoint"/> gives as z.</summary>
    public float Depth(Vector3 world) => Vector3.Transform(world, m_view).Z;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, m_view);
        var clip = Vector4.Transform(new Vector4(view, 1f), m_projection);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3(
            m_rect.X + (clip.X / w + 1f) * 0.5f * m_rect.Width,
            m_rect.Y + (clip.Y / w + 1f) * 0.5f * m_rect.Height,
            view.Z);
    }

    /// <summary>Writes the screen point of <paramref name="world"/>, x and y truncated toward zero.</summary>
    public void Project(Vector3 world, CollisionPoint into)
    {
        var s = WorldToScreenPoint(world);
        into.x = (int)s.X;
        into.y = (int)s.Y;
    }
}
