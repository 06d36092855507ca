/*
 * Listens to the toggle on its own object and passes each new state to two lists of objects, one
 * following the state and one its opposite.
 */
using Engine;
using Engine.UI;

namespace Ko.UI;

/// <summary>Shows one list of objects and hides another whenever the toggle on its object changes.</summary>
public class ToggleActive : Behaviour
{
    public SceneObject[] activeWhenSelectedGos = Array.Empty<SceneObject>();
    public SceneObject[] inactiveWhenSelectedGos = Array.Empty<SceneObject>();

    protected override void Awake()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle == null) return;
        // Removing the handler first keeps it registered once, so a change runs it once.
        toggle.onValueChanged.RemoveListener(ToggleValueChange);
        toggle.onValueChanged.AddListener(ToggleValueChange);
    }

    public void ToggleValueChange(bool isSelected)
    {
        foreach (var go in activeWhenSelectedGos)
        {
            if (go != null) go.SetActive(isSelected);
        }
        foreach (var go in inactiveWhenSelectedGos)
        {
            if (go != null) go.SetActive(!isSelected);
        }
    }
}
