/*
 * Keeps a typed value field and a "previous" copy for each kind of shader value, and treats a
 * difference between the two as a change still to be pushed. LateUpdate checks only the pair
 * selected by propertyType and assigns the field to its own property, whose setter writes through
 * ShaderPropertyWriter and makes the pair equal again. Code may also use those setters directly,
 * which writes at once. Awake prepares the graphic's cached materials and applies them, but pushes
 * no value.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.VFXKit;

/// <summary>
/// Pushes one shader property of the renderer or UI graphic on its object whenever its value field
/// changes (typically keyed by an animation), in the late pass of the frame. See
/// <see cref="useShared"/> for which material is written.
/// </summary>
public class VFXShaderPropertyValue : VKBehaviour
{
    /// <summary>
    /// None and Texture have no case in LateUpdate, so choosing either pushes nothing; Range is
    /// handled exactly like Float.
    /// </summary>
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
    public Renderer? mRenderer;
    public Graphic? mGraphic;
    public Material? mGraphicCacheMaterial;
    public Material? mGraphicCacheSharedMaterial;
    public int mValueInt;
    public float mValueFloat;
    public Color mValueColor = Color.white;
    public Vector4 mValueVector;
    public bool mUseShared;
    /// <summary>
    /// The mPre fields hold what the setters last stored. Changing one without its partner makes
    /// LateUpdate see a change when that kind is selected.
    /// </summary>
    public int mPreValueInt;
    public float mPreValueFloat;
    public Color mPreValueColor = Color.white;
    public Vector4 mPreValueVector;
    public bool mPreUseShared;

    public Renderer? renderer
    {
        get
        {
            // Only a found component is kept; after a miss, the next read searches again.
            if (mRenderer == null) mRenderer = GetComponent<Renderer>();
            return mRenderer;
        }
    }

    public Graphic? graphic
    {
        get
        {
            if (mGraphic == null) mGraphic = GetComponent<Graphic>();
            return mGraphic;
        }
    }

    public Material? graphicCacheMaterial => ShaderPropertyWriter.Cached(graphic, ref mGraphicCacheMaterial, ref mGraphicCacheSharedMaterial, copy: true);

    public Material? graphicCacheSharedMaterial => ShaderPropertyWriter.Cached(graphic, ref mGraphicCacheMaterial, ref mGraphicCacheSharedMaterial, copy: false);

    /// <summary>Write the shared material (always while the game is not running); setting it re-applies the materials.</summary>
    public bool useShared
    {
        get => ShaderPropertyWriter.UseShared(mUseShared);
        set
        {
            mUseShared = value;
            mPreUseShared = value;
            UpdateMaterial();
        }
    }

    public int valueInt
    {
        get => mValueInt;
        set
        {
            // Writes whatever propertyType says, and before the fields are updated, so an
            // exception here leaves the pair as it was.
            Write(ShaderPropertyValue.Of(value));
            mValueInt = mPreValueInt = value;
        }
    }

    public float valueFloat
    {
        get => mValueFloat;
        set
        {
            Write(ShaderPropertyValue.Of(value));
            mValueFloat = mPreValueFloat = value;
        }
    }

    public Color valueColor
    {
        get => mValueColor;
        set
        {
            Write(ShaderPropertyValue.Of(value));
            mValueColor = mPreValueColor = value;
        }
    }

    public Vector4 valueVector
    {
        get => mValueVector;
        set
        {
            Write(ShaderPropertyValue.Of(value));
            mValueVector = mPreValueVector = value;
        }
    }

    /// <summary>Renderer: clears its property block when shared. Graphic: gives it its base material or the copy.</summary>
    public void UpdateMaterial() =>
        ShaderPropertyWriter.UpdateMaterial(renderer, graphic, useShared, graphicCacheMaterial, graphicCacheSharedMaterial);

    /// <summary>
    /// The name is read at each write, so changing propertyName alone sends nothing until a value
    /// is next written.
    /// </summary>
    private void Write(in ShaderPropertyValue value) => ShaderPropertyWriter.Write(renderer, graphic, mUseShared, propertyName, value);

    protected override void Awake()
    {
        base.Awake();
        // Must precede UpdateMaterial, which takes both cached materials as arguments.
        ShaderPropertyWriter.Cache(graphic, ref mGraphicCacheMaterial, ref mGraphicCacheSharedMaterial);
        UpdateMaterial();
    }

    protected override void LateUpdate()
    {
        switch (propertyType)
        {
            case PropertyType.Int:
                if (mValueInt != mPreValueInt) valueInt = mValueInt;
                break;
            case PropertyType.Float:
            case PropertyType.Range:
                // The comparison is exact: a field moved from 0.5 to 0.51 is written once, then
                // both hold 0.51 and later passes skip it.
                if (mValueFloat != mPreValueFloat) valueFloat = mValueFloat;
                break;
            case PropertyType.Color:
                if (mPreValueColor != mValueColor) valueColor = mValueColor;
                break;
            case PropertyType.Vector:
                if (mPreValueVector != mValueVector) valueVector = mValueVector;
                break;
        }
        var g = graphic;
        // Runs in every late pass, even when no value changed.
        if (g != null && g.Material != null) g.SetMaterialDirty();
        // Catches the field being changed directly; the useShared setter updates both flags
        // itself, so it causes no second update here.
        if (mUseShared != mPreUseShared)
        {
            mPreUseShared = mUseShared;
            UpdateMaterial();
        }
    }
}
