using System.Numerics;
using Engine;
using Engine.UI;
using GameKit;

namespace GameKit.VFXKit;

/// <summary>
/// Tweens one shader property of the renderer or UI graphic on its object from a start to an end
/// value with the kit's tween engine, written as <see cref="VFXShaderPropertyValue"/> writes. A
/// component that cannot write (no property name or kind, or nothing with a material) disables itself.
/// </summary>
public class VFXTweenShaderPropertyValue : VFXTweener
{
    public enum PropertyType
    {
        None = 0,
        Int = 1,
        Float = 2,
        Range = 3,
        Color = 4,
        Vector = 5,
        Texture = 6,
    }

    public string? propertyName;
    public PropertyType propertyType = PropertyType.None;
    public int fromInt;
    public int toInt;
    public float fromFloat;
    public float toFloat;
    public Color fromColor = Color.white;
    public Color toColor = Color.white;
    public Vector4 fromVector;
    public Vector4 toVector;
    public Renderer? m_renderer;
    public Graphic? m_graphic;
    public Material? m_graphicCacheMaterial;
    public Material? m_graphicCacheSharedMaterial;
    public int m_iValueInt;
    public float m_fValueFloat;
    public Color m_colValueColor = Color.white;
    public Vector4 m_v4ValueVector;
    public bool mUseShared;

    public Renderer? renderer
    {
        get
        {
            if (m_renderer == null) m_renderer = GetComponent<Renderer>();
            return m_renderer;
        }
    }

    public Graphic? graphic
    {
        get
        {
            if (m_graphic == null) m_graphic = GetComponent<Graphic>();
            return m_graphic;
        }
    }

    public Material? graphicCacheMaterial => ShaderPropertyWriter.Cached(graphic, ref m_graphicCacheMaterial, ref m_graphicCacheSharedMaterial, copy: true);

    public Material? graphicCacheSharedMaterial => ShaderPropertyWriter.Cached(graphic, ref m_graphicCacheMaterial, ref m_graphicCacheSharedMaterial, copy: false);

    public bool useShared
    {
        get => ShaderPropertyWriter.UseShared(mUseShared);
        set
        {
            mUseShared = value;
            UpdateMaterial();
        }
    }

    public int valueInt
    {
        get => m_iValueInt;
        set
        {
            Write(ShaderPropertyValue.Of(value));
            m_iValueInt = value;
        }
    }

    public float valueFloat
    {
        get => m_fValueFloat;
        set
        {
            Write(ShaderPropertyValue.Of(value));
            m_fValueFloat = value;
        }
    }

    public Color valueColor
    {
        get => m_colValueColor;
        set
        {
            Write(ShaderPropertyValue.Of(value));
            m_colValueColor = value;
        }
    }

    public Vector4 valueVector
    {
        get => m_v4ValueVector;
        set
        {
            Write(ShaderPropertyValue.Of(value));
            m_v4ValueVector = value;
        }
    }

    public void UpdateMaterial() =>
        ShaderPropertyWriter.UpdateMaterial(renderer, graphic, useShared, graphicCacheMaterial, graphicCacheSharedMaterial);

    private void Write(in ShaderPropertyValue value) => ShaderPropertyWriter.Write(renderer, graphic, mUseShared, propertyName, value);

    /// <summary>A name, a kind, and a renderer with a shared material or a graphic with a material.</summary>
    private bool CanWrite()
    {
        if (string.IsNullOrEmpty(propertyName) || propertyType == PropertyType.None) return false;
        var r = renderer;
        if (r != null && r.SharedMaterial != null) return true;
        var g = graphic;
        return g != null && g.Material != null;
    }

    protected override void Awake()
    {
        base.Awake();
        ShaderPropertyWriter.Cache(graphic, ref m_graphicCacheMaterial, ref m_graphicCacheSharedMaterial);
        UpdateMaterial();
    }

    protected override void Start()
    {
        if (!CanWrite())
        {
            Enabled = false;
            return;
        }
        base.Start();
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (!CanWrite())
        {
            Enabled = false;
            return;
        }
        float f = factor;
        switch (propertyType)
        {
            case PropertyType.Int:
                valueInt = (int)MathF.Round(toInt * f + (1f - f) * fromInt, MidpointRounding.ToEven);
                break;
            case PropertyType.Float:
            case PropertyType.Range:
                valueFloat = toFloat * f + (1f - f) * fromFloat;
                break;
            case PropertyType.Color:
                valueColor = Color.Lerp(fromColor, toColor, f);
                break;
            case PropertyType.Vector:
                valueVector = fromVector * (1f - f) + toVector * f;
                break;
            case PropertyType.None:
            case PropertyType.Texture:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(propertyType), propertyType, "Unknown shader property kind.");
        }
    }

    /// <summary>Tweens an integer property from the value this component last wrote to <paramref name="value"/>.</summary>
    public static VFXTweenShaderPropertyValue? Begin(SceneObject go, PropertyType propertyType, string propertyName, float duration, int value) =>
        BeginWith(go, propertyType, propertyName, duration, c => (c.fromInt, c.toInt) = (c.m_iValueInt, value));

    /// <summary>Tweens a float property from the value this component last wrote to <paramref name="value"/>.</summary>
    public static VFXTweenShaderPropertyValue? Begin(SceneObject go, PropertyType propertyType, string propertyName, float duration, float value) =>
        BeginWith(go, propertyType, propertyName, duration, c => (c.fromFloat, c.toFloat) = (c.m_fValueFloat, value));

    /// <summary>Tweens a colour property from the value this component last wrote to <paramref name="value"/>.</summary>
    public static VFXTweenShaderPropertyValue? Begin(SceneObject go, PropertyType propertyType, string propertyName, float duration, Color value) =>
        BeginWith(go, propertyType, propertyName, duration, c => (c.fromColor, c.toColor) = (c.m_colValueColor, value));

    /// <summary>Tweens a vector property from the value this component last wrote to <paramref name="value"/>.</summary>
    public static VFXTweenShaderPropertyValue? Begin(SceneObject go, PropertyType propertyType, string propertyName, float duration, Vector4 value) =>
        BeginWith(go, propertyType, propertyName, duration, c => (c.fromVector, c.toVector) = (c.m_v4ValueVector, value));

    /// <summary>Takes the component through the tween engine's starter, names the property, sets the ends and plays forward.</summary>
    private static VFXTweenShaderPropertyValue? BeginWith(SceneObject go, PropertyType propertyType, string propertyName, float duration,
        Action<VFXTweenShaderPropertyValue> setEnds)
    {
        var comp = Begin<VFXTweenShaderPropertyValue>(go, duration, 0f);
        if (comp == null) return null;
        comp.propertyName = propertyName;
        comp.propertyType = propertyType;
        setEnds(comp);
        comp.PlayForward();
        return comp;
    }
}
