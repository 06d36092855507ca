/*
 * Turns JSON text or already parsed elements into clips and controllers. Text passed to the public
 * readers, bundle assets and template fields all end in the same two private element readers, and
 * the controller reader calls the clip reader for clips written inline. Named clips are resolved
 * while the controller is being read, so their bundles must be reachable by then. The public
 * readers log the parse errors they catch and return null, while the bundle loader and the
 * template converters let exceptions pass to their caller. Nothing is kept between calls except
 * the parse options.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// JSON forms of clips (".anim") and controllers (".controller"), the bundle loader of the "anim" kind
/// and the template converters of clip, controller and avatar fields.
/// <para>Clip: <c>{"name", "length", "frameRate", "wrapMode": "Loop", "legacy", "curves": [{"path": "body",
/// "type": "Transform", "property": "localPosition.x", "keys": [[time, value, inTangent, outTangent], ...]}],
/// "events": [{"time", "functionName", "stringParameter", "floatParameter", "intParameter"}]}</c>.</para>
/// <para>Controller: <c>{"name", "parameters": [{"name", "type": "Float|Int|Bool|Trigger", "default"}],
/// "layers": [{"name", "defaultState", "weight", "states": [{"name", "clip", "speed", "tag", "transitions": [...]}],
/// "anyState": [...]}]}</c>, a transition being <c>{"to", "conditions": [{"mode": "If", "parameter", "threshold"}],
/// "hasExitTime", "exitTime", "duration", "fixedDuration", "offset", "canTransitionToSelf"}</c>. A state's
/// clip is an asset name (looked up in the controller's bundle, then every loaded bundle) or an inline clip.</para>
/// In templates a clip or controller field takes an asset name, <c>{"asset": "..."}</c> or an inline object.
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Used wherever text is parsed here. Template fields arrive as parsed elements, so these
    /// options have no say over them.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

#pragma warning disable CA2255 // The engine registers its own asset kind and converters when it loads.
    /// <summary>
    /// The runtime calls a module initializer before other code of the module runs, so no explicit
    /// call is needed to have the kind and the converters in place.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // One kind covers clips and controllers; Load tells them apart by content.
        AssetBundle.RegisterKindLoader(AssetKinds.Animation, Load);
        TemplateConverters.Register(typeof(AnimationClip), e => ClipRef(e, null));
        TemplateConverters.Register(typeof(RuntimeAnimatorController), e => ControllerRef(e));
        // The lookup is made for the base type, so a controller of another class can come back;
        // the cast turns that into null for a field of this narrower type.
        TemplateConverters.Register(typeof(AnimatorController), e => ControllerRef(e) as AnimatorController);
        // An avatar is made on the spot, with no asset lookup: a string gives it a name, true
        // gives an unnamed one, and other values give null.
        TemplateConverters.Register(typeof(Avatar), e => e.ValueKind switch
        {
            JsonValueKind.String => new Avatar { Name = e.GetString() ?? string.Empty },
            JsonValueKind.True => new Avatar(),
            _ => null,
        });
    }

    /// <summary>Reads a clip; null with a logged error for broken input.</summary>
    public static AnimationClip? ReadClip(string json, string sourceName)
    {
        try
        {
            // Elements are valid only until the document is disposed. The reader copies what it
            // needs into the clip before the return leaves this scope, so no element may be stored
            // in the result.
            using var doc = JsonDocument.Parse(json, s_options);
            return ReadClip(doc.RootElement, Path.GetFileNameWithoutExtension(sourceName));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // The filter covers malformed text (JsonException), a value of the wrong JSON kind
            // (InvalidOperationException) and the readers' own FormatException. A half-read clip
            // is dropped, not returned.
            Log.Error("AnimationClip " + sourceName + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Reads a controller; clips named by asset are looked up with <paramref name="findClip"/> (default: the loaded bundles). Null with a logged error for broken input.</summary>
    public static AnimatorController? ReadController(string json, string sourceName, Func<string, AnimationClip?>? findClip = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, s_options);
            // The source name is passed on separately because it labels missing-clip errors, while
            // its stem is only the fallback for the controller's name.
            return ReadController(doc.RootElement, Path.GetFileNameWithoutExtension(sourceName), findClip ?? (n => FindAsset<AnimationClip>(n, null)), sourceName);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("AnimatorController " + sourceName + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Loads one asset of the kind. A root object with "layers" is a controller, whose clips are
    /// looked up with its own bundle preferred; anything else goes to the clip reader, which throws
    /// if the root is not an object.
    /// </summary>
    private static object? Load(AssetLoadContext ctx)
    {
        using var doc = JsonDocument.Parse(ctx.Bytes, s_options);
        var root = doc.RootElement;
        string name = Path.GetFileNameWithoutExtension(ctx.Name);
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("layers", out _))
        {
            return ReadController(root, name, n => FindAsset<AnimationClip>(n, ctx.Bundle), ctx.Name);
        }
        return ReadClip(root, name);
    }

    private static T? FindAsset<T>(string name, AssetBundle? first) where T : class
    {
        // A hit of another type counts as not found. Only then is the preferred bundle asked to
        // load the asset; with no preferred bundle the result is null.
        if (AssetBundle.FindLoadedAsset(name, typeof(T), first) is T found) return found;
        return first?.LoadAsset<T>(name);
    }

    /// <summary>
    /// Builds a clip from an object. A missing optional property keeps the clip's default, but one
    /// that is present with the wrong JSON kind usually throws and ends the read.
    /// </summary>
    private static AnimationClip ReadClip(JsonElement e, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a clip must be a JSON object");
        var clip = new AnimationClip(Str(e, "name") ?? defaultName);
        if (e.TryGetProperty("frameRate", out var fr)) clip.FrameRate = fr.GetSingle();
        if (e.TryGetProperty("wrapMode", out var wm)) clip.WrapMode = Enum<WrapMode>(wm);
        if (e.TryGetProperty("legacy", out var lg)) clip.Legacy = lg.GetBoolean();
        if (e.TryGetProperty("curves", out var curves))
        {
            foreach (var c in curves.EnumerateArray())
            {
                string typeName = Str(c, "type") ?? "Transform";
                // SceneObject is mapped by hand, under two names, and does not go through the
                // component registry.
                var type = typeName is "SceneObject" or "GameObject" ? typeof(SceneObject) : TypeRegistry.FindComponentType(typeName);
                string property = Str(c, "property") ?? throw new FormatException("a curve has no \"property\"");
                // An unknown type costs only this curve, whereas a missing property name ends the
                // whole clip. The property is read first so that the warning can name it.
                if (type is null)
                {
                    Log.Warning("AnimationClip " + clip.Name + ": unknown component type '" + typeName + "' of the curve " + property + "; skipped.");
                    continue;
                }
                var curve = new AnimationCurve();
                if (c.TryGetProperty("keys", out var keys))
                {
                    foreach (var k in keys.EnumerateArray())
                    {
                        // Tangents are optional: [0.5, 2] becomes time 0.5, value 2 and both
                        // tangents 0, and [0.5, 2, 1] sets only the in tangent. Numbers after the
                        // fourth are ignored.
                        var f = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        if (f.Length < 2) throw new FormatException("a key needs at least a time and a value");
                        curve.AddKey(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f));
                    }
                }
                // SetCurve replaces a curve with the same path, type and property, so the last
                // duplicate in the list wins. A curve without keys is still added.
                clip.SetCurve(Str(c, "path") ?? string.Empty, type, property, curve);
            }
        }
        if (e.TryGetProperty("events", out var events))
        {
            foreach (var ev in events.EnumerateArray())
            {
                // The object reference cannot be given in JSON and stays null, so a receiver
                // method that takes an engine object is called with null.
                clip.AddEvent(new AnimationEvent
                {
                    Time = ev.TryGetProperty("time", out var t) ? t.GetSingle() : 0f,
                    FunctionName = Str(ev, "functionName") ?? string.Empty,
                    StringParameter = Str(ev, "stringParameter") ?? string.Empty,
                    FloatParameter = ev.TryGetProperty("floatParameter", out var fp) ? fp.GetSingle() : 0f,
                    IntParameter = ev.TryGetProperty("intParameter", out var ip) ? ip.GetInt32() : 0,
                });
            }
        }
        // Without a length the clip works it out: a last key at 1.5 and an event at 2 give 2. A
        // negative length has the same effect as none.
        if (e.TryGetProperty("length", out var len)) clip.Length = len.GetSingle();
        return clip;
    }

    private static AnimatorController ReadController(JsonElement e, string defaultName, Func<string, AnimationClip?> findClip, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a controller must be a JSON object");
        var c = new AnimatorController { Name = Str(e, "name") ?? defaultName };
        if (e.TryGetProperty("parameters", out var ps))
        {
            foreach (var p in ps.EnumerateArray())
            {
                var par = c.AddParameter(Str(p, "name") ?? throw new FormatException("a parameter has no \"name\""),
                    p.TryGetProperty("type", out var pt) ? Enum<AnimatorControllerParameterType>(pt) : AnimatorControllerParameterType.Float);
                if (p.TryGetProperty("default", out var d))
                {
                    // The declared type is not consulted. A boolean sets only the bool default,
                    // while a number sets all three: 2.7 gives 2.7, 2 and true, and 0 gives 0, 0
                    // and false.
                    if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) par.DefaultBool = d.GetBoolean();
                    else if (d.ValueKind == JsonValueKind.Number)
                    {
                        par.DefaultFloat = d.GetSingle();
                        par.DefaultInt = (int)d.GetDouble();
                        par.DefaultBool = d.GetDouble() != 0;
                    }
                }
            }
        }
        if (e.TryGetProperty("layers", out var layers))
        {
            foreach (var l in layers.EnumerateArray())
            {
                var layer = c.AddLayer(Str(l, "name") ?? "Base Layer");
                layer.DefaultState = Str(l, "defaultState") ?? string.Empty;
                if (l.TryGetProperty("weight", out var w)) layer.DefaultWeight = w.GetSingle();
                if (l.TryGetProperty("states", out var states))
                {
                    foreach (var s in states.EnumerateArray())
                    {
                        var state = layer.AddState(Str(s, "name") ?? throw new FormatException("a state has no \"name\""));
                        if (s.TryGetProperty("clip", out var clip))
                        {
                            // An object is read as an inline clip that falls back to the state's
                            // name, and a non-empty string is looked up. An empty string or JSON
                            // null leaves the state without motion; other kinds make GetString
                            // throw.
                            state.Motion = clip.ValueKind == JsonValueKind.Object ? ReadClip(clip, state.Name) : clip.GetString() is { Length: > 0 } clipName ? findClip(clipName) : null;
                            if (state.Motion is null && clip.ValueKind == JsonValueKind.String)
                            {
                                // A missing clip does not fail the controller: the state stays,
                                // with no motion.
                                Log.Error("AnimatorController " + source + ": the clip " + clip.GetString() + " of the state " + state.Name + " is in no loaded bundle.");
                            }
                        }
                        if (s.TryGetProperty("speed", out var sp)) state.Speed = sp.GetSingle();
                        state.Tag = Str(s, "tag") ?? string.Empty;
                        if (s.TryGetProperty("transitions", out var ts)) state.Transitions = Transitions(ts);
                    }
                }
                if (l.TryGetProperty("anyState", out var any)) layer.AnyStateTransitions = Transitions(any);
            }
        }
        return c;
    }

    /// <summary>
    /// Reads transitions for a state or for a layer's any-state list. Destinations are kept as
    /// names and not checked here, so a transition may name a state that comes later in the file.
    /// </summary>
    private static List<AnimatorStateTransition> Transitions(JsonElement list)
    {
        var result = new List<AnimatorStateTransition>();
        foreach (var t in list.EnumerateArray())
        {
            // The three flags are assigned even when absent, and then become false. The numbers
            // below are assigned only when present, so otherwise the transition class's own
            // defaults stand.
            var tr = new AnimatorStateTransition
            {
                DestinationState = Str(t, "to") ?? throw new FormatException("a transition has no \"to\""),
                HasExitTime = t.TryGetProperty("hasExitTime", out var he) && he.GetBoolean(),
                HasFixedDuration = t.TryGetProperty("fixedDuration", out var fd) && fd.GetBoolean(),
                CanTransitionToSelf = t.TryGetProperty("canTransitionToSelf", out var ts) && ts.GetBoolean(),
            };
            if (t.TryGetProperty("exitTime", out var et)) tr.ExitTime = et.GetSingle();
            if (t.TryGetProperty("duration", out var du)) tr.Duration = du.GetSingle();
            if (t.TryGetProperty("offset", out var of)) tr.Offset = of.GetSingle();
            if (t.TryGetProperty("conditions", out var cs))
            {
                foreach (var c in cs.EnumerateArray())
                {
                    // Only the parameter name is required; a condition that gives nothing else has
                    // mode If and threshold 0.
                    tr.AddCondition(c.TryGetProperty("mode", out var m) ? Enum<AnimatorConditionMode>(m) : AnimatorConditionMode.If,
                        c.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f,
                        Str(c, "parameter") ?? throw new FormatException("a condition has no \"parameter\""));
                }
            }
            result.Add(tr);
        }
        return result;
    }

    /// <summary>
    /// A value of another kind counts as missing, so a numeric "name" yields the caller's fallback
    /// or its "has no" error. An empty string is returned as it is.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    private static T Enum<T>(JsonElement e) where T : struct, System.Enum
    {
        // A number is taken as the enum's underlying value, so 2 reads as WrapMode.Loop. Names
        // match in any case: "pingpong" reads as PingPong.
        if (e.ValueKind == JsonValueKind.Number) return (T)System.Enum.ToObject(typeof(T), e.GetInt32());
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), ignoreCase: true, out var v)) return v;
        throw new FormatException("unknown " + typeof(T).Name + " " + e.GetRawText());
    }

    private static string? AssetName(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Object when e.TryGetProperty("asset", out var a) => a.GetString(),
        _ => null,
    };

    /// <summary>
    /// An object without "asset" is an inline clip, named "clip" unless it names itself. Otherwise
    /// the value must yield an asset name; null, numbers and booleans give no name and so a null
    /// clip.
    /// </summary>
    private static AnimationClip? ClipRef(JsonElement e, AssetBundle? first)
    {
        if (e.ValueKind == JsonValueKind.Object && !e.TryGetProperty("asset", out _)) return ReadClip(e, "clip");
        var name = AssetName(e);
        return string.IsNullOrEmpty(name) ? null : FindAsset<AnimationClip>(name, first);
    }

    private static RuntimeAnimatorController? ControllerRef(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object && !e.TryGetProperty("asset", out _))
        {
            // "template" is only the label used in missing-clip errors, since a template field has
            // no source name here.
            return ReadController(e, "controller", n => FindAsset<AnimationClip>(n, null), "template");
        }
        var name = AssetName(e);
        return string.IsNullOrEmpty(name) ? null : FindAsset<RuntimeAnimatorController>(name, null);
    }
}
