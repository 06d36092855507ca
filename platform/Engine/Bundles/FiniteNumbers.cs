using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Marks a data asset class whose numbers must all be finite: read from a bundle, a NaN, an infinity or a
/// number past the range of its field (31e309) refuses the asset with the asset and the line in the log.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class FiniteNumbersAttribute : Attribute
{
}

/// <summary>JSON converters of float and double that accept finite numbers only.</summary>
public static class FiniteNumbers
{
    /// <summary>Options like <paramref name="options"/> whose float and double fields refuse anything but finite numbers.</summary>
    public static JsonSerializerOptions Refusing(JsonSerializerOptions options)
    {
        var result = new JsonSerializerOptions(options);
        result.Converters.Add(new FiniteSingle());
        result.Converters.Add(new FiniteDouble());
        return result;
    }

    /// <summary>Where a refused number was, for a log line: " (line N, $.path)" when the exception knows.</summary>
    public static string Where(JsonException ex) =>
        ex.LineNumber is long line ? " (line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", " + ex.Path + ")" : string.Empty;

    private static double Read(ref Utf8JsonReader reader, double max)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException("a number is expected, not " + reader.TokenType);
        }
        if (!reader.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > max)
        {
            throw new JsonException("not a finite number: " + System.Text.Encoding.UTF8.GetString(reader.ValueSpan));
        }
        return d;
    }

    private sealed class FiniteSingle : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            (float)FiniteNumbers.Read(ref reader, float.MaxValue);

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class FiniteDouble : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            FiniteNumbers.Read(ref reader, double.MaxValue);

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
