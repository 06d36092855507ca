namespace Engine;

/// <summary>
/// Base of every picture the host can sample. Texture coordinates follow the engine
/// convention: (0, 0) is the bottom-left corner, pixel row 0 is the bottom row.
/// <see cref="Version"/> grows whenever the pixels or the size change; hosts compare it with
/// the version they uploaded and upload again when it differs.
/// </summary>
public abstract class Texture : RenderResource
{
    protected Texture(string name, int width, int height) : base(name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive: " + width + "x" + height);
        }
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped when the contents that hosts upload change.</summary>
    public int Version { get; protected set; } = 1;

    protected void BumpVersion() => Version++;
}
