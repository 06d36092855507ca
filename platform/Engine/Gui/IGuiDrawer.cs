namespace Engine;

/// <summary>
/// A behaviour that draws immediate-mode GUI. While the behaviour is enabled on an active object,
/// <see cref="OnGUI"/> runs once a frame in the GUI pass (after the UI), in the order the drawers
/// were enabled; <see cref="GUI"/> and <see cref="GUILayout"/> calls draw only from inside it.
/// </summary>
public interface IGuiDrawer
{
    void OnGUI();
}
