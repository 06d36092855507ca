using Engine;
using Engine.UI;

/// <summary>
/// Lifts a piece of boss UI above everything opened before it: at start every canvas and renderer
/// under it (inactive ones too) moves to the "UI" sorting layer and up by a step that grows by 10
/// with each panel opened since <see cref="Clear"/>; a top panel goes up a further 10000.
/// </summary>
public class BossCanvas : Behaviour
{
    private const string UiLayer = "UI";
    private const int Step = 10;
    private const int TopLift = 10000;

    public bool isTop;

    /// <summary>The sorting step of the last panel opened.</summary>
    public static int orderIndex;

    public static void Clear() => orderIndex = 0;

    protected override void Start()
    {
        if (GetComponent<Canvas>() == null) SceneObject.AddComponent<Canvas>();
        orderIndex += Step;
        foreach (var canvas in GetComponentsInChildren<Canvas>(true))
        {
            canvas.OverrideSorting = true;
            canvas.SortingLayerName = UiLayer;
            canvas.SortingOrder += orderIndex;
            // A nested canvas takes pointer input only with its own raycaster.
            if (canvas.GetComponent<GraphicRaycaster>() == null) canvas.SceneObject.AddComponent<GraphicRaycaster>();
            if (isTop) canvas.SortingOrder += TopLift;
        }
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            renderer.SortingLayerName = UiLayer;
            renderer.SortingOrder += orderIndex;
            if (isTop) renderer.SortingOrder += TopLift;
        }
    }
}
