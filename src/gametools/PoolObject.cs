using System.Collections;
using Engine;

/// <summary>Marks an object that belongs to an object pool; <see cref="Hide"/> hides it at the end of the frame.</summary>
public class PoolObject : Behaviour
{
    public string poolName = string.Empty;
    public bool isPooled;

    public void Hide()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(HideAtEndOfFrame());
    }

    private IEnumerator HideAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (isPooled) SceneObject.SetActive(false);
    }
}
