/*
 * Clones in two passes. CopyTree first builds the whole hierarchy of objects and components,
 * recording each original and its copy in a map; only then does Instantiate copy the field values,
 * using that map to redirect references within the tree. The root stays inactive until fields,
 * parent and placement are set.
 */
using System.Numerics;

namespace Engine;

/// <summary>Copies live scene objects with their subtree, components and field values.</summary>
internal static class ObjectCloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        if (original is null || original.Destroyed) throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        var source = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        // Neither a scene object nor a component: the object has no tree to walk, so it must clone
        // itself or be rejected.
        if (source is null)
        {
            return original.CloneAsset() is T asset
                ? asset
                : throw new ArgumentException("Objects of type " + original.GetType().Name + " cannot be instantiated.", nameof(original));
        }

        var map = new Dictionary<EngineObject, EngineObject>();
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(source, null, map, pairs, isRoot: true);
        copy.Name = source.Name + "(Clone)";
        // Needs the finished map: a field on the root may refer to a component on a child that was
        // created later.
        foreach (var (from, to) in pairs) SerializedFields.Copy(from, to, map);

        var t = copy.Transform;
        // The copy has no parent yet, so the source's world values are set first and SetParent is
        // then told to keep them. Otherwise the local values from CopyTree stand, relative to the
        // new parent.
        if (worldPositionStays)
        {
            t.LocalScale = source.Transform.LossyScale;
            t.Rotation = source.Transform.Rotation;
            t.Position = source.Transform.Position;
        }
        if (parent is not null) t.SetParent(parent, worldPositionStays);
        if (position is { } p) t.Position = p;
        if (rotation is { } r) t.Rotation = r;
        copy.SetActive(source.ActiveSelf);

        if (original is SceneObject) return (T)(EngineObject)copy;
        // The caller passed a component, so it gets that component's counterpart, although the
        // whole object was cloned.
        return (T)map[original];
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        // Only the root is forced inactive; children keep their own flag.
        var copy = new SceneObject(source.Name, !isRoot && source.ActiveSelf, source.Transform.GetType(), parent)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        copy.Transform.CopyValuesFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.ComponentList.ToArray())
        {
            // The constructor has already made the transform, which is mapped above.
            if (c.Destroyed || c is Transform) continue;
            var added = copy.AddComponent(c.GetType());
            if (added is null) continue;
            // Set here because SerializedFields stops its walk at Behaviour and carries none of
            // its fields.
            if (c is Behaviour b && added is Behaviour nb) nb.Enabled = b.Enabled;
            map[c] = added;
            pairs.Add((c, added));
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyTree(source.Transform.GetChild(i).SceneObject, copy.Transform, map, pairs, isRoot: false);
        }
        return copy;
    }
}
