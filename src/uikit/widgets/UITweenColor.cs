/*
 * Blends a colour and writes it to one target on the object, and on request to its descendants.
 * Cache chooses the target once and reads its colour into m_color; OnUpdate then sends each
 * blended colour through the value setter. Descendants are not cached: ColourChildren searches the
 * hierarchy again on every write, so objects added during the tween are coloured too, at a cost
 * that grows with the tree.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Tweens the colour of what the object shows: a UI graphic, else a sprite renderer, else a
/// renderer's material, else a light (switched off when the colour is near black). With
/// <see cref="includeChilds"/> every descendant gets the colour too. Starts from the last colour
/// this tween wrote; the target's own colour is read once, at the first use.
/// </summary>
public class UITweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;
    public bool includeChilds;

    [NonSerialized] private bool m_bCached;
    [NonSerialized] private Graphic? m_graphic;
    [NonSerialized] private SpriteRenderer? m_spriteRender;
    [NonSerialized] private Material? m_material;
    [NonSerialized] private Light? m_light;
    [NonSerialized] private Color m_color = Color.white;

    public Color color
    {
        get => value;
        set => this.value = value;
    }

    public Color value
    {
        get
        {
            if (!m_bCached) Cache();
            return m_color;
        }
        set
        {
            m_color = value;
            if (!m_bCached) Cache();
            if (m_graphic != null) m_graphic.Color = value;
            else if (m_spriteRender != null) m_spriteRender.Color = value;
            else if (m_material is not null) m_material.Color = value;
            else if (m_light != null) SetLight(m_light, value);
            if (includeChilds) ColourChildren(Transform, value);
        }
    }

    private static void SetLight(Light light, Color c)
    {
        light.Color = c;
        // Alpha does not count: (0.003, 0.003, 0.003) sums to 0.009 and turns the light off, and a
        // brighter colour turns it on again.
        light.Enabled = c.r + c.g + c.b > 0.01f;
    }

    /// <summary>
    /// Goes depth first and continues below a child even when that child has nothing to colour.
    /// </summary>
    private static void ColourChildren(Transform parent, Color c)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var so = child.SceneObject;
            // The pattern tests only the reference; the extra && g also asks the engine object's
            // own conversion to bool. A renderer without a material falls through to the light
            // test.
            if (so.GetComponent<Graphic>() is { } g && g) g.Color = c;
            else if (so.GetComponent<SpriteRenderer>() is { } s && s) s.Color = c;
            else if (so.GetComponent<Renderer>() is { } r && r && r.Material is { } m) m.Color = c;
            else if (so.GetComponent<Light>() is { } l && l) SetLight(l, c);
            ColourChildren(child, c);
        }
    }

    private void Cache()
    {
        // Set before the lookups because the branches below return early; whichever one is taken,
        // the search runs once.
        m_bCached = true;
        m_graphic = GetComponent<Graphic>();
        if (m_graphic != null)
        {
            m_color = m_graphic.Color;
            return;
        }
        m_spriteRender = GetComponent<SpriteRenderer>();
        if (m_spriteRender != null)
        {
            m_color = m_spriteRender.Color;
            return;
        }
        var renderer = GetComponent<Renderer>();
        if (renderer != null)
        {
            m_material = renderer.Material;
            if (m_material is not null) m_color = m_material.Color;
            // Any renderer ends the search, even one without a material, so a light on the same
            // object is then left alone.
            return;
        }
        m_light = GetComponent<Light>();
        if (m_light != null) m_color = m_light.Color;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = Color.Lerp(from, to, factor);
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public override void SetCurrentValueToStart() => value = from;

    public override void SetCurrentValueToEnd() => value = to;

    public static UITweenColor? Begin(SceneObject go, float duration, Color color, bool includeChilds = false)
    {
        var comp = Begin<UITweenColor>(go, duration, 0f);
        if (comp is null) return null;
        // Reads the target's own colour first; otherwise a fresh tween would start from the white
        // default of m_color.
        if (!comp.m_bCached) comp.Cache();
        comp.from = comp.m_color;
        // Assigned on each call, so leaving the argument out switches the colouring of descendants
        // off.
        comp.includeChilds = includeChilds;
        comp.to = color;
        comp.PlayForward();
        return comp;
    }
}
