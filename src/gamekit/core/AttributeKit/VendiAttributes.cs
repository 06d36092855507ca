/*
 * Declares field-only attributes as data for code that reads them by reflection; one carries a
 * label and order numbers, the others are bare markers.
 */
namespace Ambrel.Vendi;

/// <summary>Inspector label (and display order) of an enumeration member or field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumLabelAttribute : Attribute
{
    public EnumLabelAttribute()
    {
    }

    public EnumLabelAttribute(string label)
    {
        Label = label;
    }

    public EnumLabelAttribute(string label, params int[] order)
    {
        Label = label;
        // Turns an explicit null into an empty array, so readers can loop unchecked.
        EnumOrder = order ?? Array.Empty<int>();
    }

    public string Label { get; } = string.Empty;

    public int[] EnumOrder { get; } = Array.Empty<int>();
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class FoldoutAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class NoFoldoutAttribute : Attribute
{
}
