/*
 * Replaces the scene's lightmaps with the ones stored here and restores the baked index and atlas
 * placement on the listed renderers. Awake does this once, and ResetShow can be called again to
 * reinstall them, for instance after another instance has put its own set in place.
 */
using System.Numerics;
using Engine;

namespace Common.Util;

/// <summary>Baked lightmaps carried by a template and installed when it is instantiated.</summary>
public class PrefabLightmapData : Behaviour
{
    [Serializable]
    public struct RendererInfo
    {
        public Renderer? renderer;
        /// <summary>
        /// Position in m_Lightmaps: 1 selects m_Lightmaps[1]. This holds because ResetShow replaces
        /// the scene's list instead of appending to it.
        /// </summary>
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    [Serializable]
    public struct FogData
    {
        public bool useFog;
        public Color fogColor;
        public FogMode fogMode;
        public float fogDensity;
        public float fogStartDistance;
        public float fogEndDistance;
    }

    public RendererInfo[] m_RendererInfo = Array.Empty<RendererInfo>();
    public Texture2D?[] m_Lightmaps = Array.Empty<Texture2D?>();
    public FogData fogData;

    protected override void Awake() => ResetShow();

    /// <summary>Installs this template's lightmaps as the scene's and points its renderers at them.</summary>
    public void ResetShow()
    {
        // Without renderer records the scene's current lightmaps are left untouched.
        if (m_RendererInfo is null || m_RendererInfo.Length == 0) return;
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        LightmapSettings.Lightmaps = Array.Empty<LightmapData>();
        var entries = new LightmapData[m_Lightmaps.Length];
        for (int i = 0; i < entries.Length; i++) entries[i] = new LightmapData { LightmapColor = m_Lightmaps[i] };
        foreach (var info in m_RendererInfo)
        {
            if (info.renderer is null || !info.renderer) continue;
            info.renderer.LightmapIndex = info.lightmapIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
        // Installed last, when the renderers already carry indices that match this array.
        LightmapSettings.Lightmaps = entries;
    }
}
