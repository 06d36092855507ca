using System.Numerics;

namespace Engine;

/// <summary>
/// One vertex of a UI mesh. For <see cref="UiDraw"/> the position is in screen pixels,
/// origin bottom left, z ignored; the colour multiplies the texture; uv0 (x, y) samples the
/// main texture with (0, 0) at its bottom left. uv1..uv3, normal and tangent are carried for
/// mesh effects and custom graphics.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        normal = new Vector3(0f, 0f, -1f);
        tangent = new Vector4(1f, 0f, 0f, -1f);
        this.color = color;
        uv0 = new Vector4(uv.X, uv.Y, 0f, 0f);
        uv1 = uv2 = uv3 = Vector4.Zero;
    }

    /// <summary>A white vertex at the origin, with the default normal and tangent.</summary>
    public static UIVertex simpleVert => new(Vector3.Zero, Color32.white, Vector2.Zero);
}
