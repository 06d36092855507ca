using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.VFXKit;

/// <summary>One value of a shader property of one kind.</summary>
internal readonly struct ShaderPropertyValue
{
    public enum Kind : byte { Int, Float, Color, Vector }

    private readonly Kind _kind;
    private readonly int _int;
    private readonly float _float;
    private readonly Color _color;
    private readonly Vector4 _vector;

    private ShaderPropertyValue(Kind kind, int i = 0, float f = 0f, Color c = default, Vector4 v = default)
    {
        _kind = kind;
        _int = i;
        _float = f;
        _color = c;
        _vector = v;
    }

    public static ShaderPropertyValue Of(int value) => new(Kind.Int, i: value);
    public static ShaderPropertyValue Of(float value) => new(Kind.Float, f: value);
    public static ShaderPropertyValue Of(Color value) => new(Kind.Color, c: value);
    public static ShaderPropertyValue Of(Vector4 value) => new(Kind.Vector, v: value);

    public void ApplyTo(ShaderPropertySet set, string name)
    {
        switch (_kind)
        {
            case Kind.Int: set.SetInt(name, _int); break;
            case Kind.Float: set.SetFloat(name, _float); break;
            case Kind.Color: set.SetColor(name, _color); break;
            case Kind.Vector: set.SetVector(name, _vector); break;
        }
    }
}

/// <summary>
/// How the shader-property components reach a material: on a renderer through a fresh property
/// block while the game runs (or its shared material when told to), on a UI graphic through the
/// component's own copy of the graphic's material (or its base material).
/// </summary>
internal static class ShaderPropertyWriter
{
    public const string CopySuffix = "(Instance)";

    private static readonly MaterialPropertyBlock s_block = new();

    /// <summary>The flag as the components read it: always shared while the game is not running.</summary>
    public static bool UseShared(bool flag) => !Application.IsPlaying || flag;

    /// <summary>With a graphic that has a material: its current material as the base, and a new copy of it.</summary>
    public static void Cache(Graphic? graphic, ref Material? copy, ref Material? baseMaterial)
    {
        var current = graphic != null ? graphic.Material : null;
        if (current == null) return;
        baseMaterial = current;
        copy = new Material(current) { Name = current.Name + CopySuffix };
    }

    /// <summary>The copy (<paramref name="copy"/> set) or the base material, after the caching step when that one is still empty.</summary>
    public static Material? Cached(Graphic? graphic, ref Material? copyMaterial, ref Material? baseMaterial, bool copy)
    {
        if ((copy ? copyMaterial : baseMaterial) == null) Cache(graphic, ref copyMaterial, ref baseMaterial);
        return copy ? copyMaterial : baseMaterial;
    }

    /// <summary>Renderer: clears its block when shared. Graphic: gives it the base material or the copy.</summary>
    public static void UpdateMaterial(Renderer? renderer, Graphic? graphic, bool useShared, Material? copy, Material? baseMaterial)
    {
        if (renderer != null)
        {
            if (useShared) renderer.SetPropertyBlock(null);
            return;
        }
        if (graphic != null) graphic.Material = useShared ? baseMaterial : copy;
    }

    /// <summary>Writes one property (see the class summary); nothing without a target or a name.</summary>
    public static void Write(Renderer? renderer, Graphic? graphic, bool flag, string? name, in ShaderPropertyValue value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (renderer != null)
        {
            if (Application.IsPlaying && !flag)
            {
                // The renderer copies the block, so one scratch block serves every write.
                var block = s_block;
                block.Clear();
                value.ApplyTo(block, name);
                renderer.SetPropertyBlock(block);
            }
            else if (renderer.SharedMaterial is { } shared)
            {
                value.ApplyTo(shared, name);
            }
            return;
        }
        if (graphic != null && graphic.Material is { } material) value.ApplyTo(material, name);
    }
}
