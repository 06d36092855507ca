using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a <see cref="Sprite"/>: its quad (<see cref="Sprite.Mesh"/>) with the sprite's texture as
/// "_MainTex" and the material's "_Color" times <see cref="Color"/>, mirrored by
/// <see cref="FlipX"/> / <see cref="FlipY"/> around the pivot. Without a material it uses the
/// shared "Sprites/Default" material (transparent queue 3000).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public const string DefaultShaderName = "Sprites/Default";

    private static Material? s_default;

    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.white;
    [SerializeField] private bool flipX;
    [SerializeField] private bool flipY;

    private MaterialPropertyBlock? _drawBlock;
    private MaterialPropertyBlock? _drawnFrom;
    private int _drawnFromVersion;

    /// <summary>The material sprites draw with when none is assigned.</summary>
    public static Material DefaultSpriteMaterial
    {
        get
        {
            if (s_default is null || !s_default.IsAlive)
            {
                var shader = Shader.Find(DefaultShaderName)!;
                shader.RenderQueue = 3000;
                s_default = new Material(shader) { Name = "Sprites-Default" };
            }
            return s_default;
        }
    }

    protected override Material? DefaultMaterial => DefaultSpriteMaterial;

    public Sprite? Sprite
    {
        get => sprite is not null && sprite.IsAlive ? sprite : null;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool FlipX
    {
        get => flipX;
        set => flipX = value;
    }

    public bool FlipY
    {
        get => flipY;
        set => flipY = value;
    }

    protected override Matrix4x4 DrawMatrix
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return flipX || flipY ? Matrix4x4.CreateScale(flipX ? -1f : 1f, flipY ? -1f : 1f, 1f) * m : m;
        }
    }

    protected override bool TryGetLocalBounds(out Vector3 min, out Vector3 max)
    {
        var s = Sprite;
        if (s is null)
        {
            min = max = Vector3.Zero;
            return false;
        }
        min = new Vector3(s.LocalMin, 0f);
        max = new Vector3(s.LocalMax, 0f);
        return true;
    }

    protected internal override void AddDraws(in CameraRenderContext context)
    {
        var s = Sprite;
        var material = DrawMaterial(0);
        if (s is null || material is null) return;
        var block = _drawBlock ??= new MaterialPropertyBlock();
        var user = PropertyBlock;
        // The draw block is the renderer's own block plus texture and colour; it is rebuilt only
        // when the renderer's block changed, so a steady sprite hands the host a steady block.
        if (!ReferenceEquals(user, _drawnFrom) || (user is not null && user.Bag.Version != _drawnFromVersion))
        {
            if (user is null) block.Clear();
            else block.CopyFrom(user);
            _drawnFrom = user;
            _drawnFromVersion = user?.Bag.Version ?? 0;
        }
        block.SetTexture(Material.MainTextureId, s.Texture);
        var drawn = context.MaterialFor(material);
        block.SetColor(Material.MainColorId, drawn.ResolveColor(Material.MainColorId, user) * color);
        context.AddMesh(this, s.Mesh, 0, material, DrawMatrix, block);
    }
}
