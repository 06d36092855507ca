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
        if (!WithinPictureLimit(width, height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size " + width + "x" + height
                + " is past InputLimits.MaxPictureWidth x MaxPictureHeight (" + InputLimits.MaxPictureWidth + "x" + InputLimits.MaxPictureHeight + ")");
        }
        Width = width;
        Height = height;
    }

    /// <summary>Whether a picture of this size stays within the picture limits (what a script may make, too).</summary>
    protected static bool WithinPictureLimit(int width, int height) =>
        width <= InputLimits.MaxPictureWidth && height <= InputLimits.MaxPictureHeight;

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped when the contents that hosts upload change.</summary>
    public int Version { get; protected set; } = 1;

    protected void BumpVersion() => Version++;
}
