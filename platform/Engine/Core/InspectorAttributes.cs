namespace Engine;

/// <summary>
/// Base of field annotations meant for an inspector (labels, ranges, pickers). The running engine
/// only carries them; tools read them by reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class PropertyAttribute : Attribute
{
    /// <summary>Order among several annotations of one field.</summary>
    public int order { get; set; }
}

/// <summary>Marks a serialised field that an inspector does not show.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspectorAttribute : Attribute
{
}

/// <summary>The range an inspector offers for a number field.</summary>
public sealed class RangeAttribute : PropertyAttribute
{
    public RangeAttribute(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public float min { get; }

    public float max { get; }
}
