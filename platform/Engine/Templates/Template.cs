/*
 * Parses a JSON object tree once into private nodes, then builds scene objects from them as often
 * as asked. FromFile leads to FromJson, where ReadNode checks the tree and looks up layers and
 * component types, so errors there surface at load and yield null. Both Instantiate overloads go
 * through Build, which first creates the objects and components and then fills their fields, so
 * that a reference can name an object anywhere in the tree. A field that is unknown or does not
 * convert only logs a warning. Transform kinds are shared static state and must be registered
 * before a template using them is read.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An object tree read from JSON, instantiated by copy. Format of a node:
/// <c>{"name", "active", "layer" (number or layer name), "tag", "transform": {"position", "rotation" (Euler degrees), "scale"},
/// "components": [{"type", "fields": {...}}], "children": [...]}</c>. A field value <c>{"ref": "a/b", "component": "Type"}</c>
/// refers to an object of the same template by its path from the root ("" is the root). Extra transform
/// kinds (the UI's rect transform) hook in through <see cref="RegisterTransformKind"/>.
/// </summary>
public sealed class Template
{
    /// <summary>
    /// Fields is null when the JSON has no "fields" object; the component is then added and left
    /// with its own defaults.
    /// </summary>
    private sealed record ComponentSpec(Type Type, JsonElement? Fields);

    private sealed record TransformKind(Type TransformType, Action<Transform, JsonElement> Apply);

    /// <summary>
    /// The parsed form of one object. ReadNode fills it and the build only reads it, so one tree
    /// serves repeated instantiations. The initial values here are what a node gets when the JSON
    /// leaves a property out.
    /// </summary>
    private sealed class Node
    {
        public string Name = "New Object";
        public bool Active = true;
        public int Layer;
        public string Tag = "Untagged";
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        /// <summary>
        /// The property that selected a transform kind, with its key. The kind itself is looked up
        /// by key at build time, so registering the key again also affects templates already read.
        /// </summary>
        public (string Key, JsonElement Value)? Extension;
        public readonly List<ComponentSpec> Components = new();
        public readonly List<Node> Children = new();
        /// <summary>
        /// Names joined by "/" from the root, whose own path is empty. It serves log and error
        /// messages; references are resolved on the built objects instead.
        /// </summary>
        public string Path = "";
    }

    /// <summary>
    /// Keyed by JSON property name, case-sensitive. Every access locks the dictionary itself, as it
    /// is shared by all templates.
    /// </summary>
    private static readonly Dictionary<string, TransformKind> s_transformKinds = new(StringComparer.Ordinal);

    private readonly Node _root;

    private Template(Node root, string sourceName)
    {
        _root = root;
        SourceName = sourceName;
    }

    /// <summary>Name of the root object.</summary>
    public string Name => _root.Name;

    /// <summary>Where the template came from (a file name), used in log lines.</summary>
    public string SourceName { get; }

    /// <summary>
    /// A node holding the property <paramref name="key"/> gets a transform of <paramref name="transformType"/>,
    /// and <paramref name="apply"/> reads that property into it after position, rotation and scale.
    /// </summary>
    public static void RegisterTransformKind(string key, Type transformType, Action<Transform, JsonElement> apply)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType)) throw new ArgumentException("Not a transform type: " + transformType.FullName, nameof(transformType));
        // Registering a key again replaces its earlier kind.
        lock (s_transformKinds) s_transformKinds[key] = new TransformKind(transformType, apply);
    }

    /// <summary>Reads a template; null with a logged error naming <paramref name="sourceName"/> and the problem when the JSON is broken or names an unknown component type.</summary>
    public static Template? FromJson(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error("Template " + sourceName + ": broken JSON: " + ex.Message);
            return null;
        }
        // The document is disposed on leaving this block, so any JsonElement kept in a node has to
        // be a clone; one that still belonged to the document would throw when a later
        // instantiation read it.
        using (doc)
        {
            try
            {
                var root = ReadNode(doc.RootElement, "", sourceName);
                return new Template(root, sourceName);
            }
            catch (TemplateException ex)
            {
                Log.Error("Template " + sourceName + ": " + ex.Message);
                return null;
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                // JsonElement getters throw these when a value has the wrong kind, for example
                // GetString on "name": 5.
                Log.Error("Template " + sourceName + ": bad value: " + ex.Message);
                return null;
            }
        }
    }

    /// <summary>Reads a template file; errors are logged with the file's path.</summary>
    public static Template? FromFile(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Template " + path + ": cannot read the file: " + ex.Message);
            return null;
        }
        return FromJson(json, path);
    }

    /// <summary>Builds the tree under <paramref name="parent"/> (the scene root when null); the template's transform values are local unless <paramref name="worldPositionStays"/>.</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) => Build(parent, worldPositionStays, null, null);

    /// <summary>Builds the tree and places its root at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(parent, true, position, rotation);

    /// <summary>
    /// The order matters: fields are set while the root is still inactive, the parent comes next,
    /// and a given world position and rotation come after it so that they are applied under the
    /// final parent. The root's own "active" value is applied last.
    /// </summary>
    private SceneObject Build(Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        // Field values wait here until the whole tree exists. Set during BuildNode, a reference
        // from the first child to the second would find nothing.
        var pending = new List<(Component Component, JsonElement Fields, string Path)>();
        var root = BuildNode(_root, null, pending, isRoot: true);
        foreach (var (component, fields, path) in pending) SetFields(component, fields, path, root);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        root.SetActive(_root.Active);
        return root;
    }

    /// <summary>
    /// Works depth first: an object gets its transform values and its components in listed order
    /// before its children are built, and pending fills up in that same order.
    /// </summary>
    private static SceneObject BuildNode(Node node, Transform? parent, List<(Component, JsonElement, string)> pending, bool isRoot)
    {
        TransformKind? kind = null;
        if (node.Extension is { } ext)
        {
            lock (s_transformKinds) s_transformKinds.TryGetValue(ext.Key, out kind);
        }
        // The root starts inactive whatever its JSON says, and Build activates it at the end;
        // children take their own flag at once. The transform type is passed to the constructor,
        // null standing for no special kind.
        var so = new SceneObject(node.Name, !isRoot && node.Active, kind?.TransformType, parent)
        {
            Layer = node.Layer,
            Tag = node.Tag,
        };
        var t = so.Transform;
        t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        if (kind is not null && node.Extension is { } e)
        {
            // A failing apply callback is logged and the object keeps the position, rotation and
            // scale set above, so one bad extension does not stop the whole build.
            try
            {
                kind.Apply(t, e.Value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        foreach (var spec in node.Components)
        {
            var c = so.AddComponent(spec.Type);
            // The node's path travels along because the component alone cannot tell where in the
            // template it came from.
            if (c is not null && spec.Fields is { } f) pending.Add((c, f, node.Path));
        }
        foreach (var child in node.Children) BuildNode(child, t, pending, isRoot: false);
        return so;
    }

    /// <summary>
    /// Runs at every instantiation rather than once at load, because references must point into the
    /// copy being built. It also means built-in arrays, lists and plain objects are created anew
    /// for each copy.
    /// </summary>
    private void SetFields(Component component, JsonElement fields, string path, SceneObject root)
    {
        var type = component.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            // "enabled" is handled ahead of the field lookup as it goes through the Behaviour
            // property. With a value other than true or false, or on a component that is no
            // Behaviour, the name is looked up like any other field.
            if (p.Name == "enabled" && component is Behaviour b && p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                b.Enabled = p.Value.GetBoolean();
                continue;
            }
            var f = SerializedFields.Find(type, p.Name);
            if (f is null)
            {
                Log.Warning("Template " + SourceName + ": " + type.Name + " at '" + path + "' has no field '" + p.Name + "'.");
                continue;
            }
            // The lambda binds references to this copy's root. A reference that resolves to null
            // counts as a failed conversion, so the field keeps the value it had and this warning
            // follows any that ResolveRef logged.
            if (!TemplateConverters.TryConvert(p.Value, f.FieldType, (e, t) => ResolveRef(e, t, root, path), out var value))
            {
                Log.Warning("Template " + SourceName + ": field " + type.Name + "." + p.Name + " at '" + path + "' cannot take " + p.Value.GetRawText() + " as " + f.FieldType.Name + ".");
                continue;
            }
            f.SetValue(component, value);
        }
    }

    /// <summary>
    /// Picks what to return by the field's type: the object itself, the component named in
    /// "component", the transform, or else the first match GetComponent gives for the field type,
    /// which may be an interface. Null means nothing fitting was found.
    /// </summary>
    private object? ResolveRef(JsonElement e, Type fieldType, SceneObject root, string path)
    {
        var target = e.GetProperty("ref").GetString() ?? string.Empty;
        // Paths start below the root and leave out its name: in a root "Fish" with child "Body",
        // the child is "Body" and not "Fish/Body".
        var t = target is "" or "." ? root.Transform : root.Transform.Find(target);
        if (t is null)
        {
            Log.Warning("Template " + SourceName + ": reference '" + target + "' from '" + path + "' names no object of the template.");
            return null;
        }
        if (fieldType == typeof(SceneObject) || fieldType == typeof(EngineObject)) return t.SceneObject;
        if (e.TryGetProperty("component", out var comp) && comp.GetString() is { } compName)
        {
            var compType = TypeRegistry.FindComponentType(compName);
            var found = compType is null ? null : t.SceneObject.GetComponent(compType);
            // The named component must also fit the field, since the JSON can name a type
            // unrelated to it.
            return found is not null && fieldType.IsInstanceOfType(found) ? found : null;
        }
        if (typeof(Transform).IsAssignableFrom(fieldType)) return fieldType.IsInstanceOfType(t) ? t : null;
        return t.SceneObject.GetComponent(fieldType);
    }

    /// <summary>
    /// Carries a template error with its path out of the recursive ReadNode to FromJson, which logs
    /// it and returns null.
    /// </summary>
    private sealed class TemplateException : Exception
    {
        public TemplateException(string message) : base(message) { }
    }

    /// <summary>
    /// Reads one node and recurses into its children. One error anywhere rejects the whole
    /// template, so no partly read tree gets out.
    /// </summary>
    private static Node ReadNode(JsonElement e, string path, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException("object expected at '" + path + "', found " + e.ValueKind);
        var node = new Node { Path = path };
        if (e.TryGetProperty("name", out var name)) node.Name = name.GetString() ?? node.Name;
        // Only a literal false makes the object inactive; 0 or null leave it active.
        if (e.TryGetProperty("active", out var active)) node.Active = active.ValueKind != JsonValueKind.False;
        if (e.TryGetProperty("tag", out var tag)) node.Tag = tag.GetString() ?? node.Tag;
        if (e.TryGetProperty("layer", out var layer))
        {
            // A number that is no 32-bit integer, such as 2.5, becomes -1 so that the range check
            // below rejects it along with 32 or a negative result of the name lookup.
            node.Layer = layer.ValueKind == JsonValueKind.String ? Layers.NameToLayer(layer.GetString()!) : layer.TryGetInt32(out var l) ? l : -1;
            if (node.Layer is < 0 or > 31) throw new TemplateException("unknown layer " + layer.GetRawText() + " at '" + path + "'");
        }
        if (e.TryGetProperty("transform", out var tr))
        {
            if (tr.TryGetProperty("position", out var pos)) node.Position = Read<Vector3>(pos, "position", path);
            if (tr.TryGetProperty("rotation", out var rot)) node.Rotation = Read<Quaternion>(rot, "rotation", path);
            if (tr.TryGetProperty("scale", out var scale)) node.Scale = Read<Vector3>(scale, "scale", path);
        }
        lock (s_transformKinds)
        {
            // A node has one transform kind at most: the first registered key found in it wins and
            // others are ignored.
            foreach (var key in s_transformKinds.Keys)
            {
                if (e.TryGetProperty(key, out var ext))
                {
                    node.Extension = (key, ext.Clone());
                    break;
                }
            }
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new TemplateException("\"components\" must be an array at '" + path + "'");
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var tn) ? tn.GetString() : null;
                if (string.IsNullOrEmpty(typeName)) throw new TemplateException("component without \"type\" at '" + path + "'");
                var type = TypeRegistry.FindComponentType(typeName) ?? throw new TemplateException("unknown component type '" + typeName + "' at '" + path + "'");
                JsonElement? fields = c.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object ? f.Clone() : null;
                node.Components.Add(new ComponentSpec(type, fields));
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateException("\"children\" must be an array at '" + path + "'");
            foreach (var child in children.EnumerateArray())
            {
                var childName = child.ValueKind == JsonValueKind.Object && child.TryGetProperty("name", out var cn) ? cn.GetString() ?? "" : "";
                // A child "Body" of the root has path "Body", and its child "Head" has
                // "Body/Head". A child without a name adds an empty segment.
                node.Children.Add(ReadNode(child, path.Length == 0 ? childName : path + "/" + childName, source));
            }
        }
        return node;
    }

    /// <summary>
    /// Turns a failed conversion, or one that gives null, into a template error. A position of [1,
    /// 2] ends up here because Vector3 needs three numbers.
    /// </summary>
    private static T Read<T>(JsonElement e, string what, string path)
    {
        if (TemplateConverters.TryConvert(e, typeof(T), out var v) && v is T t) return t;
        throw new TemplateException("bad " + what + " " + e.GetRawText() + " at '" + path + "'");
    }
}
