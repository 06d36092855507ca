/*
 * Declares attributes that only carry data or mark a member; they do nothing until other code
 * reads them by reflection. Those derived from UniversalAttribute share a label, a tooltip and a
 * colour, and their options are writable members, so they can be given as named arguments. The
 * rest either take their values through a constructor or are bare markers.
 */
using Engine;

namespace GameKit.AttributeKit;

/// <summary>Inspector annotation with an optional label, tooltip and colour (an HTML colour text).</summary>
public abstract class UniversalAttribute : PropertyAttribute
{
    public string label = string.Empty;
    public string tooltip = string.Empty;
    public string stringRGB = string.Empty;

    /// <summary><see cref="stringRGB"/> as a colour; clear (0,0,0,0) when it is blank or not a colour.</summary>
    public Color color
    {
        // Parses the text on each read. Clear stands for both a missing and an unreadable colour,
        // so a reader cannot tell these apart from a colour given as fully transparent.
        get
        {
            if (string.IsNullOrWhiteSpace(stringRGB)) return new Color(0f, 0f, 0f, 0f);
            return ColorUtility.TryParseHtmlString(stringRGB, out var c) ? c : new Color(0f, 0f, 0f, 0f);
        }
    }
}

/// <summary>
/// Only the label is positional; the inherited tooltip and stringRGB can still be set by name.
/// </summary>
public sealed class CustomLabelAttribute : UniversalAttribute
{
    public CustomLabelAttribute(string sLabel)
    {
        label = sLabel;
    }
}

public sealed class CustomTooltipAttribute : UniversalAttribute
{
    public CustomTooltipAttribute(string sTooltip)
    {
        tooltip = sTooltip;
    }
}

public enum DictionaryDisplayOption
{
    Horizontal = 0,
    Vertical = 1,
}

public sealed class DictionaryAttribute : UniversalAttribute
{
    public string keyLabel = "Key";
    public string valueLabel = "Value";
    public DictionaryDisplayOption option = DictionaryDisplayOption.Horizontal;
}

public sealed class FolderAttribute : UniversalAttribute
{
    private string _parentFolder = string.Empty;

    public bool selectPath = true;
    public bool showInExplorer = true;
    public bool absolutePath;

    /// <summary>The folder the picker starts from; "Assets" while unset.</summary>
    public string parentFolder
    {
        // The fallback is applied on reading, so null, empty and all-blank values each give
        // "Assets" while the field keeps what was set.
        get => string.IsNullOrWhiteSpace(_parentFolder) ? "Assets" : _parentFolder;
        set => _parentFolder = value ?? string.Empty;
    }
}

public sealed class ListAttribute : UniversalAttribute
{
    public bool showElementCount = true;
    public bool showElementIndex;
    public bool draggable = true;
    public bool displayHeader = true;
    public bool displayAddButton = true;
    public bool displayRemoveButton = true;
}

/// <summary>
/// Does not derive from UniversalAttribute, so it has no tooltip or colour.
/// </summary>
public sealed class EnumLabelAttribute : PropertyAttribute
{
    public EnumLabelAttribute(string label)
    {
        this.label = label;
        orders = Array.Empty<int>();
    }

    public EnumLabelAttribute(string label, params int[] order)
    {
        this.label = label;
        // An explicit null for the params array becomes an empty one, so orders is never null.
        orders = order ?? Array.Empty<int>();
    }

    public string label { get; }

    public int[] orders { get; }
}

public sealed class ReadOnlyAttribute : PropertyAttribute
{
}

public sealed class SortingLayerAttribute : PropertyAttribute
{
}

/// <summary>
/// The usage limits here and below make the compiler reject the attribute on other kinds of
/// members.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method | AttributeTargets.Property)]
public sealed class ButtonAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxRangeAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class TagAttribute : Attribute
{
}
