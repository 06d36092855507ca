/*
 * Draws shared asset instances into textures with a single camera that stands away from the scene.
 * GetInstance creates the rig on demand, Init loads the camera, and AddRenderTask and
 * RemoveRenderTask count the users of each asset path. m_dicRender keeps records for reuse after
 * their last user has left, while m_lisRender holds those that Update draws each frame. Until Init
 * has found a camera, tasks can be added but Render returns without drawing.
 */
using System.Numerics;
using Engine;
using Common.Util;

namespace GameBase.GameTools;

/// <summary>
/// Process-wide render rig far outside the game scene: shows assets (a model for a UI portrait)
/// in temporary render textures, one shared instance and texture per asset path, counted by use.
/// </summary>
public class RenderTextureMgr : Behaviour
{
    public Camera? m_camera { get; set; }
    public int m_iMaskLayer { get; set; }
    public int m_iInvisibleLayer { get; set; }

    [NonSerialized] public List<RenderObject> m_lisRender = new();
    [NonSerialized] public Dictionary<string, RenderObject> m_dicRender = new();

    private static RenderTextureMgr? _instance;

    public bool bInited;
    [NonSerialized] public SceneObject? m_goParent;
    public int iRTWidth = 512;
    public int iRTHeight = 512;
    public int iRTDepthBuffer = 16;
    public int iRTGraphicsFormat = 8;
    public int iRTAntiAliasing = 2;

    public static RenderTextureMgr GetInstance()
    {
        // The static reference can outlive the engine object, so the object's own liveness is
        // tested too; a destroyed rig is replaced by a new one.
        if (_instance is null || !_instance)
        {
            var go = new SceneObject("[RenderTexture]");
            go.Transform.LocalPosition = new Vector3(-500f, -500f, 500f);
            go.Transform.LocalScale = Vector3.One;
            _instance = go.AddComponent<RenderTextureMgr>();
        }
        return _instance;
    }

    /// <summary>Instantiates the rig template once and takes its camera (child "Camera", kept disabled).</summary>
    public SceneObject? Init(string path)
    {
        if (bInited) return m_goParent;
        // Set before the load, so a failed load is not tried again: later calls return m_goParent,
        // then still null, whatever path they pass.
        bInited = true;
        var template = AssetUtilU5.LoadPrefab(path, true);
        if (template is not null)
        {
            m_goParent = template.Instantiate(Transform);
            m_goParent.Transform.LocalPosition = Vector3.Zero;
            m_goParent.Transform.LocalScale = Vector3.One;
            m_camera = m_goParent.Transform.Find("Camera")?.SceneObject.GetComponent<Camera>();
            if (m_camera is not null) m_camera.Enabled = false;
        }
        m_iMaskLayer = Layers.NameToLayer("RenderTexture");
        m_iInvisibleLayer = Layers.NameToLayer("Invisible");
        return m_goParent;
    }

    /// <summary>
    /// Reaches only records created afterwards, because AddRenderTask hands the values over once,
    /// when it first meets a path.
    /// </summary>
    public void SetRTParam(int width, int height, int depthBuffer, int format, int antiAliasing)
    {
        iRTWidth = width;
        iRTHeight = height;
        iRTDepthBuffer = depthBuffer;
        iRTGraphicsFormat = format;
        iRTAntiAliasing = antiAliasing;
    }

    /// <summary>Adds one use of the asset; returns its texture and hands out its instance.</summary>
    public RenderTexture? AddRenderTask(string? assetPath, out SceneObject? go)
    {
        go = null;
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (!m_dicRender.TryGetValue(assetPath, out var record))
        {
            record = new RenderObject { assetPath = assetPath };
            m_dicRender[assetPath] = record;
            record.Init(assetPath, Transform);
            record.SetRTParam(iRTWidth, iRTHeight, iRTDepthBuffer, iRTGraphicsFormat, iRTAntiAliasing);
        }
        record.iReferenceCount++;
        // A second user of a path raises the count without a second draw per frame. Two adds and
        // one remove leave a count of 1, and the record stays listed.
        if (!m_lisRender.Exists(r => r.assetPath == assetPath))
        {
            record.SetRender(true);
            m_lisRender.Add(record);
        }
        go = record.gameObject;
        return record.renderTexture;
    }

    public void RemoveRenderTask(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return;
        // The count stops at 0, so a surplus remove cannot cancel out a later add.
        if (m_dicRender.TryGetValue(assetPath, out var record) && record.iReferenceCount > 0) record.iReferenceCount--;
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = m_lisRender.Count - 1; i >= 0; i--)
        {
            if (m_lisRender[i].iReferenceCount < 1)
            {
                m_lisRender[i].SetRender(false);
                m_lisRender.RemoveAt(i);
            }
        }
    }

    /// <summary>One render of the record's model into the texture.</summary>
    public void Render(RenderTexture? renderTexture, RenderObject? record)
    {
        if (record is null || renderTexture is null || m_camera is null || !m_camera) return;
        // Only this record's parts carry the mask layer during the shot. They go back to the
        // invisible layer before the same camera draws the next record; destroyed parts are
        // skipped.
        foreach (var go in record.childRenders)
        {
            if (go) go.Layer = m_iMaskLayer;
        }
        m_camera.TargetTexture = renderTexture;
        m_camera.Render();
        foreach (var go in record.childRenders)
        {
            if (go) go.Layer = m_iInvisibleLayer;
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < m_lisRender.Count; i++)
        {
            Render(m_lisRender[i].renderTexture, m_lisRender[i]);
        }
    }

    protected override void OnDestroy() => m_lisRender.Clear();
}
