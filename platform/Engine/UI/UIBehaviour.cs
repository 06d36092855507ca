namespace Engine.UI;

/// <summary>Base of the UI system's components: the active test the UI code uses, overridable by controls.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Enabled on an object that is active in the hierarchy (controls may ask for more).</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>True once the component was destroyed.</summary>
    public bool IsDestroyed() => Destroyed;
}
