/*
 * Swaps a recorded look for a grey one when interactable changes. Start runs Collect, which fills
 * the lists from the children; the setter then calls SetGray or Clear, which walk those lists.
 * Materials, text colours and shadow colours are paired with their owners by index, so both lists
 * of a pair must grow and empty together. Children added later are not covered until Collect runs
 * again.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Gives every graphic below it a grey look (a locked button or panel) and restores the look it
/// captured: non-text graphics get the grey material, texts a grey colour, their shadows and
/// outlines a grey effect colour, their gradients the disabled colours. Without a grey material
/// the group changes nothing.
/// </summary>
public class UIGrayGroup : Behaviour
{
    [SerializeField] private Material? _gray;
    [SerializeField] private Color _grayColor = new(0.5f, 0.5f, 0.5f, 1f);
    [SerializeField] private Color _grayEffect = new(0.5f, 0.5f, 0.5f, 0.5f);
    private readonly List<MaskableGraphic> graphics = new();
    private readonly List<Material?> oldMats = new();
    private readonly List<Text> txts = new();
    private readonly List<Color> oldColors = new();
    private readonly List<Shadow> txtShadows = new();
    private readonly List<Color> oldShadowColors = new();
    private readonly List<UIGradient> uIGradients = new();
    [SerializeField] private bool _interactable = true;

    public Material? gray { get => _gray; set => _gray = value; }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (value) Clear();
            else SetGray();
        }
    }

    protected override void Start() => Collect();

    /// <summary>Captures the graphics below (inactive ones included) with their current look.</summary>
    public void Collect()
    {
        // Call this while the children show their normal look, because Clear writes back whatever
        // is recorded here. Emptying the lists first keeps a repeated call from adding duplicates.
        graphics.Clear();
        oldMats.Clear();
        txts.Clear();
        oldColors.Clear();
        txtShadows.Clear();
        oldShadowColors.Clear();
        uIGradients.Clear();
        foreach (var g in GetComponentsInChildren<MaskableGraphic>(true))
        {
            // Text is tested first because it is a MaskableGraphic too; in the other branch it
            // would get the grey material instead of the grey colour.
            if (g is Text t)
            {
                txts.Add(t);
                oldColors.Add(t.Color);
                if (t.GetComponent<Shadow>() is { } shadow)
                {
                    txtShadows.Add(shadow);
                    oldShadowColors.Add(shadow.EffectColor);
                }
                if (t.GetComponent<UIGradient>() is { } gradient) uIGradients.Add(gradient);
            }
            else
            {
                graphics.Add(g);
                oldMats.Add(g.Material);
            }
        }
    }

    protected void SetGray()
    {
        if (_gray == null) return;
        foreach (var g in graphics)
        {
            // An entry whose graphic is gone is skipped, not removed, which keeps the indexes
            // aligned for Clear.
            if (g != null) g.Material = _gray;
        }
        foreach (var t in txts)
        {
            if (t != null) t.Color = _grayColor;
        }
        foreach (var s in txtShadows)
        {
            if (s != null) s.EffectColor = _grayEffect;
        }
        foreach (var gr in uIGradients)
        {
            // On a change this also switches the text's object off and on again, so enable and
            // disable callbacks on it run during the loop.
            if (gr != null) gr.SetEnableStatus(false);
        }
    }

    protected void Clear()
    {
        if (_gray == null) return;
        for (int i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] != null) graphics[i].Material = oldMats[i];
        }
        for (int i = 0; i < txts.Count; i++)
        {
            if (txts[i] != null) txts[i].Color = oldColors[i];
        }
        for (int i = 0; i < txtShadows.Count; i++)
        {
            if (txtShadows[i] != null) txtShadows[i].EffectColor = oldShadowColors[i];
        }
        // Gradients need no recorded colours: they hold both pairs themselves, and true selects
        // the enabled one.
        foreach (var gr in uIGradients)
        {
            if (gr != null) gr.SetEnableStatus(true);
        }
    }
}
