namespace Engine.UI;

/// <summary>Changes a graphic's mesh after the graphic built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Base of mesh effects: components beside a graphic that change its mesh each time it is
/// rebuilt, in component order. Enabling, disabling or changing an effect rebuilds the graphic.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? _graphic;

    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? graphic
    {
        get
        {
            if (_graphic is null || !_graphic.IsAlive) _graphic = GetComponent<Graphic>();
            return _graphic;
        }
    }

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();

    /// <summary>Rebuilds the graphic after a setting changed.</summary>
    protected void SetDirty() => graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}
