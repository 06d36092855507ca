namespace Engine;

/// <summary>
/// Builds one frame's <see cref="RenderList"/> at the loop's render stage and hands it to
/// <see cref="RenderHost.Current"/>: first every camera pass (the scene's cameras in depth order),
/// then every overlay pass (the UI's canvases by sort order). Each pass appends to the same list.
/// </summary>
public static class RenderPipeline
{
    private static EngineLoop? s_installedOn;

    /// <summary>Passes that draw cameras; the camera system registers one.</summary>
    public static readonly List<Action<RenderList>> CameraPasses = new();

    /// <summary>Passes drawn over all cameras (screen-space canvases).</summary>
    public static readonly List<Action<RenderList>> OverlayPasses = new();

    /// <summary>The list of the frame being built (reused from frame to frame).</summary>
    public static RenderList List { get; } = new();

    /// <summary>Frames rendered since the pipeline was installed.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Adds the render step to the loop's render stage (once per loop).</summary>
    public static void Install(EngineLoop loop)
    {
        if (ReferenceEquals(s_installedOn, loop)) return;
        s_installedOn = loop;
        FrameCount = 0;
        loop.RenderStage.Add(RenderFrame);
    }

    /// <summary>Forgets all passes (between tests and on engine shutdown).</summary>
    public static void Reset()
    {
        CameraPasses.Clear();
        OverlayPasses.Clear();
        List.Reset();
        s_installedOn = null;
        FrameCount = 0;
    }

    /// <summary>Builds and submits this frame's list. Errors in a pass are logged; the frame goes on.</summary>
    public static void RenderFrame()
    {
        var list = List;
        list.Reset();
        RunPasses(CameraPasses, list);
        RunPasses(OverlayPasses, list);
        RenderHost.Current?.Submit(list);
        FrameCount++;
    }

    private static void RunPasses(List<Action<RenderList>> passes, RenderList list)
    {
        for (int i = 0; i < passes.Count; i++)
        {
            try
            {
                passes[i](list);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
