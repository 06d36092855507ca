namespace Engine;

/// <summary>Drawing calls outside the renderers: copies between textures, through a material or plainly.</summary>
public static class Graphics
{
    private static readonly RenderList s_immediate = new();

    /// <summary>The list being built while a camera runs its image effects; draws go into it, in order.</summary>
    internal static RenderList? ActiveList { get; set; }

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen)
    /// through <paramref name="material"/>, which gets the source as its main texture; without a
    /// material it is a plain copy. Inside an image effect it takes its place in the camera's
    /// drawing; elsewhere it is drawn at once. A missing or destroyed source draws nothing.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null)
    {
        if (source is null || !source.IsAlive) return;
        if (material is not null && !material.IsAlive) material = null;
        var draw = new BlitDraw { Source = source, Target = destination, Material = material };
        if (ActiveList is { } list)
        {
            list.AddBlit(draw);
            return;
        }
        s_immediate.Reset();
        s_immediate.AddBlit(draw);
        RenderHost.Current?.Submit(s_immediate);
        s_immediate.Reset();
    }
}
