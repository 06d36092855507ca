using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// Culls a visual effect by its box: now and then (every <see cref="fInViewCheckTime"/> seconds
/// while visible, every <see cref="fOutViewCheckTime"/> while hidden) it tests the effect's box
/// collider against the camera's view; out of view it hides its active children, pauses its
/// particle systems and stops its animations, and back in view it undoes exactly that.
/// </summary>
public class EffectManager : GKBehaviour
{
    public float fInViewCheckTime = 3f;
    public float fOutViewCheckTime = 1.5f;
    public bool bDebugLog;
    public Camera? theCamera;
    public string TAG = string.Empty;
    private BoxCollider? m_collider;
    private float m_fTime;
    private float m_fCheckTime;
    private Camera? m_camera;
    private readonly List<Transform> m_listEnableChild = new();
    private ParticleSystem[] m_particleSys = Array.Empty<ParticleSystem>();
    private Animation[] m_anims = Array.Empty<Animation>();
    private bool m_bNowState = true;
    private readonly Vector3[] m_vertices = new Vector3[8];
    private Vector3 m_lastClliderPos;
    private Bounds m_lastBounds;

    protected override void Start()
    {
        base.Start();
        m_fCheckTime = 0f;
        m_fTime = fInViewCheckTime - 0.1f;
        m_collider = GetComponent<BoxCollider>() ?? GetComponentInChildren<BoxCollider>(true);
        if (m_collider is null) Log.Error("EffectManager error must add Collider  name = " + Name);
        else m_collider.Enabled = false; // it only stands for the effect's extent
        m_particleSys = GetComponents<ParticleSystem>();
        m_anims = GetComponents<Animation>();
    }

    private void DebugLog(string text)
    {
        if (!bDebugLog) return;
        if (string.IsNullOrEmpty(TAG)) TAG = "[EffectManager_" + Name + "]";
        Log.Info(TAG + text);
    }

    protected override void Update()
    {
        if (m_collider is null || !m_collider.IsAlive) return;
        m_fTime += Time.DeltaTime;
        if (m_fTime < m_fCheckTime) return;
        m_camera = theCamera is not null && theCamera.IsAlive ? theCamera : Camera.Main;
        if (m_camera is null) return;
        DebugLog("Update 1");
        m_fTime = 0f;
        bool now = IsInView();
        if (now == m_bNowState) return;
        m_bNowState = now;
        if (bDebugLog) DebugLog("Update 2 bNowState=" + (now ? "True" : "False"));
        if (now)
        {
            m_fCheckTime = fInViewCheckTime;
            foreach (var t in m_listEnableChild)
            {
                if (t is not null && t.IsAlive) t.SceneObject.SetActive(true);
            }
            foreach (var ps in m_particleSys) if (ps.IsAlive) ps.Play();
            if (bDebugLog) DebugLog("Update 5 particleSys.Length = " + m_particleSys.Length);
            foreach (var a in m_anims) if (a.IsAlive) a.Play();
            if (bDebugLog) DebugLog("Update 6 anims.Length = " + m_anims.Length);
        }
        else
        {
            m_fCheckTime = fOutViewCheckTime;
            m_listEnableChild.Clear();
            var own = Transform;
            for (int i = 0; i < own.ChildCount; i++)
            {
                var child = own.GetChild(i);
                if (!child.SceneObject.ActiveSelf) continue;
                m_listEnableChild.Add(child);
            }
            foreach (var child in m_listEnableChild) child.SceneObject.SetActive(false);
            foreach (var ps in m_particleSys) if (ps.IsAlive) ps.Pause();
            if (bDebugLog) DebugLog("Update 3 particleSys.Length = " + m_particleSys.Length);
            foreach (var a in m_anims) if (a.IsAlive) a.Stop();
            if (bDebugLog) DebugLog("Update 4 anims.Length = " + m_anims.Length);
        }
    }

    public bool IsInView()
    {
        if (m_collider is null || !m_collider.IsAlive)
        {
            DebugLog("IsInView error m_collider == null 111");
            return false;
        }
        var cam = m_camera;
        return cam is not null && cam.IsAlive && IsInView(GetBoxColliderBounds(m_collider), cam);
    }

    public bool IsInView(Bounds bounds, Camera? cam) => cam is not null && cam.IsAlive && ViewTest.Sees(cam, bounds);

    public bool IsInView(Vector3 pos) => IsInView(pos, m_camera);

    public bool IsInView(Vector3 pos, Camera? cam)
    {
        if (cam is null || !cam.IsAlive) cam = m_camera;
        return cam is not null && cam.IsAlive && ViewTest.Sees(cam, pos);
    }

    /// <summary>
    /// The world box around the collider's box. Kept while the collider stays within 0.2 units of
    /// where it was measured (its position only: a box turning in place keeps its old bounds); a
    /// collider at the world origin is measured every time.
    /// </summary>
    public Bounds GetBoxColliderBounds(BoxCollider boxcollider)
    {
        var t = boxcollider.Transform;
        if (m_lastClliderPos != Vector3.Zero && Vector3.Distance(t.Position, m_lastClliderPos) < 0.2f)
        {
            if (bDebugLog) DebugLog(" GetBoxColliderBounds return Catch 1111 Bounds = " + m_lastBounds);
            return m_lastBounds;
        }
        m_lastClliderPos = t.Position;
        var c = boxcollider.Center;
        var h = boxcollider.Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            m_vertices[i] = c + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        var m = t.LocalToWorldMatrix;
        var b = new Bounds(Vector3.Transform(m_vertices[0], m), Vector3.Zero);
        for (int i = 1; i < 8; i++) b.Encapsulate(Vector3.Transform(m_vertices[i], m));
        m_lastBounds = b;
        if (bDebugLog) DebugLog(" GetBoxColliderBounds return 222 Bounds = " + b);
        return b;
    }
}
