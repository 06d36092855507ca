using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips the 3D renderers under a UI rectangle (models shown inside a scroll view) to that rectangle:
/// their materials switch to the clipping variants of their shaders and get the rectangle in world space.
/// The UI graphics below it (labels, images, raw images, masks; maskable or not) are clipped to the same
/// world rectangle on screen, so nothing under the view draws outside it once the area is known.
/// </summary>
public class ScrollViewEffectClip : Behaviour, IClipper
{
    private const string ClipShaderSuffix = "ScrollViewClip";
    private static readonly int AreaId = Shader.PropertyToID("_Area");

    [NonSerialized] public Canvas? mCanvas;
    [NonSerialized] public RectTransform? mScrollViewArea;
    [NonSerialized] public float mWidth;
    [NonSerialized] public float mHeight;
    [NonSerialized] public float mCanvasScale;
    [NonSerialized] public List<Material> mModelMaterials = new();

    private Vector4 m_Area;
    private bool m_HasArea;
    private readonly Vector3[] m_AreaCorners = new Vector3[4];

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
        m_Area = area;
        m_HasArea = true;
    }

    // Like the materials it switched, the graphics stay clipped once the area is known (while the object is drawn).
    bool IClipper.IsClipping => m_HasArea && IsAlive;

    bool IClipper.ClipsEveryGraphic => true;

    /// <summary>The world rectangle "_Area" (at the view's depth) as the canvas's camera sees it.</summary>
    PixelRect IClipper.ScreenClip(RectTransform rect, IScreenCamera? camera)
    {
        float z = mScrollViewArea != null ? mScrollViewArea.Position.Z : rect.Position.Z;
        m_AreaCorners[0] = new Vector3(m_Area.X, m_Area.Y, z);
        m_AreaCorners[1] = new Vector3(m_Area.X, m_Area.W, z);
        m_AreaCorners[2] = new Vector3(m_Area.Z, m_Area.W, z);
        m_AreaCorners[3] = new Vector3(m_Area.Z, m_Area.Y, z);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in m_AreaCorners)
        {
            var p = RectTransformUtility.WorldToScreenPoint(camera, corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new PixelRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The rectangle's minimum x, minimum y, maximum x and maximum y in world units.</summary>
    private Vector4 CalculateArea(Vector3 position, Vector2 pivot) => new(
        position.X - pivot.X * mWidth,
        position.Y - pivot.Y * mHeight,
        position.X + (1f - pivot.X) * mWidth,
        position.Y + (1f - pivot.Y) * mHeight);
}
