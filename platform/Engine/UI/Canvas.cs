using System.Numerics;

namespace Engine.UI;

/// <summary>How a canvas is placed and drawn.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything, one canvas unit per screen pixel divided by the scale factor.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in front of a camera at the plane distance and projected through it (drawn as an overlay when no camera is set).</summary>
    ScreenSpaceCamera = 1,

    /// <summary>Placed by its own transform; projected through the world camera when one is set, else its world x and y are pixels.</summary>
    WorldSpace = 2,
}

/// <summary>Vertex channels beyond position, colour and the first UV that a canvas hands to shaders.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The root of a UI tree. A canvas draws the graphics below it in hierarchy order (children
/// after their parent, siblings in order). Root canvases and nested canvases with
/// <see cref="OverrideSorting"/> are drawn separately, ordered by sorting layer, then sorting
/// order, then the order they were enabled; other nested canvases draw inline with their parent.
/// </summary>
public class Canvas : Behaviour
{
    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Component? m_Camera;
    [SerializeField] private float m_PlaneDistance = 100f;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private string m_SortingLayerName = "Default";
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private bool m_PixelPerfect;
    [SerializeField] private AdditionalCanvasShaderChannels m_AdditionalShaderChannelsFlag;

    internal readonly List<CanvasDrawEntry> DrawList = new(64);
    internal int EnableSequence;
    private Canvas? _parentCanvas;
    private bool _parentKnown;

    public RenderMode RenderMode
    {
        get => m_RenderMode;
        set => m_RenderMode = value;
    }

    /// <summary>The camera of a camera-mode or world-space canvas: a component that implements <see cref="IScreenCamera"/>.</summary>
    public Component? WorldCameraComponent
    {
        get => m_Camera;
        set
        {
            if (value is not null and not IScreenCamera)
            {
                Log.Error("Canvas.WorldCamera: " + value.GetType().Name + " is not a screen camera.");
                return;
            }
            m_Camera = value;
        }
    }

    /// <summary>The camera as the screen-camera contract, or null (also when it was destroyed).</summary>
    public IScreenCamera? WorldCamera
    {
        get => m_Camera is { IsAlive: true } c ? c as IScreenCamera : null;
        set => WorldCameraComponent = value as Component;
    }

    public float PlaneDistance
    {
        get => m_PlaneDistance;
        set => m_PlaneDistance = value;
    }

    public int SortingOrder
    {
        get => IsRootCanvas || m_OverrideSorting ? m_SortingOrder : ParentCanvas?.SortingOrder ?? m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    public string SortingLayerName
    {
        get => m_SortingLayerName;
        set => m_SortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    /// <summary>Index of the sorting layer in <see cref="SortingLayers"/> (0 is "Default").</summary>
    public int SortingLayerID
    {
        get => SortingLayers.ValueOf(m_SortingLayerName);
        set => m_SortingLayerName = SortingLayers.NameOf(value);
    }

    /// <summary>Screen pixels per canvas unit of a root canvas; nested canvases use their root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? m_ScaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            m_ScaleFactor = value;
        }
    }

    public float ReferencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    public bool PixelPerfect
    {
        get => m_PixelPerfect;
        set => m_PixelPerfect = value;
    }

    /// <summary>The extra vertex channels the canvas passes to shaders (outline and similar effects need them).</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels
    {
        get => m_AdditionalShaderChannelsFlag;
        set => m_AdditionalShaderChannelsFlag = value;
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The outermost canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws separately (root, or nested with override sorting).</summary>
    public bool IsDrawRoot => IsRootCanvas || m_OverrideSorting;

    /// <summary>The camera that projects this canvas: null for overlays and for canvases without a camera.</summary>
    public IScreenCamera? EventCamera => RootCanvas.m_RenderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas.WorldCamera;

    /// <summary>The screen pixel rectangle a screen-space canvas covers.</summary>
    public PixelRect PixelRect =>
        m_RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } cam ? cam.PixelRect : new PixelRect(0, 0, Screen.Width, Screen.Height);

    public RectTransform? RectTransform => Transform as RectTransform;

    internal Canvas? ParentCanvas
    {
        get
        {
            if (!_parentKnown || (_parentCanvas is not null && (!_parentCanvas.IsAlive || !_parentCanvas.IsActiveAndEnabled)))
            {
                _parentCanvas = FindParentCanvas();
                _parentKnown = true;
            }
            return _parentCanvas;
        }
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Canvas c && !c.Destroyed && c.IsActiveAndEnabled) return c;
            }
        }
        return null;
    }

    internal void ForgetParent() => _parentKnown = false;

    /// <summary>Runs the layout and graphic rebuilds that are pending, at once.</summary>
    public static void ForceUpdateCanvases() => UISystem.PerformUpdate();

    protected override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<Engine.UI.RectTransform>();
        UISystem.Install(EngineLoop.Current!);
    }

    protected override void OnEnable()
    {
        UISystem.Install(EngineLoop.Current!);
        UISystem.AddCanvas(this);
        UISystem.CanvasHierarchyChanged();
    }

    protected override void OnDisable()
    {
        UISystem.RemoveCanvas(this);
        UISystem.CanvasHierarchyChanged();
    }

    protected override void OnTransformParentChanged() => UISystem.CanvasHierarchyChanged();

    /// <summary>Keeps a root canvas's rectangle on the screen (overlay) or in front of its camera.</summary>
    internal void UpdateRootPlacement()
    {
        if (!IsRootCanvas || Transform is not RectTransform rt) return;
        var pixels = PixelRect;
        float scale = m_ScaleFactor;
        switch (m_RenderMode)
        {
            case RenderMode.ScreenSpaceOverlay:
                Place(rt, new Vector3(pixels.X + pixels.Width * 0.5f, pixels.Y + pixels.Height * 0.5f, 0f), Quaternion.Identity, scale, pixels.Size / scale);
                break;
            case RenderMode.ScreenSpaceCamera:
                if (WorldCamera is { } cam)
                {
                    var centre = new Vector3(pixels.X + pixels.Width * 0.5f, pixels.Y + pixels.Height * 0.5f, m_PlaneDistance);
                    var p = cam.ScreenToWorldPoint(centre);
                    var right = cam.ScreenToWorldPoint(centre + Vector3.UnitX) - p;
                    var up = cam.ScreenToWorldPoint(centre + Vector3.UnitY) - p;
                    float unit = right.Length();
                    if (unit < 1e-12f || up.LengthSquared() < 1e-24f) break;
                    var forward = Vector3.Cross(right, up);
                    var rot = Mathx.LookRotation(Vector3.Normalize(forward), Vector3.Normalize(up));
                    Place(rt, p, rot, unit * scale, pixels.Size / scale);
                }
                else
                {
                    Place(rt, new Vector3(pixels.X + pixels.Width * 0.5f, pixels.Y + pixels.Height * 0.5f, 0f), Quaternion.Identity, scale, pixels.Size / scale);
                }
                break;
        }
    }

    // A root canvas may sit under plain objects (a screen's root); its world placement is what counts.
    private static void Place(RectTransform rt, Vector3 position, Quaternion rotation, float scale, Vector2 size)
    {
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.SizeDelta != size)
        {
            rt.SetValues(Vector2.Zero, Vector2.Zero, rt.Pivot, rt.AnchoredPosition, size);
        }
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var s = new Vector3(Div(scale, parentScale.X), Div(scale, parentScale.Y), Div(scale, parentScale.Z));
        if (Vector3.DistanceSquared(rt.LocalScale, s) > 1e-12f) rt.LocalScale = s;
        if (!Mathx.Approximately(rt.Rotation, rotation)) rt.Rotation = rotation;
        var pivotOffset = (rt.Pivot - new Vector2(0.5f)) * size * scale;
        var pos = position + Vector3.Transform(new Vector3(pivotOffset, 0f), rotation);
        if (Vector3.DistanceSquared(rt.Position, pos) > 1e-8f) rt.Position = pos;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

/// <summary>One graphic as a canvas draws it this frame.</summary>
internal struct CanvasDrawEntry
{
    public Graphic Graphic;
    public float Alpha;
    public bool Clipped;
    public PixelRect Clip;
}

/// <summary>Sorting layer names; their order is the drawing order. "Default" is always layer 0.</summary>
public static class SortingLayers
{
    private static readonly List<string> s_names = new() { "Default" };

    /// <summary>Adds a layer after the existing ones; returns its value.</summary>
    public static int Add(string name)
    {
        int i = s_names.IndexOf(name);
        if (i >= 0) return i;
        s_names.Add(name);
        return s_names.Count - 1;
    }

    public static int ValueOf(string name)
    {
        int i = s_names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static string NameOf(int value) => value >= 0 && value < s_names.Count ? s_names[value] : "Default";

    public static IReadOnlyList<string> Names => s_names;
}
