namespace Engine;

/// <summary>A named set of sprites cut from one texture; its tag is the atlas asset's file name without suffix.</summary>
public sealed class SpriteAtlas : RenderResource
{
    private readonly Dictionary<string, Sprite> _sprites;

    public SpriteAtlas(string tag, IEnumerable<Sprite> sprites) : base(tag)
    {
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in sprites) _sprites.TryAdd(s.Name, s);
    }

    public string Tag => Name;

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;

    public Sprite[] GetSprites() => _sprites.Values.ToArray();

    protected override void OnDestroyed()
    {
        foreach (var s in _sprites.Values) s.Destroy();
    }
}

/// <summary>
/// Late binding of sprite atlases: code that needs an atlas by tag calls <see cref="Request"/>; the
/// registered handler (the game's asset facade) loads it and passes it to the callback.
/// </summary>
public static class SpriteAtlasManager
{
    /// <summary>Handler of atlas requests: tag, and the callback that takes the atlas.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>Asks the handlers for the atlas of <paramref name="tag"/>; false when no handler is registered.</summary>
    public static bool Request(string tag, Action<SpriteAtlas> callback)
    {
        var handlers = AtlasRequested;
        if (handlers is null) return false;
        handlers(tag, callback);
        return true;
    }
}
