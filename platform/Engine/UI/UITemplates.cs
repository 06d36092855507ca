using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// What templates need to describe UI screens: a node with a "rect" property gets a rect
/// transform ({"anchorMin": [x, y], "anchorMax": [x, y], "pivot": [x, y], "anchoredPosition":
/// [x, y] or [x, y, z], "sizeDelta": [w, h]}) and fonts are named by text. Sprites and textures
/// name bundle assets, as every asset field of a template does.
/// </summary>
public static class UITemplates
{
    public const string RectKey = "rect";

#pragma warning disable CA2255 // the engine registers its own template kinds when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Template.RegisterTransformKind(RectKey, typeof(RectTransform), (t, e) => ApplyRect((RectTransform)t, e));
        TemplateConverters.Register(typeof(Font), e => e.ValueKind == JsonValueKind.String ? Font.Get(e.GetString()!) : null);
        TemplateConverters.Register(typeof(RectOffset), ReadRectOffset);
    }

    private static object? ReadRectOffset(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            var a = e.EnumerateArray().Select(x => x.GetInt32()).ToArray();
            return new RectOffset(a[0], a[1], a[2], a[3]);
        }
        if (e.ValueKind != JsonValueKind.Object) return null;
        int Get(string n) => e.TryGetProperty(n, out var p) ? p.GetInt32() : 0;
        return new RectOffset(Get("left"), Get("right"), Get("top"), Get("bottom"));
    }

    /// <summary>Sets a rect transform from a template's "rect" object; missing values keep the defaults (anchored position zero).</summary>
    public static void ApplyRect(RectTransform rect, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Warning("Template: \"rect\" must be an object, not " + e.ValueKind + ".");
            return;
        }
        var anchorMin = Read(e, "anchorMin", rect.AnchorMin);
        var anchorMax = Read(e, "anchorMax", rect.AnchorMax);
        var pivot = Read(e, "pivot", rect.Pivot);
        var sizeDelta = Read(e, "sizeDelta", rect.SizeDelta);
        // Without an anchored position the rect sits at its anchors (0, 0): the local position the
        // builder set beforehand is measured from the parent's pivot, which is not the same point
        // when the parent's pivot is off its centre.
        var anchored = new Vector3(0f, 0f, rect.AnchoredPosition3D.Z);
        if (e.TryGetProperty("anchoredPosition", out var ap))
        {
            if (TemplateConverters.TryConvert(ap, typeof(Vector3), out var v3) && v3 is Vector3 p3 && ap.ValueKind == JsonValueKind.Array && ap.GetArrayLength() == 3) anchored = p3;
            else if (TemplateConverters.TryConvert(ap, typeof(Vector2), out var v2) && v2 is Vector2 p2) anchored = new Vector3(p2, anchored.Z);
            else Log.Warning("Template: bad anchoredPosition " + ap.GetRawText() + ".");
        }
        rect.SetValues(anchorMin, anchorMax, pivot, new Vector2(anchored.X, anchored.Y), sizeDelta);
        if (anchored.Z != 0f) rect.AnchoredPosition3D = anchored;
        if (e.TryGetProperty("offsetMin", out var omin) && TemplateConverters.TryConvert(omin, typeof(Vector2), out var om) && om is Vector2 offMin) rect.OffsetMin = offMin;
        if (e.TryGetProperty("offsetMax", out var omax) && TemplateConverters.TryConvert(omax, typeof(Vector2), out var ox) && ox is Vector2 offMax) rect.OffsetMax = offMax;
    }

    private static Vector2 Read(JsonElement e, string name, Vector2 fallback)
    {
        if (!e.TryGetProperty(name, out var p)) return fallback;
        if (TemplateConverters.TryConvert(p, typeof(Vector2), out var v) && v is Vector2 r) return r;
        Log.Warning("Template: bad " + name + " " + p.GetRawText() + ".");
        return fallback;
    }
}
