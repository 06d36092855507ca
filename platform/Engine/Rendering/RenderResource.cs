namespace Engine;

/// <summary>
/// Base of the rendering assets (textures, meshes, materials, shaders, sprites): engine objects
/// that live outside the scene. A destroyed asset compares equal to null and answers
/// <c>IsAlive == false</c> (see <see cref="EngineObject"/>); hosts drop their GPU copies of
/// destroyed assets. <see cref="Destroy()"/>, <see cref="EngineObject.DestroyImmediate"/> and
/// <see cref="EngineObject.Destroy(EngineObject?, float)"/> all end in <see cref="OnDestroyed"/>, once.
/// </summary>
public abstract class RenderResource : EngineObject
{
    protected RenderResource(string name)
    {
        Name = name ?? string.Empty;
    }

    /// <summary>Destroys the asset at once. A second call does nothing.</summary>
    public void Destroy() => DestroyImmediate(this);

    /// <summary>Frees what the asset holds; called once, when the asset is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    protected sealed override void OnReleased() => OnDestroyed();

    /// <summary>True for null and for a destroyed asset.</summary>
    public static bool IsNullOrDestroyed(RenderResource? r) => r is null || r.Destroyed;
}
