namespace Engine;

/// <summary>
/// A host without a window. It keeps a copy of what each frame submitted (<see cref="LastFrame"/>
/// after <see cref="Present"/>, <see cref="Pending"/> before), counts draws, and when
/// <see cref="Rasterize"/> is on also draws in software into <see cref="Screen"/> and into the
/// <see cref="RenderTexture.Pixels"/> of target render textures: flat-coloured and textured
/// triangles with nearest sampling and alpha blending, clears, blits and lines, without a depth
/// test (later draws cover earlier ones).
/// </summary>
public sealed class RecordingHost : IRenderHost
{
    private RenderList _pending = new();
    private RenderList _last = new();

    public RecordingHost(int width = 1280, int height = 720, bool rasterize = false)
    {
        Width = width;
        Height = height;
        Rasterize = rasterize;
        Screen = new Texture2D(width, height) { Name = "Screen", WrapMode = TextureWrapMode.Clamp };
    }

    public int Width { get; }
    public int Height { get; }

    public bool Rasterize { get; set; }

    /// <summary>The software back buffer (row 0 at the bottom).</summary>
    public Texture2D Screen { get; }

    /// <summary>Entries submitted since the last <see cref="Present"/>.</summary>
    public RenderList Pending => _pending;

    /// <summary>Everything submitted in the last presented frame, in order.</summary>
    public RenderList LastFrame => _last;

    /// <summary>Frames presented so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Entries of each kind over all frames, submitted or pending.</summary>
    public int TotalMeshDraws { get; private set; }
    public int TotalUiDraws { get; private set; }
    public int TotalBlits { get; private set; }
    public int TotalClears { get; private set; }
    public int TotalLines { get; private set; }

    public void Submit(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _pending.AppendFrom(list);
        TotalMeshDraws += list.MeshCount;
        TotalUiDraws += list.UiCount;
        TotalBlits += list.BlitCount;
        TotalClears += list.ClearCount;
        TotalLines += list.LineCount;
        if (Rasterize)
        {
            SoftwareRasterizer.Execute(list, Screen);
        }
    }

    public void Present()
    {
        (_last, _pending) = (_pending, _last);
        _pending.Reset();
        FrameCount++;
    }

    public Texture2D? ReadBack(RenderTexture? source) => source is null ? Screen : source.Pixels;
}
