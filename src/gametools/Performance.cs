/*
 * Switches off effect objects by quality when the component is enabled: HIGH hides none, MID hides
 * highEffects, and LOW hides both lists.
 */
using Engine;

namespace GameBase.GameTools;

/// <summary>Hides effect objects according to the static quality level when enabled.</summary>
public class Performance : Behaviour
{
    public enum QualityLevel
    {
        LOW = 0,
        MID = 1,
        HIGH = 2,
    }

    /// <summary>
    /// Shared by all instances and read in OnEnable, so a change takes effect the next time a
    /// component is enabled.
    /// </summary>
    public static QualityLevel level = QualityLevel.HIGH;

    public List<SceneObject?> highEffects = new();
    public List<SceneObject?> midEffects = new();

    protected override void OnEnable()
    {
        if (level == QualityLevel.HIGH) return;
        Hide(highEffects);
        if (level == QualityLevel.LOW) Hide(midEffects);
    }

    private static void Hide(List<SceneObject?> objects)
    {
        foreach (var go in objects)
        {
            if (go is not null && go) go.SetActive(false);
        }
    }
}
