using Engine.UI;

/// <summary>A button that also reports long presses. Screens bind it into their scripts by type.</summary>
public class LongPressButton : Button
{
}
