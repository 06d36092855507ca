namespace Engine.UI;

/// <summary>
/// The recycling scroll view on an arc whose items are filled by their own scripts. Screens bind it into
/// their scripts by type; the view itself grows here.
/// </summary>
public class ShapedScrollView : UIBehaviour
{
}
