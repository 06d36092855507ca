namespace Engine;

/// <summary>
/// Start-up of the rendering side of the engine, called by <see cref="EngineLoop.Create"/>:
/// template converters for colours and meshes, the render step on the loop's render stage, and the camera
/// pass (every camera in depth order) as the first of <see cref="RenderPipeline.CameraPasses"/>.
/// </summary>
internal static class RenderSystem
{
    private static readonly Action<RenderList> s_cameraPass = Camera.RenderAllCameras;

    internal static void Start(EngineLoop loop)
    {
        TemplateConverters.Register(typeof(Color), e => ColorJson.Read(e));
        TemplateConverters.Register(typeof(Color32), e => ColorJson.Read32(e));
        TemplateConverters.Register(typeof(Mesh), e => MeshJson.Read(e));
        Camera.ClearRegistry();
        Renderer.ClearRegistry();
        CullingGroup.ClearRegistry();
        EnsureCameraPass(loop);
    }

    /// <summary>Puts the render step and the camera pass back if something reset the pipeline (cameras call it when enabled).</summary>
    internal static void EnsureCameraPass(EngineLoop? loop)
    {
        if (loop is not null) RenderPipeline.Install(loop);
        if (!RenderPipeline.CameraPasses.Contains(s_cameraPass)) RenderPipeline.CameraPasses.Insert(0, s_cameraPass);
    }
}
