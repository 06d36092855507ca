namespace Engine;

/// <summary>
/// The registry of enabled <see cref="IGuiDrawer"/> behaviours and the GUI overlay pass that calls
/// them. Behaviours join and leave as they are enabled and disabled, so a frame never walks the scene.
/// The pass is added to <see cref="RenderPipeline.OverlayPasses"/> once per loop and kept last, after
/// the UI's canvases.
/// </summary>
public static class GuiPass
{
    private static readonly List<IGuiDrawer> s_drawers = new();
    private static readonly List<IGuiDrawer> s_scratch = new();
    private static readonly Action<RenderList> s_pass = Draw;
    private static readonly Action s_keepLast = KeepLast;
    private static EngineLoop? s_installedOn;

    /// <summary>How many drawers are registered.</summary>
    public static int Count => s_drawers.Count;

    internal static void Register(IGuiDrawer drawer)
    {
        var loop = EngineLoop.Current;
        if (loop is null) return;
        if (!ReferenceEquals(s_installedOn, loop)) Install(loop);
        if (!s_drawers.Contains(drawer)) s_drawers.Add(drawer);
    }

    internal static void Unregister(IGuiDrawer drawer) => s_drawers.Remove(drawer);

    private static void Install(EngineLoop loop)
    {
        s_installedOn = loop;
        s_drawers.Clear();
        GUI.ResetState();
        RenderPipeline.Install(loop);
        RenderPipeline.OverlayPasses.Remove(s_pass);
        RenderPipeline.OverlayPasses.Add(s_pass);
        loop.UiStage.Add(s_keepLast);
    }

    // Overlay passes registered after ours (the UI's) must still draw under the GUI.
    private static void KeepLast()
    {
        var passes = RenderPipeline.OverlayPasses;
        if (passes.Count > 0 && ReferenceEquals(passes[^1], s_pass)) return;
        passes.Remove(s_pass);
        passes.Add(s_pass);
    }

    private static void Draw(RenderList list)
    {
        if (s_drawers.Count == 0) return;
        s_scratch.Clear();
        s_scratch.AddRange(s_drawers);
        GUI.BeginPass(list);
        try
        {
            foreach (var drawer in s_scratch)
            {
                if (drawer is Behaviour b && !b.IsActiveAndEnabled) continue;
                GUI.BeginDrawer();
                try
                {
                    drawer.OnGUI();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            GUI.EndPass();
            s_scratch.Clear();
        }
    }
}
