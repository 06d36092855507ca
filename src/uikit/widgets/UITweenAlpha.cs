/*
 * Fades one target on the object through the value property. Cache picks the target once, on first
 * use, and each OnUpdate step blends from and to and hands the result to the value setter, which
 * writes it to that target. Reads return the remembered m_fAlpha, so alpha changes made elsewhere
 * go unnoticed. Begin sets both ends before it starts the tween.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Tweens the alpha of what the object shows: a canvas group, else a UI graphic, else a sprite
/// renderer, else a renderer's material, else a light's intensity. Starts from the last alpha this
/// tween wrote (1 before the first), not from the target's own alpha.
/// </summary>
public class UITweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    [NonSerialized] private bool m_bCached;
    [NonSerialized] private CanvasGroup? m_canvasGroup;
    [NonSerialized] private Graphic? m_graphic;
    [NonSerialized] private SpriteRenderer? m_spriteRender;
    [NonSerialized] private Material? m_material;
    [NonSerialized] private Light? m_light;
    [NonSerialized] private float m_fBaseIntensity = 1f;
    [NonSerialized] private float m_fAlpha = 1f;

    public float alpha
    {
        get => value;
        // Inside a setter the bare name value means the incoming number, so this. is needed to
        // reach the property.
        set => this.value = value;
    }

    public float value
    {
        get
        {
            if (!m_bCached) Cache();
            return m_fAlpha;
        }
        set
        {
            m_fAlpha = value;
            if (!m_bCached) Cache();
            // Only the first target present is written; a canvas group therefore leaves the
            // graphic's own alpha alone.
            if (m_canvasGroup != null) m_canvasGroup.Alpha = value;
            else if (m_graphic != null) m_graphic.Color = WithAlpha(m_graphic.Color, value);
            else if (m_spriteRender != null) m_spriteRender.Color = WithAlpha(m_spriteRender.Color, value);
            else if (m_material is not null) m_material.Color = WithAlpha(m_material.Color, value);
            else if (m_light != null) m_light.Intensity = m_fBaseIntensity * value;
        }
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    private void Cache()
    {
        // The lookup is not repeated, so components added later are not picked up.
        m_bCached = true;
        m_canvasGroup = GetComponent<CanvasGroup>();
        m_graphic = GetComponent<Graphic>();
        m_spriteRender = GetComponent<SpriteRenderer>();
        if (m_canvasGroup == null && m_graphic == null && m_spriteRender == null)
        {
            // The light is looked up before the renderer, so an object with both fades its light
            // and m_material stays null.
            m_light = GetComponent<Light>();
            // The starting intensity is kept as the scale: a light at 2 goes to 1 at alpha 0.5.
            // Scaling the current intensity instead would compound with every write.
            if (m_light != null) m_fBaseIntensity = m_light.Intensity;
            else
            {
                var renderer = GetComponent<Renderer>();
                if (renderer != null) m_material = renderer.Material;
            }
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = Mathx.Lerp(from, to, factor);
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public override void SetCurrentValueToStart() => value = from;

    public override void SetCurrentValueToEnd() => value = to;

    public static UITweenAlpha? Begin(SceneObject go, float duration, float alpha, float delay = 0f)
    {
        var comp = Begin<UITweenAlpha>(go, duration, delay);
        if (comp is null) return null;
        if (!comp.m_bCached) comp.Cache();
        comp.to = alpha;
        // A fade interrupted at 0.4 continues from 0.4, without a jump.
        comp.from = comp.m_fAlpha;
        comp.PlayForward();
        return comp;
    }
}
