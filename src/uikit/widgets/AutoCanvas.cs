using Engine;
using Engine.UI;

/// <summary>On start, lifts the canvases and renderers below this object above the canvas it sits in.</summary>
public class AutoCanvas : Behaviour
{
    protected override void Start()
    {
        var parent = Transform.Parent;
        var canvas = parent?.SceneObject.GetComponentInParent<Canvas>(true);
        if (canvas is null) return;
        int baseOrder = canvas.SortingOrder;
        foreach (var c in GetComponentsInChildren<Canvas>(true))
        {
            c.OverrideSorting = true;
            c.SortingLayerName = "UI";
            c.SortingOrder += baseOrder;
            if (c.SceneObject.GetComponent<GraphicRaycaster>() is null) c.SceneObject.AddComponent<GraphicRaycaster>();
        }
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            r.SortingLayerName = "UI";
            r.SortingOrder += baseOrder;
        }
    }
}
