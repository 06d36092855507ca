using Engine;

namespace GameKit;

/// <summary>
/// Common base of the kit's scene components. Subclasses override the engine hooks they need
/// (Awake, OnEnable, Start, OnDisable, OnDestroy, OnTransformParentChanged) and call the base first.
/// </summary>
public class GKBehaviour : Behaviour
{
    /// <summary>True when the object is active in the hierarchy and this component is enabled.</summary>
    public virtual bool IsActive()
    {
        return SceneObject.ActiveInHierarchy && Enabled;
    }

    /// <summary>Runs before the transform's parent changes; nothing by default.</summary>
    protected override void OnBeforeTransformParentChanged()
    {
    }

    /// <summary>Marks the component's derived state stale; nothing by default.</summary>
    public virtual void SetDirty()
    {
    }

    /// <summary>True once the engine has destroyed this component.</summary>
    public bool IsDestroyed()
    {
        return this == null;
    }
}
