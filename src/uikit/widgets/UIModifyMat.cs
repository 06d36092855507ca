using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Puts one material on every graphic on its object and below at start-up, except on objects
/// marked with <see cref="UIModifyMatExclude"/>. Graphics on inactive objects only with
/// <see cref="bIncludeChild"/>.
/// </summary>
public class UIModifyMat : UKBehaviour
{
    public Material? material;
    public bool bIncludeChild;

    protected override void Start()
    {
        base.Start();
        if (material == null) return;
        foreach (var g in GetComponentsInChildren<MaskableGraphic>(bIncludeChild))
        {
            if (g.GetComponent<UIModifyMatExclude>() == null) g.Material = material;
        }
    }
}
