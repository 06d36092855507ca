using System.Globalization;

namespace Engine;

/// <summary>Typed reads of native answers: flags ("true"/"1") and integers; an empty or unreadable answer gives the default.</summary>
public static class NativeBridgeExtensions
{
    public static bool CallBool(this INativeBridge bridge, string className, string method, params object?[] args)
    {
        var text = (bridge.Call(className, method, args) ?? string.Empty).Trim();
        return text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    public static int CallInt(this INativeBridge bridge, string className, string method, int defaultValue, params object?[] args) =>
        int.TryParse((bridge.Call(className, method, args) ?? string.Empty).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
}
