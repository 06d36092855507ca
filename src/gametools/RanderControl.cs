/*
 * Changes the look of a group of renderers without editing their shared materials. ResetAllRanders
 * collects the renderers and their shared materials, and has to run before the setters have any
 * effect; Start calls it. SetColor and SetFloat note the property name and kind, then
 * WriteProperty puts the value in the renderers' blocks. The reset methods use that note to find
 * what to restore and read the value from the collected materials. Tweens are entries in one list
 * that Update advances and applies through the same setters, so tweened properties can be reset as
 * well.
 */
using Engine;

/// <summary>
/// Overrides named colour and float properties on every renderer below its object through one
/// material property block, remembers what it changed so that the shared materials' values can be
/// put back, and runs timed colour and float property tweens (game time), advanced every frame.
/// </summary>
public class RanderControl : Behaviour
{
    public enum PAREM_TYPE
    {
        COLOR = 0,
        FLOAT = 1,
    }

    public class RandCtrTween
    {
        /// <summary>
        /// True writes a value in each frame between start and end; false writes just the begin
        /// value and, when the duration is over, the end value.
        /// </summary>
        public bool m_bContinuou;
        public string m_strParam = string.Empty;
        public PAREM_TYPE m_type;
        public float m_fBegin;
        public float m_fEnd;
        public Color m_colorBegin;
        public Color m_colorEnd;
        public float m_fDuration;
        public float m_fDelay;
        /// <summary>
        /// Counts the delay first and, once m_bStart is set, starts again from zero to count the
        /// duration.
        /// </summary>
        public float m_fCurTime;
        public bool m_bStart;
    }

    /// <summary>
    /// Zero and negative durations are raised to this, which keeps the divisor in Update above
    /// zero.
    /// </summary>
    private const float MinDuration = 0.0001f;

    [NonSerialized] public Renderer?[]? m_renders;
    [NonSerialized] public MaterialPropertyBlock? m_matPropBlock;
    /// <summary>
    /// Parallel to m_renders: entry i is the shared material of renderer i, the source of the
    /// values that a reset puts back.
    /// </summary>
    [NonSerialized] public Material?[]? m_orginMaterials;
    /// <summary>
    /// Kind last written for each property name. Resets leave the entry in place, so the same name
    /// can be reset again.
    /// </summary>
    [NonSerialized] public Dictionary<string, PAREM_TYPE> m_dicHasChangedParam = new(StringComparer.Ordinal);
    [NonSerialized] public List<RandCtrTween> m_listTween = new();
    [NonSerialized] public List<RandCtrTween> m_listTweenRemove = new();

    protected override void Awake() => m_matPropBlock = new MaterialPropertyBlock();

    protected override void OnEnable()
    {
        // Tweens do not survive disabling and enabling; their properties keep the value last
        // written.
        m_listTween.Clear();
        m_listTweenRemove.Clear();
    }

    protected override void Start() => ResetAllRanders();

    public void ResetAllRanders()
    {
        // A snapshot: renderers added below the object later are not reached until this runs
        // again.
        m_renders = GetComponentsInChildren<Renderer>();
        m_orginMaterials = new Material?[m_renders.Length];
        for (int i = 0; i < m_renders.Length; i++)
        {
            var r = m_renders[i];
            m_orginMaterials[i] = r == null ? null : r!.SharedMaterial;
        }
        // Forgets the overrides but does not undo them; a reset by name finds nothing afterwards,
        // so call ResetAllProperty first if they should go.
        m_dicHasChangedParam.Clear();
    }

    public void SetColor(string strParam, Color color)
    {
        if (m_renders is null) return;
        m_dicHasChangedParam[strParam] = PAREM_TYPE.COLOR;
        WriteProperty(strParam, reset: false, PAREM_TYPE.COLOR, color, 0f);
    }

    public void SetFloat(string strParam, float value)
    {
        if (m_renders is null) return;
        m_dicHasChangedParam[strParam] = PAREM_TYPE.FLOAT;
        WriteProperty(strParam, reset: false, PAREM_TYPE.FLOAT, default, value);
    }

    public void ResetColor(string strParam)
    {
        // A name that was not set since the last collection is ignored silently, while a name last
        // set as a float is logged as an error.
        if (m_renders is null || !m_dicHasChangedParam.TryGetValue(strParam, out var kind)) return;
        if (kind != PAREM_TYPE.COLOR)
        {
            Log.Error("RanderControl:ResetColor error strParam:" + strParam);
            return;
        }
        WriteProperty(strParam, reset: true, PAREM_TYPE.COLOR, default, 0f);
    }

    public void ResetFloat(string strParam)
    {
        if (m_renders is null || !m_dicHasChangedParam.TryGetValue(strParam, out var kind)) return;
        if (kind != PAREM_TYPE.FLOAT)
        {
            Log.Error("RanderControl:ResetFloat error strParam:" + strParam + "pType:" + kind);
            return;
        }
        WriteProperty(strParam, reset: true, PAREM_TYPE.FLOAT, default, 0f);
    }

    public void ResetAllProperty()
    {
        foreach (var (name, kind) in m_dicHasChangedParam.ToArray())
        {
            if (kind == PAREM_TYPE.FLOAT) ResetFloat(name);
            else ResetColor(name);
        }
    }

    /// <summary>Schedules a colour tween; a tween of the same property already listed is reused and restarted.</summary>
    public void ColorTween(string strParam, Color colorBegin, Color colorEnd, bool bContinuou, float fDuration, float fDelay)
    {
        // The search goes by name alone, so a float tween of that name is taken over and becomes a
        // colour tween. This keeps one entry per property, and two tweens cannot write the same
        // one in turn.
        var tw = m_listTween.Find(t => string.Equals(t.m_strParam, strParam, StringComparison.Ordinal));
        if (tw is null)
        {
            tw = new RandCtrTween();
            m_listTween.Add(tw);
        }
        tw.m_bContinuou = bContinuou;
        tw.m_bStart = false;
        tw.m_strParam = strParam;
        tw.m_type = PAREM_TYPE.COLOR;
        tw.m_fBegin = 0f;
        tw.m_fEnd = 0f;
        tw.m_colorBegin = colorBegin;
        tw.m_colorEnd = colorEnd;
        tw.m_fDuration = MathF.Max(fDuration, MinDuration);
        tw.m_fCurTime = 0f;
        tw.m_fDelay = fDelay;
    }

    /// <summary>Schedules a float tween, unless a tween of the same property is listed already.</summary>
    public void FloatTween(string strParam, float fBegin, float fEnd, bool bContinuou, float fDuration, float fDelay)
    {
        // Unlike ColorTween, the listed tween keeps running with its own values and the new
        // request is dropped.
        if (m_listTween.Exists(t => string.Equals(t.m_strParam, strParam, StringComparison.Ordinal))) return;
        m_listTween.Add(new RandCtrTween
        {
            m_bContinuou = bContinuou,
            m_bStart = false,
            m_strParam = strParam,
            m_type = PAREM_TYPE.FLOAT,
            m_fBegin = fBegin,
            m_fEnd = fEnd,
            m_colorBegin = Color.black,
            m_colorEnd = Color.black,
            m_fDuration = MathF.Max(fDuration, MinDuration),
            m_fCurTime = 0f,
            m_fDelay = fDelay,
        });
    }

    /// <summary>
    /// Stops tweens where they are, without jumping to their end values; with bReset the changed
    /// properties then go back to the collected materials' values.
    /// </summary>
    public void CleanAllTween(bool bReset)
    {
        m_listTween.Clear();
        m_listTweenRemove.Clear();
        if (bReset) ResetAllProperty();
    }

    protected override void Update()
    {
        if (m_listTween.Count == 0) return;
        float dt = Time.DeltaTime;
        // Applying a value only writes property blocks; the list itself does not change in the pass.
        for (int i = 0; i < m_listTween.Count; i++)
        {
            var tw = m_listTween[i];
            tw.m_fCurTime += dt;
            if (!tw.m_bStart)
            {
                // With a delay of 0.5 and frames of 0.2 s the tween starts in the third frame, at
                // 0.6; the extra 0.1 is dropped. A delay of 0 starts it in the next Update.
                if (tw.m_fCurTime >= tw.m_fDelay)
                {
                    tw.m_fCurTime = 0f;
                    tw.m_bStart = true;
                    Apply(tw, 0f);
                }
            }
            else if (tw.m_fCurTime >= tw.m_fDuration)
            {
                // Writes the exact end value, whatever the frame overshoots. Removal waits until
                // after the loop, because removing here would shift the next tween into this index
                // and skip it for a frame.
                Apply(tw, 1f);
                m_listTweenRemove.Add(tw);
            }
            else if (tw.m_bContinuou)
            {
                Apply(tw, Math.Clamp(tw.m_fCurTime / tw.m_fDuration, 0f, 1f));
            }
        }
        foreach (var tw in m_listTweenRemove) m_listTween.Remove(tw);
        m_listTweenRemove.Clear();
    }

    private void Apply(RandCtrTween tw, float t)
    {
        // From 1 to 0 at t = 0.25 this gives 0.75. Going through the setters also records the
        // property for a later reset.
        if (tw.m_type == PAREM_TYPE.FLOAT) SetFloat(tw.m_strParam, tw.m_fBegin + (tw.m_fEnd - tw.m_fBegin) * t);
        else SetColor(tw.m_strParam, Color.Lerp(tw.m_colorBegin, tw.m_colorEnd, t));
    }

    // Writes into each live renderer's own block (read first, so other overrides survive) when its
    // material instance has the property; with a reset, only where the collected material has it too,
    // whose value is put back. Plain values rather than delegates: the tweens call this every frame.
    private void WriteProperty(string strParam, bool reset, PAREM_TYPE kind, Color color, float value)
    {
        var block = m_matPropBlock ??= new MaterialPropertyBlock();
        for (int i = 0; i < m_renders!.Length; i++)
        {
            var r = m_renders[i];
            if (r == null) continue;
            var mat = r!.Material;
            if (mat is null || !mat.HasProperty(strParam)) continue;
            var origin = m_orginMaterials![i];
            if (reset && (origin is null || !origin.HasProperty(strParam))) continue;
            r.GetPropertyBlock(block);
            // A reset writes the collected material's value as a new override; it does not remove
            // the property from the block.
            if (kind == PAREM_TYPE.COLOR) block.SetColor(strParam, reset ? origin!.GetColor(strParam) : color);
            else block.SetFloat(strParam, reset ? origin!.GetFloat(strParam) : value);
            r.SetPropertyBlock(block);
        }
    }

    private void TestSetColor() => SetColor("_OverlayColor", new Color(1f, 0f, 0f, 1f));

    private void TestColorTween() => ColorTween("_OverlayColor", Color.black, Color.red, true, 5f, 0f);

    private void TestFloatTween() => FloatTween("_Alpha", 1f, 0f, true, 5f, 0f);
}
