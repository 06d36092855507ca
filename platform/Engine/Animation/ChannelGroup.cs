/*
 * Turns a clip's separate curves into groups that can each be sampled onto a live object. Build
 * splits every property name into a base and a channel, picks a kind once, and gathers curves with
 * the same path, type and base name. Apply then runs per sample: it finds the object under the
 * root, reads the present value, replaces the channels that have curves, blends by weight and
 * writes back. Transform values and the active flag are handled on the object itself, while the
 * other kinds need a component first. Groups keep state between samples, namely a reused property
 * block and a reflected member that is looked up only once.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// The curves of a clip that drive one value of one object (the x, y and z of a local position, the
/// channels of a colour...), so that the value is read and written once per sample.
/// </summary>
internal sealed class ChannelGroup
{
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private enum Kind { Position, Scale, Euler, Rotation, Active, Enabled, MaterialFloat, MaterialColor, Member }

    private readonly string _path;
    private readonly Type _type;
    private readonly string _baseName;
    private readonly Kind _kind;
    /// <summary>
    /// Slots are x/r, y/g, z/b, w/a. A value without a channel suffix uses slot 0, and a null slot
    /// means that channel keeps the object's present value.
    /// </summary>
    private readonly AnimationCurve?[] _channels = new AnimationCurve?[4];
    private readonly int _shaderId;
    private MaterialPropertyBlock? _block;
    private MemberInfo? _member;
    /// <summary>
    /// Set on the first lookup even when it fails, so a null _member afterwards means "skip" and
    /// the warning is logged once per group.
    /// </summary>
    private bool _memberResolved;

    private ChannelGroup(string path, Type type, string baseName, Kind kind)
    {
        _path = path;
        _type = type;
        _baseName = baseName;
        _kind = kind;
        // KindOf returns these two kinds only for names longer than the prefix, so the slice is
        // never empty: "material._Color" gives "_Color".
        if (kind is Kind.MaterialFloat or Kind.MaterialColor) _shaderId = Shader.PropertyToID(baseName["material.".Length..]);
    }

    public string Describe() => _type.Name + "." + _baseName + (_path.Length > 0 ? " at '" + _path + "'" : string.Empty);

    public static ChannelGroup[] Build(List<CurveBinding> curves)
    {
        var groups = new List<ChannelGroup>();
        foreach (var c in curves)
        {
            var (baseName, channel) = Split(c.PropertyName);
            var kind = KindOf(c.Type, baseName, channel >= 0);
            // Must follow KindOf, which needs to know whether a suffix was present to tell a
            // material colour from a float.
            if (channel < 0) channel = 0;
            var g = groups.Find(x => x._path == c.Path && x._type == c.Type && x._baseName == baseName);
            if (g is null)
            {
                g = new ChannelGroup(c.Path, c.Type, baseName, kind);
                groups.Add(g);
            }
            // A later curve for the same channel replaces the earlier one.
            g._channels[channel] = c.Curve;
        }
        return groups.ToArray();
    }

    /// <summary>
    /// Only a one-letter suffix after the last dot counts as a channel: "localPosition.x" gives
    /// ("localPosition", 0), while "material._Gloss" comes back whole with -1 because its dot is
    /// not second from the end.
    /// </summary>
    private static (string Base, int Channel) Split(string property)
    {
        int dot = property.LastIndexOf('.');
        if (dot > 0 && dot == property.Length - 2)
        {
            int ch = property[^1] switch { 'x' or 'r' => 0, 'y' or 'g' => 1, 'z' or 'b' => 2, 'w' or 'a' => 3, _ => -1 };
            if (ch >= 0) return (property[..dot], ch);
        }
        return (property, -1);
    }

    /// <summary>
    /// Anything unmatched falls through to Member and is sought by reflection, including other
    /// names on a Transform and "enabled" on a type that is not a Behaviour.
    /// </summary>
    private static Kind KindOf(Type type, string baseName, bool hasChannel)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            switch (baseName)
            {
                case "localPosition" or "m_LocalPosition": return Kind.Position;
                case "localScale" or "m_LocalScale": return Kind.Scale;
                case "localEulerAngles" or "localEulerAnglesRaw" or "m_LocalEulerAngles": return Kind.Euler;
                case "localRotation" or "m_LocalRotation": return Kind.Rotation;
            }
        }
        if (type == typeof(SceneObject) && baseName is "active" or "m_IsActive") return Kind.Active;
        if (baseName is "enabled" or "m_Enabled" && typeof(Behaviour).IsAssignableFrom(type)) return Kind.Enabled;
        if (typeof(Renderer).IsAssignableFrom(type) && baseName.StartsWith("material.", StringComparison.Ordinal) && baseName.Length > "material.".Length)
        {
            return hasChannel ? Kind.MaterialColor : Kind.MaterialFloat;
        }
        return Kind.Member;
    }

    public void Apply(SceneObject root, float time, float weight)
    {
        // An empty path means the root itself; a path that finds nothing is skipped silently.
        var obj = _path.Length == 0 ? root : root.Transform.Find(_path)?.SceneObject;
        if (obj is null || obj.Destroyed) return;
        switch (_kind)
        {
            case Kind.Position:
                obj.Transform.LocalPosition = Blend(obj.Transform.LocalPosition, time, weight);
                return;
            case Kind.Scale:
                obj.Transform.LocalScale = Blend(obj.Transform.LocalScale, time, weight);
                return;
            case Kind.Euler:
                obj.Transform.LocalEulerAngles = Blend(obj.Transform.LocalEulerAngles, time, weight);
                return;
            case Kind.Rotation:
            {
                var cur = obj.Transform.LocalRotation;
                var v = Channels(new Vector4(cur.X, cur.Y, cur.Z, cur.W), time);
                // The four curves are evaluated independently, so their result need not have unit
                // length and is normalised before it is used as a rotation.
                var q = Mathx.NormalizeSafe(new Quaternion(v.X, v.Y, v.Z, v.W));
                obj.Transform.LocalRotation = weight >= 1f ? q : Quaternion.Slerp(cur, q, weight);
                return;
            }
            case Kind.Active:
            {
                // An on/off state cannot be mixed, so the curve decides only from half weight
                // upwards; below that the object keeps its state.
                if (_channels[0] is { } c && weight >= 0.5f) obj.SetActive(c.Evaluate(time) > 0.5f);
                return;
            }
        }
        var component = obj.GetComponent(_type);
        if (component is null) return;
        switch (_kind)
        {
            case Kind.Enabled:
                if (_channels[0] is { } c && weight >= 0.5f && component is Behaviour b) b.Enabled = c.Evaluate(time) > 0.5f;
                return;
            case Kind.MaterialFloat:
            case Kind.MaterialColor:
                ApplyMaterial((Renderer)component, time, weight);
                return;
            default:
                ApplyMember(component, time, weight);
                return;
        }
    }

    private Vector3 Blend(Vector3 current, float time, float weight)
    {
        // The fourth component only pads the vector and is dropped. With current (1, 2, 3), a lone
        // y curve giving 6 and weight 0.5, the target is (1, 6, 3) and the result (1, 4, 3).
        var v = Channels(new Vector4(current, 0f), time);
        var target = new Vector3(v.X, v.Y, v.Z);
        return weight >= 1f ? target : Vector3.Lerp(current, target, weight);
    }

    private Vector4 Channels(Vector4 current, float time)
    {
        for (int i = 0; i < 4; i++)
        {
            if (_channels[i] is { } c) current[i] = c.Evaluate(time);
        }
        return current;
    }

    private Vector4 BlendVector(Vector4 current, float time, float weight)
    {
        var target = Channels(current, time);
        return weight >= 1f ? target : Vector4.Lerp(current, target, weight);
    }

    private void ApplyMaterial(Renderer renderer, float time, float weight)
    {
        var block = _block ??= new MaterialPropertyBlock();
        // Reads the renderer's block before changing one property, so that the other values it
        // holds go back with it in SetPropertyBlock.
        renderer.GetPropertyBlock(block);
        var shared = renderer.SharedMaterial;
        if (_kind == Kind.MaterialFloat)
        {
            // The starting value comes from the block if it has the property, else from the shared
            // material, else 0. Only the block is written, which leaves the shared material
            // unchanged.
            float cur = block.HasProperty(_shaderId) ? block.GetFloat(_shaderId) : shared is not null && shared.HasProperty(_shaderId) ? shared.GetFloat(_shaderId) : 0f;
            float v = _channels[0]?.Evaluate(time) ?? cur;
            block.SetFloat(_shaderId, weight >= 1f ? v : Mathx.LerpUnclamped(cur, v, weight));
        }
        else
        {
            var c = block.HasProperty(_shaderId) ? block.GetColor(_shaderId) : shared is not null && shared.HasProperty(_shaderId) ? shared.GetColor(_shaderId) : Color.white;
            var v = BlendVector(new Vector4(c.r, c.g, c.b, c.a), time, weight);
            block.SetColor(_shaderId, new Color(v.X, v.Y, v.Z, v.W));
        }
        renderer.SetPropertyBlock(block);
    }

    private void ApplyMember(Component component, float time, float weight)
    {
        if (!_memberResolved)
        {
            _memberResolved = true;
            // A field wins over a property of the same name.
            _member = (MemberInfo?)FindField(_type, _baseName) ?? FindProperty(_type, _baseName);
            if (_member is null) Log.Warning("Animation: " + _type.Name + " has no field or property '" + _baseName + "' to animate.");
        }
        if (_member is null) return;
        var valueType = _member is FieldInfo f ? f.FieldType : ((PropertyInfo)_member).PropertyType;
        object? current = _member is FieldInfo fi ? fi.GetValue(component) : ((PropertyInfo)_member).GetValue(component);
        // The member's exact type picks the arm, and each result is boxed as that type for
        // SetValue. Integers round after blending; a bool blends as 0 or 1, so true with a curve
        // at 0 and weight 0.4 gives 0.6 and stays true.
        object? next = valueType switch
        {
            _ when valueType == typeof(float) => Scalar(Convert.ToSingle(current), time, weight),
            _ when valueType == typeof(double) => (double)Scalar((float)Convert.ToDouble(current), time, weight),
            _ when valueType == typeof(int) => (int)MathF.Round(Scalar(Convert.ToInt32(current), time, weight)),
            _ when valueType == typeof(bool) => Scalar((bool)current! ? 1f : 0f, time, weight) > 0.5f,
            _ when valueType == typeof(Vector2) => ToVector2(BlendVector(new Vector4((Vector2)current!, 0f, 0f), time, weight)),
            _ when valueType == typeof(Vector3) => ToVector3(BlendVector(new Vector4((Vector3)current!, 0f), time, weight)),
            _ when valueType == typeof(Vector4) => BlendVector((Vector4)current!, time, weight),
            _ when valueType == typeof(Color) => ToColor(BlendVector(FromColor((Color)current!), time, weight)),
            _ => null,
        };
        if (next is null)
        {
            Log.Warning("Animation: " + _type.Name + "." + _baseName + " is a " + valueType.Name + ", which curves cannot drive.");
            // Forgetting the member makes later samples return early instead of repeating the
            // warning.
            _member = null;
            return;
        }
        if (_member is FieldInfo field) field.SetValue(component, next);
        else ((PropertyInfo)_member).SetValue(component, next);
    }

    private float Scalar(float current, float time, float weight)
    {
        // Single-number members read slot 0 alone; without a curve there the present value is
        // written back.
        if (_channels[0] is not { } c) return current;
        float v = c.Evaluate(time);
        return weight >= 1f ? v : Mathx.LerpUnclamped(current, v, weight);
    }

    private static Vector2 ToVector2(Vector4 v) => new(v.X, v.Y);
    private static Vector3 ToVector3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 FromColor(Color c) => new(c.r, c.g, c.b, c.a);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Climbs the base types one by one because GetField on a derived type does not return private
    /// fields of its bases. The most derived match wins, and readonly and const fields are passed
    /// over.
    /// </summary>
    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.IsLiteral) return f;
        }
        return null;
    }

    private static PropertyInfo? FindProperty(Type type, string name)
    {
        var p = type.GetProperty(name, MemberFlags);
        // Needs both accessors, since blending reads before it writes, and rejects indexers
        // because no index is supplied.
        if (p is null || !p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) return null;
        return p;
    }
}
