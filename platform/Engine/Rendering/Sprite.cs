using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture with a pivot, a nine-slice border and a pixels-per-unit scale.
/// <see cref="Rect"/> is in texture pixels (origin bottom left); <see cref="Pivot"/> is
/// normalised within the rectangle ((0.5, 0.5) is the centre); <see cref="Border"/> is
/// (left, bottom, right, top) in pixels. Local geometry is in units = pixels / pixels-per-unit,
/// with the pivot at the origin.
/// </summary>
public sealed class Sprite : RenderResource
{
    private Mesh? _mesh;

    private Sprite(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
        : base(texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        float tw = texture.Width, th = texture.Height;
        UvMin = new Vector2(rect.X / tw, rect.Y / th);
        UvMax = new Vector2(rect.XMax / tw, rect.YMax / th);
    }

    /// <summary>
    /// Makes a sprite. The rectangle is clipped to the texture; pixels-per-unit at or below 0
    /// becomes 100.
    /// </summary>
    public static Sprite Create(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clipped = rect.Intersect(new PixelRect(0f, 0f, texture.Width, texture.Height));
        if (clipped.Width <= 0f || clipped.Height <= 0f)
        {
            throw new ArgumentException($"sprite rect {rect} lies outside the {texture.Width}x{texture.Height} texture");
        }
        return new Sprite(texture, clipped, pivot, pixelsPerUnit > 0f ? pixelsPerUnit : 100f, border);
    }

    public Texture2D Texture { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the rectangle's bottom-left and top-right corners.</summary>
    public Vector2 UvMin { get; }
    public Vector2 UvMax { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>Size in units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds in units (pivot at the origin).</summary>
    public Vector2 LocalMin => -Pivot * Size;
    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;

    /// <summary>
    /// A quad of the sprite in local units (pivot at the origin, z 0), white vertex colours,
    /// two triangles. Built once; renderers share it.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (_mesh is null || !_mesh.IsAlive)
            {
                var min = LocalMin;
                var max = LocalMax;
                var mesh = new Mesh { Name = Name + " (Sprite)" };
                mesh.Vertices = new[]
                {
                    new Vector3(min.X, min.Y, 0f), new Vector3(min.X, max.Y, 0f),
                    new Vector3(max.X, max.Y, 0f), new Vector3(max.X, min.Y, 0f),
                };
                mesh.Uv = new[]
                {
                    new Vector2(UvMin.X, UvMin.Y), new Vector2(UvMin.X, UvMax.Y),
                    new Vector2(UvMax.X, UvMax.Y), new Vector2(UvMax.X, UvMin.Y),
                };
                mesh.Colors32 = new[] { Color32.white, Color32.white, Color32.white, Color32.white };
                mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
                _mesh = mesh;
            }
            return _mesh;
        }
    }

    protected override void OnDestroyed() => _mesh?.Destroy();
}
