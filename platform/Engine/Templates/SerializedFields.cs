/*
 * Decides by reflection which fields of a type are carried, and copies them between objects. Of
 * builds the field list once per type and caches it; Copy and Find both rely on it. Copy passes
 * each value through CloneValue, which recurses into arrays, lists and serializable classes, and
 * swaps engine objects for their copies where the map has one.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The fields templates and copies carry: public instance fields and fields marked <see cref="SerializeFieldAttribute"/>, minus read-only, [NonSerialized] and delegate fields.</summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Walks from the derived type up to the engine's base types, whose own fields are left
        // out. Going level by level with DeclaredOnly is what reaches private fields of base
        // classes, which reflection does not return for a derived type.
        for (var cur = t; cur is not null && cur != typeof(object) && cur != typeof(EngineObject) && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(Transform); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || IsNonSerialized(f) || f.IsLiteral) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                // When a derived class hides a base field of the same name, the derived one is met
                // first and is the only one carried.
                if (seen.Add(f.Name)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
        {
            if (f.Name == name) return f;
        }
        return null;
    }

    /// <summary>Copies every carried field from <paramref name="source"/> to <paramref name="target"/>, remapping references through <paramref name="map"/>.</summary>
    public static void Copy(object source, object target, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Of(source.GetType()))
        {
            // Caught per field, so one that cannot be set is logged and the rest are still copied.
            try
            {
                f.SetValue(target, CloneValue(f.GetValue(source), map, 0));
            }
            catch (Exception ex) when (ex is ArgumentException or FieldAccessException or TargetInvocationException)
            {
                Log.Warning("Instantiate: cannot copy field " + source.GetType().Name + "." + f.Name + ": " + ex.Message);
            }
        }
    }

    private static object? CloneValue(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // References into the cloned tree move to the copy; those to objects outside it
                // stay shared with the original.
                return map.TryGetValue(eo, out var copy) ? copy : eo;
            case string:
                return value;
        }
        var type = value.GetType();
        // A struct is returned whole, so references inside it are not remapped. The depth limit
        // ends cycles: an object whose field points to itself is copied at depths 0 to 16, and the
        // last of those 17 copies refers to the original.
        if (type.IsValueType || depth > 16) return value;
        if (value is Array array)
        {
            var result = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) result.SetValue(CloneValue(array.GetValue(i), map, depth + 1), i);
            return result;
        }
        // Matches List<T> itself; a class derived from it does not pass this test.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CloneValue(item, map, depth + 1));
            return list;
        }
        // The constructor may be private but must take no parameters, since the copy is made
        // through it. Fields that are not carried keep whatever that constructor gives them.
        if (IsSerializableType(type) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var result = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in Of(type)) f.SetValue(result, CloneValue(f.GetValue(value), map, depth + 1));
            return result;
        }
        // Any other reference type is shared between source and copy.
        return value;
    }

    // [NonSerialized] and [Serializable] are the markers game code uses for what a copy carries;
    // only the attribute flags are read here, no formatter is involved.
#pragma warning disable SYSLIB0050
    private static bool IsNonSerialized(FieldInfo f) => (f.Attributes & FieldAttributes.NotSerialized) != 0;

    /// <summary>
    /// The flag belongs to the type itself and is not inherited, so a derived class needs its own
    /// marker.
    /// </summary>
    internal static bool IsSerializableType(Type t) => (t.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050
}
