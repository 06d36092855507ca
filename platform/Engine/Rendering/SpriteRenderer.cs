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
    // What the draw block's texture and colour were last made from: the block is left as it is while
    // none of them changed.
    private Material? _drawnWith;
    private int _drawnWithVersion;
    private Texture2D? _drawnTexture;
    private Color _drawnColor;
    private int _drawBlockVersion = -1;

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
        var drawn = context.MaterialFor(material);
        // The draw block is the renderer's own block plus texture and colour; it is rebuilt only
        // when the renderer's block changed, so a steady sprite hands the host a steady block, and
        // its texture and colour are set again only when what they come from changed.
        if (!ReferenceEquals(user, _drawnFrom) || (user is not null && user.Bag.Version != _drawnFromVersion))
        {
            if (user is null) block.Clear();
            else block.CopyFrom(user);
            _drawnFrom = user;
            _drawnFromVersion = user?.Bag.Version ?? 0;
        }
        if (block.Bag.Version != _drawBlockVersion || !ReferenceEquals(drawn, _drawnWith) || drawn.Bag.Version != _drawnWithVersion
            || !ReferenceEquals(s.Texture, _drawnTexture) || !((Vector4)color).Equals(_drawnColor))
        {
            block.SetTexture(Material.MainTextureId, s.Texture);
            block.SetColor(Material.MainColorId, drawn.ResolveColor(Material.MainColorId, user) * color);
            _drawnWith = drawn;
            _drawnWithVersion = drawn.Bag.Version;
            _drawnTexture = s.Texture;
            _drawnColor = color;
            _drawBlockVersion = block.Bag.Version;
        }
        context.AddMesh(this, s.Mesh, 0, material, AddingDrawMatrix, block);
    }
}
