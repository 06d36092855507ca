using System.Numerics;
using Engine;

namespace App.Designer;

/// <summary>
/// How an object of a designer scene file looks: a picture of the modules as a sprite, or a flat
/// quad of <see cref="quad"/> size (in the object's x-z plane, or x-y with <see cref="upright"/>)
/// drawn with the picture or the plain colour; on a skinned mesh, that mesh's material. Set up when the
/// object is created; a missing picture leaves the colour.
/// </summary>
public class DesignerLook : Behaviour
{
    public string picture = string.Empty;
    public float pixelsPerUnit = 100f;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Color color = Color.white;
    public Vector2 quad;
    public bool upright;
    public int sortingOrder;

    /// <summary>Keeps the picture facing the main camera however its object turns (a flying orb seen edge-on would be a line).</summary>
    public bool billboard;

    /// <summary>Draws the quad's picture with its transparent parts left out (a marker), not as an opaque tile.</summary>
    public bool transparent;

    protected override void Awake()
    {
        if (GetComponent<SkinnedMeshRenderer>() is { } skin)
        {
            skin.SharedMaterial = NewMaterial();
            return;
        }
        if (quad.X > 0 && quad.Y > 0)
        {
            BuildQuad();
            return;
        }
        var sr = GetComponent<SpriteRenderer>() ?? SceneObject.AddComponent<SpriteRenderer>();
        if (picture.Length > 0) sr.Sprite = DesignerKit.Picture(picture, pixelsPerUnit, pivot.X, pivot.Y);
        sr.Color = color;
        sr.SortingOrder = sortingOrder;
    }

    protected override void LateUpdate()
    {
        if (billboard && Camera.Main is { } cam) Transform.Rotation = cam.Transform.Rotation;
    }

    private void BuildQuad()
    {
        float x = quad.X * 0.5f, z = quad.Y * 0.5f;
        var mesh = new Mesh { Name = Name + " quad" };
        mesh.Vertices = upright
            ? new[] { new Vector3(-x, -z, 0), new Vector3(-x, z, 0), new Vector3(x, z, 0), new Vector3(x, -z, 0) }
            : new[] { new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z) };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        (GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).SharedMesh = mesh;
        var mr = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        mr.SharedMaterial = NewMaterial();
        mr.SortingOrder = sortingOrder;
    }

    private Material NewMaterial()
    {
        var mat = new Material(Shader.Find(transparent ? "Unlit/Transparent" : "Unlit/Texture")) { Color = color };
        if (picture.Length > 0 && Common.Util.AssetUtilU5.LoadTexture2D(picture, true) is { } tex) mat.MainTexture = tex;
        return mat;
    }
}
