using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// On start, lifts the canvases and renderers below it above the canvas it sits in. (Not the panel sorter
/// <c>GameBase.AutoCanvas</c>, which re-bases a panel's orders from a start order.)
/// </summary>
/// <remarks>Lives in the kit's namespace so that it never hides the panel sorter of the same name.</remarks>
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
