/*
 * Converts a JSON value to an object of a requested type, for template fields and transform values
 * alike. Both TryConvert overloads end in Convert, which tries the registered converter first and
 * then the built-in cases in order, calling itself for elements and nested fields. Convert may
 * throw on bad input; TryConvert turns the expected exceptions into false. The optional resolveRef
 * callback supplies engine objects, so without it a reference does not convert. The converter
 * table is static and locked on each access.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns JSON values of templates into field values. Types with a registered converter use it
/// (the rendering code registers colours); the rest are built in: numbers, bools, texts, enums
/// (name or number), vectors and rects (arrays or {x, y, ...} objects), quaternions (Euler degrees
/// [x, y, z] or [x, y, z, w]), curves, arrays, lists and plain serialisable classes.
/// </summary>
public static class TemplateConverters
{
    /// <summary>
    /// Looked up by the exact type, so a converter for a base class does not serve its subclasses.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, object?>> s_converters = new();

    /// <summary>Registers how a JSON value becomes a <paramref name="type"/>; the function throws or returns null for bad input.</summary>
    public static void Register(Type type, Func<JsonElement, object?> convert)
    {
        lock (s_converters) s_converters[type] = convert;
    }

    internal static bool TryGetCustom(Type type, out Func<JsonElement, object?> convert)
    {
        lock (s_converters) return s_converters.TryGetValue(type, out convert!);
    }

    /// <summary>Reads <paramref name="e"/> as a <paramref name="type"/> without references; false when it does not fit.</summary>
    public static bool TryConvert(JsonElement e, Type type, out object? value) => TryConvert(e, type, null, out value);

    /// <summary>
    /// The value counts only when the result is true; a rejected conversion may still have left
    /// something in it.
    /// </summary>
    internal static bool TryConvert(JsonElement e, Type type, Func<JsonElement, Type, object?>? resolveRef, out object? value)
    {
        value = null;
        try
        {
            // Getters on the wrong JSON kind, fractions read as integers, overflow and unsuitable
            // arguments all arrive as exceptions of the kinds caught below. Others pass through to
            // the caller.
            return Convert(e, type, resolveRef, out value);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException or JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The order of cases is part of the behaviour: a registered converter sees the raw element,
    /// even null or a reference, and the plain-object case comes last because it would otherwise
    /// take types handled above it.
    /// </summary>
    private static bool Convert(JsonElement e, Type type, Func<JsonElement, Type, object?>? resolveRef, out object? value)
    {
        value = null;
        if (TryGetCustom(type, out var custom))
        {
            value = custom(e);
            // Null from a converter means failure unless the JSON value was itself null.
            return value is not null || e.ValueKind == JsonValueKind.Null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            type = underlying;
        }
        // Only engine objects and interfaces can be references. For other types an object holding
        // "ref" goes on to the cases below as ordinary data.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out _) && resolveRef is not null &&
            (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface))
        {
            value = resolveRef(e, type);
            return value is not null;
        }
        // Null fits reference types, with a null value; a plain int or struct rejects it.
        if (e.ValueKind == JsonValueKind.Null) return !type.IsValueType;
        if (type == typeof(string))
        {
            // A number is taken as written, so 1.50 becomes "1.50". True, arrays and objects are
            // refused by the return below.
            value = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            return e.ValueKind is JsonValueKind.String or JsonValueKind.Number;
        }
        if (type == typeof(bool))
        {
            // Any number but 0 is true; the text "true" is refused.
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) value = e.GetBoolean();
            else if (e.ValueKind == JsonValueKind.Number) value = e.GetDouble() != 0;
            return value is not null;
        }
        if (type.IsEnum)
        {
            // A number is not checked against the declared members. A name must match in case.
            if (e.ValueKind == JsonValueKind.Number) value = Enum.ToObject(type, e.GetInt64());
            else if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var parsed)) value = parsed;
            return value is not null;
        }
        if (IsNumber(type))
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            // The last branch has type object, so each result is boxed as its own type; without
            // that, a float could be widened to double and no longer fit its field. Integers go
            // through long and are range-checked: 300 for a byte overflows and is refused, and 1.5
            // is refused by GetInt64.
            value = type == typeof(float) ? e.GetSingle()
                : type == typeof(double) ? e.GetDouble()
                : type == typeof(decimal) ? e.GetDecimal()
                : System.Convert.ChangeType(e.GetInt64(), type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        if (type == typeof(Vector2)) return Floats(e, 2, "xy", out var f2) && Set(new Vector2(f2[0], f2[1]), out value);
        if (type == typeof(Vector3)) return Floats(e, 3, "xyz", out var f3) && Set(new Vector3(f3[0], f3[1], f3[2]), out value);
        if (type == typeof(Vector4)) return Floats(e, 4, "xyzw", out var f4) && Set(new Vector4(f4[0], f4[1], f4[2], f4[3]), out value);
        if (type == typeof(Quaternion))
        {
            // Four array items are the raw components, normalised so that rounded numbers still
            // give a unit rotation. Three items, or an object's x, y and z, are Euler degrees.
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4 && Floats(e, 4, "xyzw", out var q))
            {
                value = Mathx.NormalizeSafe(new Quaternion(q[0], q[1], q[2], q[3]));
                return true;
            }
            return Floats(e, 3, "xyz", out var eu) && Set(Mathx.Euler(eu[0], eu[1], eu[2]), out value);
        }
        if (type == typeof(Rect))
        {
            // The object form uses the full names "width" and "height", which Floats cannot look
            // up as it takes one letter per name.
            if (e.ValueKind == JsonValueKind.Object)
            {
                return Set(new Rect(Prop(e, "x"), Prop(e, "y"), Prop(e, "width"), Prop(e, "height")), out value);
            }
            return Floats(e, 4, "xywh", out var r) && Set(new Rect(r[0], r[1], r[2], r[3]), out value);
        }
        if (type == typeof(AnimationCurve)) return Curve(e, out value);
        if (type.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // One element that does not convert fails the whole array, so no array with gaps
                // is returned. Lists below behave the same.
                if (!Convert(item, elementType, resolveRef, out var v)) return false;
                array.SetValue(v, i++);
            }
            value = array;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in e.EnumerateArray())
            {
                if (!Convert(item, elementType, resolveRef, out var v)) return false;
                list.Add(v);
            }
            value = list;
            return true;
        }
        // Engine objects are kept out so that they come only from references, not from new
        // instances made here. Value types are let through separately because a struct need not
        // declare a parameterless constructor.
        if (e.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface &&
            (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
        {
            // A struct is boxed here, and SetValue changes that box in place. Fields the JSON does
            // not name keep the values they have after construction.
            var obj = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var p in e.EnumerateObject())
            {
                var f = SerializedFields.Find(type, p.Name);
                // Unknown names in nested objects are skipped without a warning, unlike those
                // directly on a component.
                if (f is null) continue;
                if (!Convert(p.Value, f.FieldType, resolveRef, out var v)) return false;
                f.SetValue(obj, v);
            }
            value = obj;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Lets an assignment stand at the end of an &amp;&amp; chain: it runs only if the numbers were
    /// read, and otherwise value stays null.
    /// </summary>
    private static bool Set<T>(T v, out object? value)
    {
        value = v;
        return true;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// A missing property reads as 0, so a scale of {"x": 2} becomes (2, 0, 0). A property that is
    /// no number throws, which TryConvert reports as false.
    /// </summary>
    private static float Prop(JsonElement e, string name) => e.TryGetProperty(name, out var p) ? p.GetSingle() : 0f;

    /// <summary>
    /// An array must have exactly count items, while an object may leave some out. The names string
    /// needs at least count letters, one for each component.
    /// </summary>
    private static bool Floats(JsonElement e, int count, string names, out float[] values)
    {
        values = new float[count];
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != count) return false;
            int i = 0;
            foreach (var item in e.EnumerateArray()) values[i++] = item.GetSingle();
            return true;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            for (int i = 0; i < count; i++) values[i] = Prop(e, names[i].ToString());
            return true;
        }
        return false;
    }

    /// <summary>
    /// Takes the array of keys directly or under "keys". Each key needs two numbers; the third and
    /// fourth default to 0 and further ones are ignored, so [0, 1] becomes Keyframe(0, 1, 0, 0). An
    /// empty array gives a curve without added keys.
    /// </summary>
    private static bool Curve(JsonElement e, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("keys", out var keys)) e = keys;
        if (e.ValueKind != JsonValueKind.Array) return false;
        var curve = new AnimationCurve();
        foreach (var k in e.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 2) return false;
            var f = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            curve.AddKey(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f));
        }
        value = curve;
        return true;
    }
}
