using System.Text.Json;
using Engine;

namespace FishingGame;

/// <summary>
/// JSON form of the level table assets: one object per asset, one array per stored list under the
/// list's field name; 3D vectors as objects {"X":..,"Y":..,"Z":..}.
/// </summary>
public static class LevelTableJson
{
    /// <summary>Every number of a level table is finite: NaN, infinities and out-of-range numbers are refused.</summary>
    public static readonly JsonSerializerOptions Options = FiniteNumbers.Refusing(new JsonSerializerOptions
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    });

    public static string ToJson<T>(T asset) where T : class => JsonSerializer.Serialize(asset, Options);

    /// <summary>The asset read from JSON text, or none (with an error in the log) when the text is not a valid asset.</summary>
    public static T? FromJson<T>(string json) where T : class
    {
        try
        {
            T? asset = JsonSerializer.Deserialize<T>(json, Options);
            if (asset == null)
            {
                Log.Error("LevelTableJson.FromJson " + typeof(T).Name + " empty document");
            }
            return asset;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentNullException)
        {
            Log.Error("LevelTableJson.FromJson " + typeof(T).Name + " failed: " + ex.Message + (ex is JsonException j ? FiniteNumbers.Where(j) : string.Empty));
            return null;
        }
    }
}
