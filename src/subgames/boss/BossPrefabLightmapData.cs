/*
 * SaveData copies the scene-wide lighting from RenderSettings and LightmapSettings, plus the slots
 * of the child renderers and terrain, into public fields; LoadData writes them back and runs from
 * OnEnable. SaveData has to run first: on a piece with nothing recorded, LoadData still assigns an
 * empty lightmap array and turns fog off. Lightmaps and fog belong to the whole scene and not to
 * the piece, so when several pieces are enabled in turn, the last one decides them.
 */
using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>
/// Keeps the baked lighting of a scene piece with the piece (lightmaps, each renderer's lightmap slot
/// and scale-offset, fog and ambient settings) and puts it back each time the piece is enabled, so a
/// piece loaded into another scene keeps its baked look. The ambient values are recorded, not applied.
/// </summary>
public class BossPrefabLightmapData : Behaviour
{
    [Serializable]
    public struct RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    [Serializable]
    public struct FogInfo
    {
        public bool fog;
        public FogMode fogMode;
        public Color fogColor;
        public float fogStartDistance;
        public float fogEndDistance;
        public float fogDensity;
    }

    public FogInfo fogInfo;
    public List<RendererInfo> rendererInfo = new();
    /// <summary>
    /// Holds the direction maps, while lightmapFar holds the colour maps. SaveData and LoadData
    /// share this pairing, so changing it on one side alone would swap the textures.
    /// </summary>
    public List<Texture2D?> lightmapNear = new();
    public List<Texture2D?> lightmapFar = new();
    public LightmapsMode lightmapsMode;
    public Color subtractiveShadowColor;
    public AmbientMode ambientMode;
    public Color ambientLight;
    public Color ambientGroundColor;
    public Color ambientEquatorColor;
    public Color ambientSkyColor;
    public Terrain? terrain;
    public RendererInfo terrainRendererInfo;

    protected override void OnEnable() => LoadData();

    /// <summary>Records the scene's current lighting of this piece.</summary>
    public void SaveData()
    {
        ambientMode = RenderSettings.AmbientMode;
        ambientLight = RenderSettings.AmbientLight;
        ambientGroundColor = RenderSettings.AmbientGroundColor;
        ambientEquatorColor = RenderSettings.AmbientEquatorColor;
        ambientSkyColor = RenderSettings.AmbientSkyColor;
        subtractiveShadowColor = RenderSettings.SubtractiveShadowColor;

        fogInfo = new FogInfo
        {
            fog = RenderSettings.Fog,
            fogMode = RenderSettings.FogMode,
            fogColor = RenderSettings.FogColor,
            fogStartDistance = RenderSettings.FogStartDistance,
            fogEndDistance = RenderSettings.FogEndDistance,
            fogDensity = RenderSettings.FogDensity,
        };

        // New lists on each save, so that saving twice does not append the same maps again.
        lightmapNear = new List<Texture2D?>();
        lightmapFar = new List<Texture2D?>();
        foreach (var map in LightmapSettings.Lightmaps)
        {
            if (map is null) continue;
            if (map.LightmapDir != null) lightmapNear.Add(map.LightmapDir);
            if (map.LightmapColor != null) lightmapFar.Add(map.LightmapColor);
        }

        rendererInfo = new List<RendererInfo>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(false))
        {
            // Index -1 means the renderer has no lightmap, so it gets no entry and LoadData leaves
            // it untouched.
            if (r.LightmapIndex == -1) continue;
            rendererInfo.Add(new RendererInfo { renderer = r, lightmapIndex = r.LightmapIndex, lightmapOffsetScale = r.LightmapScaleOffset });
        }

        terrain = GetComponentInChildren<Terrain>(false);
        if (terrain != null)
        {
            // The terrain is not a MeshRenderer, so renderer stays null here and LoadData reaches
            // it through the terrain field instead. Putting this entry into rendererInfo would end
            // in the error log below.
            terrainRendererInfo = new RendererInfo { renderer = null, lightmapIndex = terrain.LightmapIndex, lightmapOffsetScale = terrain.LightmapScaleOffset };
        }
        lightmapsMode = LightmapSettings.LightmapsMode;
    }

    /// <summary>Applies the recorded lightmaps, fog and renderer slots.</summary>
    public void LoadData()
    {
        // The longer list sets the size and the shorter one is filled up with null: 3 colour maps
        // and 1 direction map give 3 entries, the last two without LightmapDir. A null list counts
        // as empty.
        int n = Math.Max(lightmapNear?.Count ?? 0, lightmapFar?.Count ?? 0);
        var maps = new LightmapData[n];
        for (int i = 0; i < n; i++)
        {
            maps[i] = new LightmapData
            {
                LightmapColor = lightmapFar != null && i < lightmapFar.Count ? lightmapFar[i] : null,
                LightmapDir = lightmapNear != null && i < lightmapNear.Count ? lightmapNear[i] : null,
            };
        }
        LightmapSettings.LightmapsMode = lightmapsMode;
        // Replaces the whole array rather than adding to it, so the recorded indexes are assigned
        // below without any offset.
        LightmapSettings.Lightmaps = maps;

        RenderSettings.Fog = fogInfo.fog;
        RenderSettings.FogMode = fogInfo.fogMode;
        RenderSettings.FogColor = fogInfo.fogColor;
        RenderSettings.FogStartDistance = fogInfo.fogStartDistance;
        RenderSettings.FogEndDistance = fogInfo.fogEndDistance;
        RenderSettings.FogDensity = fogInfo.fogDensity;

        if (terrain != null)
        {
            terrain.LightmapScaleOffset = terrainRendererInfo.lightmapOffsetScale;
            terrain.LightmapIndex = terrainRendererInfo.lightmapIndex;
        }

        if (rendererInfo is null) return;
        for (int i = 0; i < rendererInfo.Count; i++)
        {
            var info = rendererInfo[i];
            // A renderer that was removed since the save is logged with its list position and
            // skipped; the remaining entries are still applied.
            if (info.renderer != null)
            {
                info.renderer.LightmapIndex = info.lightmapIndex;
                info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
            }
            else
            {
                Log.Error(string.Format("item[{0}] renderer is lightmap 丢失!!!", i));
            }
        }
    }
}
