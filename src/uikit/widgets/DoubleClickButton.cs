using Engine.UI;

/// <summary>A button that also reports double clicks. Screens bind it into their scripts by type.</summary>
public class DoubleClickButton : Button
{
}
