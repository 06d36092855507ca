using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A textured polygon: a fan of triangles from the rect's pivot to each edge of
/// <see cref="positions"/>; UVs span 0..1 over the rect when its pivot is centred.
/// Whoever changes the points marks the vertices dirty.
/// </summary>
public class UIPolygon : MaskableGraphic
{
    [SerializeField] private Texture? m_texture;
    public Vector2[] positions = new Vector2[3];

    public override Texture MainTexture => m_texture is { IsAlive: true } t ? t : Texture2D.WhiteTexture;

    /// <summary>The texture drawn (white when none).</summary>
    public Texture? texture
    {
        get => m_texture;
        set
        {
            if (ReferenceEquals(m_texture, value)) return;
            m_texture = value;
            SetMaterialDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var pts = positions;
        // A polygon needs at least one point; without any the fan has no edge to close.
        if (pts is null || pts.Length == 0) return;
        var size = RectTransform.SizeDelta;
        Color32 color = Color;
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            vh.AddVert(new Vector3(p.X, p.Y, 0f), color, new Vector2(p.X / size.X + 0.5f, p.Y / size.Y + 0.5f));
        }
        vh.AddVert(Vector3.Zero, color, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < n - 1; i++) vh.AddTriangle(i, i + 1, n);
        vh.AddTriangle(n - 1, 0, n);
    }
}
