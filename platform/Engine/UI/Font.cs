namespace Engine.UI;

/// <summary>
/// A font by name. The pictures and metrics come from a font service (the process-wide
/// <see cref="FontService.Current"/> unless the font names its own); <see cref="FontSize"/> is the
/// font's own size, the size its metrics are designed at.
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> s_byName = new(StringComparer.Ordinal);

    public Font(string name, int fontSize = 0, IFontService? service = null)
    {
        Name = name ?? string.Empty;
        FontSize = fontSize;
        Service = service;
    }

    public string Name { get; }

    /// <summary>The font's own size; 0 for a dynamic font drawn at any size.</summary>
    public int FontSize { get; }

    /// <summary>The service drawing this font; null uses <see cref="FontService.Current"/>.</summary>
    public IFontService? Service { get; }

    public IFontService Fonts => Service ?? FontService.Current;

    /// <summary>The shared font of a name, made on first use.</summary>
    public static Font Get(string name)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var f)) s_byName[name] = f = new Font(name);
            return f;
        }
    }

    /// <summary>The font used when a text names none.</summary>
    public static Font Default { get; } = new("Default");

    public override string ToString() => Name;
}
