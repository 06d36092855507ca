/*
 * Holds the scene's lightmap, ambient and fog settings as static data that belongs to one engine
 * run. Nothing is told when a run starts; instead the accessors of LightmapSettings and
 * RenderSettings compare EngineLoop.Current with the loop they last saw, and fall back to the
 * defaults when it differs. The two classes keep separate owners, so each resets at its own first
 * access.
 */
namespace Engine;

/// <summary>How baked lightmaps hold light direction.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>Where ambient light comes from.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
    Custom = 4,
}

/// <summary>
/// No member has the value 0, so a default FogMode is not a named mode and State has to set one
/// explicitly.
/// </summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>One baked lightmap slot: its colour map and its directional map (either may be missing).</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}

/// <summary>
/// The scene's baked lighting: lightmap slots (renderers name theirs by
/// <see cref="Renderer.LightmapIndex"/>) and their mode. Kept as data for the host; it starts empty
/// with each engine run.
/// </summary>
public static class LightmapSettings
{
    private static EngineLoop? s_owner;
    private static LightmapData[] s_lightmaps = Array.Empty<LightmapData>();
    private static LightmapsMode s_mode = LightmapsMode.NonDirectional;

    /// <summary>
    /// Must run before any use of the fields below. Only the last loop is remembered, so a change
    /// to null, or back to an earlier loop, also clears the values.
    /// </summary>
    private static void Own()
    {
        if (ReferenceEquals(s_owner, EngineLoop.Current)) return;
        s_owner = EngineLoop.Current;
        s_lightmaps = Array.Empty<LightmapData>();
        s_mode = LightmapsMode.NonDirectional;
    }

    /// <summary>
    /// Hands out the stored array itself, so changes to its entries are seen by later readers. Null
    /// is stored as an empty array, which spares readers a null check on the array.
    /// </summary>
    public static LightmapData[] Lightmaps
    {
        get { Own(); return s_lightmaps; }
        // Own comes first: if the value were stored before the new loop was noticed, the next
        // access would throw it away.
        set { Own(); s_lightmaps = value ?? Array.Empty<LightmapData>(); }
    }

    public static LightmapsMode LightmapsMode
    {
        get { Own(); return s_mode; }
        set { Own(); s_mode = value; }
    }
}

/// <summary>Scene render settings: fog and ambient light. Back to the defaults with each engine run.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Keeping the settings in one object lets a reset replace them all at once, so a field added
    /// here with its default is reset without further code.
    /// </summary>
    private sealed class State
    {
        public bool Fog;
        public FogMode FogMode = FogMode.ExponentialSquared;
        public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        /// <summary>
        /// Without an initialiser this starts at 0, just as Fog starts off.
        /// </summary>
        public float FogStartDistance;
        public float FogEndDistance = 300f;
        public float FogDensity = 0.01f;
        public AmbientMode AmbientMode = AmbientMode.Skybox;
        public Color AmbientLight = new(0.2f, 0.2f, 0.2f, 1f);
        public Color AmbientGroundColor = new(0.047f, 0.043f, 0.035f, 1f);
        public Color AmbientEquatorColor = new(0.114f, 0.125f, 0.133f, 1f);
        public Color AmbientSkyColor = new(0.212f, 0.227f, 0.259f, 1f);
        public Color SubtractiveShadowColor = new(0.42f, 0.478f, 0.627f, 1f);
    }

    private static EngineLoop? s_owner;
    private static State s_state = new();

    /// <summary>
    /// The way to the settings for the properties below. A new property should go through it too,
    /// as reading s_state directly could return values from the previous run.
    /// </summary>
    private static State S
    {
        get
        {
            if (!ReferenceEquals(s_owner, EngineLoop.Current))
            {
                s_owner = EngineLoop.Current;
                s_state = new State();
            }
            return s_state;
        }
    }

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static AmbientMode AmbientMode { get => S.AmbientMode; set => S.AmbientMode = value; }
    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }
    public static Color AmbientEquatorColor { get => S.AmbientEquatorColor; set => S.AmbientEquatorColor = value; }
    public static Color AmbientSkyColor { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }
    public static Color SubtractiveShadowColor { get => S.SubtractiveShadowColor; set => S.SubtractiveShadowColor = value; }
}
