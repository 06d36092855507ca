namespace Engine;

/// <summary>
/// Something that executes <see cref="RenderList"/>s: the desktop window, or the
/// <see cref="RecordingHost"/> in tests. A frame is any number of <see cref="Submit"/> calls
/// (each list drawn in order, right away) followed by one <see cref="Present"/>.
/// </summary>
public interface IRenderHost
{
    /// <summary>Back buffer size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Executes the list's entries in order. The host does not keep the list.</summary>
    void Submit(RenderList list);

    /// <summary>Ends the frame (shows the back buffer).</summary>
    void Present();

    /// <summary>
    /// Brings a target's pixels to the CPU: for a render texture its <see cref="RenderTexture.Pixels"/>,
    /// for null a picture of the back buffer as drawn so far. Null when the host cannot read back.
    /// </summary>
    Texture2D? ReadBack(RenderTexture? source);
}

/// <summary>The host the engine draws with (null until a host is installed).</summary>
public static class RenderHost
{
    public static IRenderHost? Current { get; set; }
}
