namespace Engine;

/// <summary>
/// Base of the rendering assets (textures, meshes, materials, shaders, sprites): a name and a
/// destroyed state. A destroyed asset compares equal to null and answers <c>IsAlive == false</c>;
/// hosts drop their GPU copies of destroyed assets.
/// </summary>
public abstract class RenderResource : IEngineObject
{
    private bool _destroyed;

    protected RenderResource(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    public bool IsAlive => !_destroyed;

    /// <summary>Destroys the asset at once. A second call does nothing.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        OnDestroyed();
    }

    /// <summary>Frees what the asset holds; called once, by <see cref="Destroy"/>.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>True for null and for a destroyed asset.</summary>
    public static bool IsNullOrDestroyed(RenderResource? r) => r is null || r._destroyed;

    public static bool operator ==(RenderResource? x, RenderResource? y)
    {
        bool xNull = IsNullOrDestroyed(x), yNull = IsNullOrDestroyed(y);
        if (xNull || yNull) return xNull && yNull;
        return ReferenceEquals(x, y);
    }

    public static bool operator !=(RenderResource? x, RenderResource? y) => !(x == y);

    public override bool Equals(object? obj) => obj is RenderResource r ? this == r : obj is null && _destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
