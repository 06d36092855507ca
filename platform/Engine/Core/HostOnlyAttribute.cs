namespace Engine;

/// <summary>
/// A type or member that only the app's own code may use: the script binding does not show it. Marks the
/// settings that guard the app against what it downloads (input limits, the module signature seams), so a
/// script cannot loosen them.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class HostOnlyAttribute : Attribute
{
}
