using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips the 3D renderers under a UI rectangle (models shown inside a scroll view) to that rectangle:
/// their materials switch to the clipping variants of their shaders and get the rectangle in world space.
/// </summary>
public class ScrollViewEffectClip : Behaviour
{
    private const string ClipShaderSuffix = "ScrollViewClip";
    private static readonly int AreaId = Shader.PropertyToID("_Area");

    [NonSerialized] public Canvas? mCanvas;
    [NonSerialized] public RectTransform? mScrollViewArea;
    [NonSerialized] public float mWidth;
    [NonSerialized] public float mHeight;
    [NonSerialized] public float mCanvasScale;
    [NonSerialized] public List<Material> mModelMaterials = new();

    protected override void Start()
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>())
        {
            foreach (var material in renderer.Materials)
            {
                if (material != null) mModelMaterials.Add(material);
            }
        }
        foreach (var material in mModelMaterials) material.Shader = Shader.Find(material.ShaderName + ClipShaderSuffix);
        mCanvas = GetComponentInParent<Canvas>();
        mScrollViewArea = Transform as RectTransform;
        GetArea();
    }

    private void GetArea()
    {
        if (mCanvas == null || mScrollViewArea == null)
        {
            Log.Error("ScrollViewEffectClip.GetArea: " + Name + " needs a rect transform under a canvas");
            return;
        }
        mCanvasScale = mCanvas.Transform.LocalScale.X;
        var rect = mScrollViewArea.Rect;
        mWidth = rect.Width * mCanvasScale;
        mHeight = rect.Height * mCanvasScale;
        var area = CalculateArea(mScrollViewArea.Position, mScrollViewArea.Pivot);
        foreach (var material in mModelMaterials) material.SetVector(AreaId, area);
    }

    /// <summary>The rectangle's minimum x, minimum y, maximum x and maximum y in world units.</summary>
    private Vector4 CalculateArea(Vector3 position, Vector2 pivot) => new(
        position.X - pivot.X * mWidth,
        position.Y - pivot.Y * mHeight,
        position.X + (1f - pivot.X) * mWidth,
        position.Y + (1f - pivot.Y) * mHeight);
}
