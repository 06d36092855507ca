using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>An invisible graphic: draws nothing but still catches pointer hits over its rect.</summary>
public class UIEmpty : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
