using System.Globalization;
using Common.Util;
using Engine;

namespace FishingGame;

/// <summary>
/// A fish's looks: a hit flash that goes off a while after the last hit, ice and alpha material sets made
/// from the fish's own materials, a custom set, and single shader-value overrides through one property block
/// shared by the fish's renderers.
/// </summary>
public class BY_FishMat : Behaviour
{
    public const string ICE_MATERIAL = "MainGame/Shaders/QDfish_ICE02";
    public const string ALPHA_SHADER = "MainGame/Shaders/QDFish_Alpha";
    /// <summary>Renderers on children named id + "_" + 1 … 9 are taken, up to the first missing child.</summary>
    public const int MAX_EXTRA_PARTS = 9;
    private const float ICE_TOGGLE = 0.2f;

    public static int g_iHitToggleId = Shader.PropertyToID("_Hit");
    public static int g_iFreezeToggleId = Shader.PropertyToID("_FrezonToggle");
    public static int g_iMainTexId = Shader.PropertyToID("_MainTex");
    public static int g_iAlphaId = Shader.PropertyToID("_Alpha");

    public bool m_bFreeze;
    public bool m_bShoted;
    [NonSerialized] public MaterialPropertyBlock? m_fishMpb;
    [NonSerialized] public List<Renderer> m_fishRender = new();
    [NonSerialized] public List<Material?[]> m_lisOriginMat = new();
    [NonSerialized] public List<Material?[]> m_lisAlphaMat = new();
    [NonSerialized] public List<Material?[]> m_lisFreezeMat = new();
    [NonSerialized] public List<Material?[]> m_lisCustomMat = new();
    public float m_fAutoHideHitTime = 0.3f;
    // the pending end of the flash: due at this game time, not before the frame after the hit
    private bool m_bHitPending;
    private float m_fHitDue;
    private int m_iHitFrame;

    /// <summary>Seconds the hit flash stays on after the last hit.</summary>
    public float autoHideHitTime
    {
        set => m_fAutoHideHitTime = value;
    }

    private MaterialPropertyBlock Block => m_fishMpb ??= new MaterialPropertyBlock();

    // ---- set-up ---------------------------------------------------------------------------

    /// <summary>Collects the renderers of the children named by the fish id (then id_1 … id_9) and their own materials.</summary>
    public void InitRenderer(SceneObject? fishBody, int fishId)
    {
        m_fishRender.Clear();
        m_lisOriginMat.Clear();
        if (fishBody == null)
        {
            Log.Error("BY_FishMat.InitRenderer fishBody is missing, fishId=" + fishId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        string id = fishId.ToString(CultureInfo.InvariantCulture);
        AddRendererOf(fishBody.Transform.Find(id));
        for (int i = 1; i <= MAX_EXTRA_PARTS; i++)
        {
            var part = fishBody.Transform.Find(id + "_" + i.ToString(CultureInfo.InvariantCulture));
            if (part is null) break;
            AddRendererOf(part);
        }
        m_fishMpb = new MaterialPropertyBlock();
        m_lisAlphaMat.Clear();
        m_lisFreezeMat.Clear();
    }

    /// <summary>Adds the renderer of another object (a part made later) with its own materials.</summary>
    public void AddOtherRender(SceneObject? go)
    {
        if (go != null) AddRendererOf(go.Transform);
    }

    private void AddRendererOf(Transform? t)
    {
        var renderer = t?.GetComponent<Renderer>();
        if (renderer is null) return;
        m_fishRender.Add(renderer);
        m_lisOriginMat.Add(renderer.SharedMaterials);
    }

    // ---- hit flash ------------------------------------------------------------------------

    /// <summary>Turns the hit flash on or off; every hit keeps it on until <see cref="m_fAutoHideHitTime"/> after it.</summary>
    public void Shoted(bool bShoted)
    {
        if (bShoted == m_bShoted)
        {
            ResetHitTimer(bShoted);
            return;
        }
        m_bShoted = bShoted;
        ResetHitTimer(bShoted);
        Block.SetFloat(g_iHitToggleId, bShoted ? 1f : 0f);
        ApplyValues();
    }

    /// <summary>The scheduled end of the hit flash.</summary>
    public void CancelShot() => Shoted(false);

    private void ResetHitTimer(bool bShoted)
    {
        m_bHitPending = bShoted;
        if (!bShoted) return;
        m_fHitDue = Time.GameTime + Math.Max(0f, m_fAutoHideHitTime);
        m_iHitFrame = Time.FrameCount;
    }

    protected override void LateUpdate()
    {
        if (m_bHitPending && Time.FrameCount > m_iHitFrame && Time.GameTime >= m_fHitDue - 1e-6f) CancelShot();
    }

    // ---- material sets --------------------------------------------------------------------

    /// <summary>On a change, puts the ice materials on (true) or the fish's own materials back (false).</summary>
    public void Freeze(bool freeze)
    {
        if (freeze == m_bFreeze) return;
        m_bFreeze = freeze;
        if (freeze) UseFreezeMat();
        else GiveSets(m_lisOriginMat);
    }

    /// <summary>Puts the ice set on, made once from the own materials.</summary>
    public void UseFreezeMat() => UseMadeSet(m_lisFreezeMat, static () => AssetUtilU5.LoadMaterial(ICE_MATERIAL, true), static (ice, own) =>
    {
        var m = new Material(ice);
        m.SetFloat(g_iHitToggleId, 0f);
        m.SetFloat(g_iFreezeToggleId, ICE_TOGGLE);
        m.SetTexture(g_iMainTexId, own.GetTexture(g_iMainTexId));
        return m;
    });

    /// <summary>Puts the alpha set on, made once from the own materials.</summary>
    public void UseAlphaMat() => UseMadeSet(m_lisAlphaMat, static () => AssetUtilU5.LoadShader(ALPHA_SHADER, true), static (shader, own) =>
    {
        var m = new Material(shader);
        m.SetTexture(g_iMainTexId, own.GetTexture(g_iMainTexId));
        m.SetFloat(g_iAlphaId, 1f);
        return m;
    });

    /// <summary>
    /// Makes the set from the own materials when it is empty (nothing happens when its source asset is missing),
    /// clears the shader values and puts the set on.
    /// </summary>
    private void UseMadeSet<T>(List<Material?[]> set, Func<T?> load, Func<T, Material, Material> make) where T : class
    {
        if (set.Count == 0)
        {
            if (load() is not { } source) return;
            foreach (var own in m_lisOriginMat)
            {
                var arr = new Material?[own.Length];
                for (int i = 0; i < own.Length; i++) arr[i] = own[i] is { IsAlive: true } m ? make(source, m) : null;
                set.Add(arr);
            }
        }
        ClearAndApplyValues();
        GiveSets(set);
    }

    /// <summary>Loads the material at <paramref name="path"/> (kept in the asset cache) and records the renderers' current materials as the custom set.</summary>
    public void InitCustomMat(string path)
    {
        m_lisCustomMat.Clear();
        AssetUtilU5.LoadMaterial(path, true);
        foreach (var r in m_fishRender) m_lisCustomMat.Add(r != null ? r.SharedMaterials : Array.Empty<Material?>());
    }

    public void UseCustomMat()
    {
        ClearAndApplyValues();
        GiveSets(m_lisCustomMat);
    }

    /// <summary>Puts the own materials back and clears the shader values.</summary>
    public void ResetMaterial()
    {
        GiveSets(m_lisOriginMat);
        ClearAndApplyValues();
    }

    private void GiveSets(List<Material?[]> set)
    {
        int n = Math.Min(m_fishRender.Count, set.Count);
        for (int i = 0; i < n; i++)
        {
            if (m_fishRender[i] != null) m_fishRender[i].SharedMaterials = set[i];
        }
    }

    // ---- shader values --------------------------------------------------------------------

    // Only one override is held at a time: the block is cleared first.

    public void SetAlpha(float alpha)
    {
        ClearValues();
        Block.SetFloat(g_iAlphaId, alpha);
        ApplyValues();
    }

    public void SetFloatValue(string name, float value)
    {
        ClearValues();
        Block.SetFloat(name, value);
        ApplyValues();
    }

    public void SetIntValue(string name, int value)
    {
        ClearValues();
        Block.SetInt(name, value);
        ApplyValues();
    }

    public void SetColorValue(string name, Color color)
    {
        ClearValues();
        Block.SetColor(name, color);
        ApplyValues();
    }

    public void SetTexture(string name, Texture? texture)
    {
        ClearValues();
        Block.SetTexture(name, texture);
        ApplyValues();
    }

    /// <summary>Clears the shader values and applies the cleared block.</summary>
    public void Clear() => ClearAndApplyValues();

    /// <summary>The main texture of the first own material of renderer <paramref name="index"/>; none outside the list.</summary>
    public Texture? GetOriginTexture(string name, int index)
    {
        if (index < 0 || index >= m_lisOriginMat.Count) return null;
        var own = m_lisOriginMat[index];
        return own.Length > 0 && own[0] is { IsAlive: true } m ? m.GetTexture(g_iMainTexId) : null;
    }

    /// <summary>
    /// Empties the block with "_Hit" at 0 and cancels a pending end of the flash. The flash counts as off
    /// from here, so that the next hit flashes again.
    /// </summary>
    private void ClearValues()
    {
        Block.Clear();
        m_bHitPending = false;
        m_bShoted = false;
        Block.SetFloat(g_iHitToggleId, 0f);
    }

    private void ClearAndApplyValues()
    {
        ClearValues();
        ApplyValues();
    }

    private void ApplyValues()
    {
        var block = Block;
        for (int i = 0; i < m_fishRender.Count; i++)
        {
            var r = m_fishRender[i];
            if (r != null) r.SetPropertyBlock(block);
        }
    }
}
