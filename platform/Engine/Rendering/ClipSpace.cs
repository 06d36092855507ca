using System.Numerics;

namespace Engine;

/// <summary>
/// The drawing conventions every host and every filler of a <see cref="RenderList"/> shares.
/// <list type="bullet">
/// <item>Matrices are System.Numerics row-vector matrices: a point goes to clip space as
/// <c>clip = new Vector4(p, 1) * Model * ViewProjection</c> (that is
/// <c>Vector4.Transform(new Vector4(p, 1), Model * ViewProjection)</c>).</item>
/// <item>World space is left-handed, y up, +z forward; a view matrix puts the camera at the
/// origin looking down +z.</item>
/// <item>Clip space: after dividing by w, x and y run -1..1 (x right, y up) and z runs -1 (near)
/// to 1 (far). Depth test is less-or-equal. Triangles are drawn from both sides.</item>
/// <item>Viewports and screen pixels: origin at the bottom-left corner, x right, y up; NDC (-1, -1)
/// is the viewport's bottom-left corner. Pixel (0, 0) is the bottom-left pixel, centred at (0.5, 0.5).</item>
/// <item>Textures: pixel row 0 is the bottom row; texture coordinates (0, 0) are the bottom left.</item>
/// </list>
/// </summary>
public static class ClipSpace
{
    /// <summary>Orthographic projection of the box [left, right] x [bottom, top] x [near, far] (view space, +z forward).</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        float w = right - left, h = top - bottom, d = far - near;
        return new Matrix4x4(
            2f / w, 0f, 0f, 0f,
            0f, 2f / h, 0f, 0f,
            0f, 0f, 2f / d, 0f,
            -(right + left) / w, -(top + bottom) / h, -(far + near) / d, 1f);
    }

    /// <summary>
    /// Orthographic projection of a camera of half height <paramref name="size"/> and the given
    /// aspect (width / height), centred on the view axis.
    /// </summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) =>
        Orthographic(-size * aspect, size * aspect, -size, size, near, far);

    /// <summary>Perspective projection, vertical field of view in degrees, +z forward (w = view z).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 360f));
        float d = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / d, 1f,
            0f, 0f, -2f * far * near / d, 0f);
    }

    /// <summary>Projection that maps pixel coordinates of a target (origin bottom left) straight to clip space.</summary>
    public static Matrix4x4 PixelSpace(float width, float height) => Orthographic(0f, width, 0f, height, -1f, 1f);

    /// <summary>
    /// A clip-space point to target pixels (origin bottom left) and depth 0..1 (near..far).
    /// Returns false when the point is behind the eye (w &lt;= 0).
    /// </summary>
    public static bool ClipToPixels(Vector4 clip, PixelRect viewport, out Vector3 pixel)
    {
        if (clip.W <= 1e-7f)
        {
            pixel = default;
            return false;
        }
        float inv = 1f / clip.W;
        float nx = clip.X * inv, ny = clip.Y * inv, nz = clip.Z * inv;
        pixel = new Vector3(
            viewport.X + (nx + 1f) * 0.5f * viewport.Width,
            viewport.Y + (ny + 1f) * 0.5f * viewport.Height,
            (nz + 1f) * 0.5f);
        return true;
    }
}
