using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads colours from template and asset JSON. Accepted forms: an array [r, g, b] or
/// [r, g, b, a] of floats 0..1; an object {"r":..,"g":..,"b":..,"a":..} (missing channels:
/// 0, alpha 1); a text "#RRGGBB" or "#RRGGBBAA". Anything else throws
/// <see cref="FormatException"/> with a message saying what was wrong, for the loader to log.
/// </summary>
public static class ColorJson
{
    public static Color Read(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Array:
            {
                int n = element.GetArrayLength();
                if (n < 3 || n > 4)
                {
                    throw new FormatException("colour array needs 3 or 4 numbers, got " + n);
                }
                var c = new Color(0f, 0f, 0f, 1f);
                int i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    c[i++] = Number(item, "colour array item " + i);
                }
                return c;
            }
            case JsonValueKind.Object:
            {
                var c = new Color(0f, 0f, 0f, 1f);
                foreach (var p in element.EnumerateObject())
                {
                    int index = p.Name switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
                    if (index < 0)
                    {
                        throw new FormatException("colour object has unknown key \"" + p.Name + "\"");
                    }
                    c[index] = Number(p.Value, "colour channel \"" + p.Name + "\"");
                }
                return c;
            }
            case JsonValueKind.String:
            {
                string? text = element.GetString();
                if (ColorUtility.TryParseHtmlString(text, out var c))
                {
                    return c;
                }
                throw new FormatException("colour text \"" + text + "\" is not #RRGGBB or #RRGGBBAA");
            }
            default:
                throw new FormatException("colour must be an array, an object or a \"#hex\" text, got " + element.ValueKind);
        }
    }

    /// <summary>The same forms, as bytes (each channel clamped to 0..1, then scaled).</summary>
    public static Color32 Read32(JsonElement element) => Read(element);

    private static float Number(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw new FormatException(what + " is not a number: " + e.GetRawText());
        }
        return (float)d;
    }
}
