using System.Numerics;

namespace Engine;

/// <summary>Points in a camera's drawing where attached <see cref="CommandBuffer"/>s run.</summary>
public enum CameraEvent
{
    /// <summary>After the clear, before the opaque draws (render queue below 2500).</summary>
    BeforeForwardOpaque = 0,
    /// <summary>After the opaque draws.</summary>
    AfterForwardOpaque = 1,
    /// <summary>After the opaque draws (after <see cref="AfterForwardOpaque"/>).</summary>
    BeforeImageEffectsOpaque = 2,
    /// <summary>Before the transparent draws.</summary>
    BeforeForwardAlpha = 3,
    /// <summary>After the transparent draws.</summary>
    AfterForwardAlpha = 4,
    /// <summary>After the transparent draws, before the image effects.</summary>
    BeforeImageEffects = 5,
    /// <summary>After the image effects, in the camera's own target.</summary>
    AfterImageEffects = 6,
    /// <summary>Last of all.</summary>
    AfterEverything = 7,
}

/// <summary>
/// A recorded list of drawing commands that a camera runs at a <see cref="CameraEvent"/> (see
/// <see cref="Camera.AddCommandBuffer"/>). Draws use the camera's view and projection. Until
/// <see cref="SetRenderTarget"/> picks a texture, commands draw into the camera's own target.
/// </summary>
public sealed class CommandBuffer
{
    private enum Op : byte { Target, Clear, Mesh, Renderer, Blit }

    private struct Command
    {
        public Op Op;
        public RenderTexture? Texture;
        public Texture? Source;
        public Mesh? Mesh;
        public Renderer? Renderer;
        public Material? Material;
        public MaterialPropertyBlock? Properties;
        public Matrix4x4 Matrix;
        public int SubMesh;
        public ClearFlags Flags;
        public Color Color;
    }

    private readonly List<Command> _commands = new();

    public string Name { get; set; } = string.Empty;

    public int SizeInCommands => _commands.Count;

    /// <summary>Forgets every command.</summary>
    public void Clear() => _commands.Clear();

    /// <summary>Same as <see cref="Clear"/>: the buffer holds nothing a host keeps.</summary>
    public void Release() => _commands.Clear();

    /// <summary>Where the following commands draw; null goes back to the camera's own target.</summary>
    public void SetRenderTarget(RenderTexture? texture) => _commands.Add(new Command { Op = Op.Target, Texture = texture });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        _commands.Add(new Command
        {
            Op = Op.Clear,
            Flags = (clearDepth ? ClearFlags.Depth : ClearFlags.None) | (clearColor ? ClearFlags.Color : ClearFlags.None),
            Color = backgroundColor,
        });

    /// <summary>Draws one sub-mesh at a world matrix with a material (and optional value overrides, copied now).</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        MaterialPropertyBlock? copy = null;
        if (properties is not null && !properties.IsEmpty)
        {
            copy = new MaterialPropertyBlock();
            copy.CopyFrom(properties);
        }
        _commands.Add(new Command { Op = Op.Mesh, Mesh = mesh, Matrix = matrix, Material = material, SubMesh = subMesh, Properties = copy });
    }

    /// <summary>Draws what a renderer draws, with <paramref name="material"/> in place of its own, only its sub-mesh <paramref name="subMesh"/>.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        _commands.Add(new Command { Op = Op.Renderer, Renderer = renderer, Material = material, SubMesh = subMesh });
    }

    /// <summary>Copies a texture into <paramref name="destination"/> (null: the target in use), through a material when given.</summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        _commands.Add(new Command { Op = Op.Blit, Source = source, Texture = destination, Material = material });
    }

    /// <summary>Adds the commands to the camera's list. Destroyed objects are skipped.</summary>
    internal void Execute(in CameraRenderContext camera)
    {
        var context = camera;
        var list = camera.List;
        foreach (var c in _commands)
        {
            switch (c.Op)
            {
                case Op.Target:
                    context = c.Texture is { } t && t.IsAlive
                        ? camera.Redirect(t, new PixelRect(0f, 0f, t.Width, t.Height))
                        : camera;
                    break;
                case Op.Clear:
                    if (c.Flags != ClearFlags.None)
                    {
                        list.AddClear(new ClearDraw { Target = context.Target, Viewport = context.Viewport, Flags = c.Flags, Color = c.Color });
                    }
                    break;
                case Op.Mesh:
                    if (c.Mesh!.IsAlive && c.Material!.IsAlive)
                    {
                        list.AddMesh(new MeshDraw
                        {
                            Mesh = c.Mesh, SubMesh = c.SubMesh, Material = c.Material, Properties = c.Properties, Model = c.Matrix,
                            ViewProjection = context.ViewProjection, Target = context.Target, Viewport = context.Viewport,
                        });
                    }
                    break;
                case Op.Renderer:
                    if (c.Renderer!.IsAlive && c.Material!.IsAlive)
                    {
                        try
                        {
                            c.Renderer.AddDraws(context.Override(c.Material, c.SubMesh));
                        }
                        catch (Exception ex)
                        {
                            Log.Exception(ex);
                        }
                    }
                    break;
                case Op.Blit:
                    if (c.Source!.IsAlive)
                    {
                        var material = c.Material is not null && c.Material.IsAlive ? c.Material : null;
                        var target = c.Texture is { } d && d.IsAlive ? d : context.Target;
                        list.AddBlit(new BlitDraw { Source = c.Source, Target = target, Material = material });
                    }
                    break;
            }
        }
    }
}
