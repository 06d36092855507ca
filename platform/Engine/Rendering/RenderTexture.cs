namespace Engine;

/// <summary>
/// A picture that draws go into. Hosts keep the GPU side; <see cref="Pixels"/> is the
/// CPU copy that a host fills when asked to read back (see <see cref="IRenderHost.ReadBack"/>).
/// Temporary textures come from a pool: <see cref="GetTemporary"/> hands out a free one of the
/// same description or makes one, <see cref="ReleaseTemporary"/> gives it back, and
/// <see cref="CollectTemporaries"/> (once a frame) destroys those left unused for a while.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Frames a released temporary texture waits in the pool before it is destroyed.</summary>
    public const int TemporaryLifetimeFrames = 15;

    private static readonly List<RenderTexture> s_pool = new();
    private Texture2D? _pixels;
    private int _releasedFrame;
    private bool _created;

    public RenderTexture(int width, int height, int depth)
        : this(width, height, depth, RenderTextureFormat.Default, 1)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format, int antiAliasing = 1)
        : base(string.Empty, width, height)
    {
        Depth = depth;
        Format = format;
        AntiAliasing = Math.Max(1, antiAliasing);
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Bits of the depth buffer: 0 for none, otherwise 16 or 24.</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }
    public int AntiAliasing { get; }

    /// <summary>True while the texture is handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporaryInUse { get; private set; }
    internal bool IsTemporary { get; private set; }

    /// <summary>The render texture that reads (and <see cref="Texture2D.ReadPixels"/>) use; null means the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Textures in the temporary pool, in use or free.</summary>
    public static int TemporaryCount => s_pool.Count;

    /// <summary>CPU copy of the contents, same size, row 0 at the bottom; filled by hosts on read-back.</summary>
    public Texture2D Pixels => _pixels ??= new Texture2D(Width, Height) { Name = Name + " (Pixels)", WrapMode = TextureWrapMode.Clamp };

    public bool Create()
    {
        _created = IsAlive;
        return _created;
    }

    public bool IsCreated() => _created && IsAlive;

    /// <summary>Frees the contents (hosts free their GPU copy on the next version change).</summary>
    public void Release()
    {
        _created = false;
        BumpVersion();
    }

    /// <summary>Tells the host the old contents are not needed (it may clear them).</summary>
    public void DiscardContents() => BumpVersion();

    /// <summary>Marks the contents as changed by drawing; hosts call it after drawing into the texture.</summary>
    public void MarkDrawn() => BumpVersion();

    public static RenderTexture GetTemporary(int width, int height, int depth = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        antiAliasing = Math.Max(1, antiAliasing);
        foreach (var rt in s_pool)
        {
            if (!rt.IsTemporaryInUse && rt.IsAlive && rt.Width == width && rt.Height == height
                && rt.Depth == depth && rt.Format == format && rt.AntiAliasing == antiAliasing)
            {
                rt.IsTemporaryInUse = true;
                rt.DiscardContents();
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depth, format, antiAliasing)
        {
            Name = "TempBuffer " + width + "x" + height,
            IsTemporary = true,
            IsTemporaryInUse = true,
        };
        made.Create();
        s_pool.Add(made);
        return made;
    }

    /// <summary>Gives a temporary texture back to the pool. Null, or a texture not from the pool, does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary || !texture.IsTemporaryInUse) return;
        texture.IsTemporaryInUse = false;
        texture._releasedFrame = s_frame;
        if (ReferenceEquals(Active, texture)) Active = null;
    }

    private static int s_frame;

    /// <summary>
    /// Called once a frame by the frame loop: destroys pooled textures released more than
    /// <see cref="TemporaryLifetimeFrames"/> frames ago.
    /// </summary>
    public static void CollectTemporaries()
    {
        s_frame++;
        for (int i = s_pool.Count - 1; i >= 0; i--)
        {
            var rt = s_pool[i];
            if (!rt.IsAlive)
            {
                s_pool.RemoveAt(i);
            }
            else if (!rt.IsTemporaryInUse && s_frame - rt._releasedFrame > TemporaryLifetimeFrames)
            {
                s_pool.RemoveAt(i);
                rt.Destroy();
            }
        }
    }

    /// <summary>Destroys every pooled texture (engine reset).</summary>
    public static void ClearTemporaryPool()
    {
        foreach (var rt in s_pool) rt.Destroy();
        s_pool.Clear();
        Active = null;
    }

    protected override void OnDestroyed()
    {
        _created = false;
        if (ReferenceEquals(Active, this)) Active = null;
        _pixels?.Destroy();
    }

    public override string ToString() => Name + " " + Width + "x" + Height + " (RenderTexture)";
}
