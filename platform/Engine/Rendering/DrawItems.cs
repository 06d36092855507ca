using System.Numerics;

namespace Engine;

/// <summary>Kind of an entry of a <see cref="RenderList"/>.</summary>
public enum DrawKind : byte
{
    Clear = 0,
    Mesh = 1,
    Ui = 2,
    Blit = 3,
    Line = 4,
}

/// <summary>One entry of a <see cref="RenderList"/>: its kind and its index among the items of that kind.</summary>
public readonly record struct DrawCommand(DrawKind Kind, int Index);

/// <summary>What a <see cref="ClearDraw"/> clears.</summary>
[Flags]
public enum ClearFlags
{
    None = 0,
    Color = 1,
    Depth = 2,
    ColorAndDepth = Color | Depth,
}

// Every item names its target: null is the screen (back buffer), otherwise a render texture.
// Viewports are in target pixels with the origin at the bottom left; a viewport of zero
// width or height stands for the whole target.

/// <summary>A camera's clear of (part of) its target.</summary>
public struct ClearDraw
{
    public RenderTexture? Target;
    public PixelRect Viewport;
    public ClearFlags Flags;
    public Color Color;
}

/// <summary>
/// One sub-mesh drawn with a material. The mesh's points go to clip space as
/// <c>new Vector4(p, 1) * Model * ViewProjection</c> (row vectors; see <see cref="ClipSpace"/>),
/// then through <see cref="Viewport"/>. Colour = material "_Color" (property block first)
/// x vertex colour x "_MainTex" (white when none), sampled at uv0 scaled and offset by the
/// texture's tiling and offset. <see cref="SortKey"/> is the order key the filler sorted by.
/// A projected draw (<see cref="Projected"/>) is a projector's material thrown onto the mesh: its
/// program also reads <see cref="ProjectorMatrix"/> (world to the projector's clip space).
/// </summary>
public struct MeshDraw
{
    public bool Projected;
    public Matrix4x4 ProjectorMatrix;
    /// <summary>Layer of the drawing renderer's object (projectors leave some layers alone).</summary>
    public int Layer;
    /// <summary>World position of the camera that draws it (fog grows with the distance from it).</summary>
    public Vector3 EyePosition;
    /// <summary>The renderer's baked lightmap (colour map of its lightmap slot), sampled at uv1 scaled and offset by <see cref="LightmapScaleOffset"/>; null for none.</summary>
    public Texture2D? Lightmap;
    public Vector4 LightmapScaleOffset;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public MaterialPropertyBlock? Properties;
    public Matrix4x4 Model;
    public Matrix4x4 ViewProjection;
    public long SortKey;
    public RenderTexture? Target;
    public PixelRect Viewport;
}

/// <summary>
/// Screen-space UI triangles. The vertices (<see cref="UIVertex"/>, positions in target pixels,
/// origin bottom left) and indices live in the owning list's UI buffers; indices count from
/// <see cref="VertexStart"/>. Colour = vertex colour x material "_Color" (when a material is
/// given) x <see cref="Alpha"/> (alpha only) x texture (<see cref="Texture"/>, else the
/// material's "_MainTex", else white). With <see cref="Clipped"/>, pixels outside
/// <see cref="ClipRect"/> (target pixels) are not drawn.
/// </summary>
public struct UiDraw
{
    public int VertexStart;
    public int VertexCount;
    public int IndexStart;
    public int IndexCount;
    public Texture? Texture;
    public Material? Material;
    public bool Clipped;
    public PixelRect ClipRect;
    public float Alpha;
    public RenderTexture? Target;
}

/// <summary>
/// Copies <see cref="Source"/> over the whole target through <see cref="Material"/> (the source
/// becomes its main texture; without a material it is a plain copy). Blits replace the target's pixels.
/// </summary>
public struct BlitDraw
{
    public Texture Source;
    public RenderTexture? Target;
    public Material? Material;
}

/// <summary>A debug line between two world points, through a view-projection, one pixel wide.</summary>
public struct LineDraw
{
    public Vector3 Start;
    public Vector3 End;
    public Color32 Color;
    public Matrix4x4 ViewProjection;
    public RenderTexture? Target;
    public PixelRect Viewport;
}
