using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Moves its object toward <see cref="target"/> with a frame-rate independent exponential approach
/// (stepped per millisecond, at most one second per frame), on one axis or all, in anchored or local
/// space, and switches itself off once the remaining distance is a small fraction of the starting one.
/// </summary>
public class UISpringPositionAxis : UKBehaviour
{
    [SerializeField] protected Vector3 m_v3Target;
    [SerializeField] protected int m_iAxis;
    [SerializeField] protected float m_fStrength = 10f;
    [SerializeField] protected bool m_bUseAnchoredPosition;
    [SerializeField] protected bool m_bIgnoreTimeScale;
    [SerializeField] protected Tweener.TweenerFinishedEvent? m_onFinished = new();
    [NonSerialized] protected float m_fThreshold;

    public Vector3 target { get => m_v3Target; set => m_v3Target = value; }
    public float strength { get => m_fStrength; set => m_fStrength = value; }
    public virtual int axis { get => m_iAxis; set => m_iAxis = value; }
    public virtual bool useAnchoredPosition { get => m_bUseAnchoredPosition; set => m_bUseAnchoredPosition = value; }
    public virtual bool ignoreTimeScale { get => m_bIgnoreTimeScale; set => m_bIgnoreTimeScale = value; }
    public virtual Tweener.TweenerFinishedEvent? onFinished { get => m_onFinished; set => m_onFinished = value; }

    /// <summary>The fraction of the remaining distance covered in a frame of <paramref name="deltaTime"/> seconds: 1 − (1 − 0.001·strength)^ms.</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        float d = MathF.Min(deltaTime, 1f);
        int n = (int)MathF.Round(d * 1000f, MidpointRounding.ToEven);
        if (n < 1) return 0f;
        float t = Mathx.Clamp01(strength * 0.001f);
        float v = 0f;
        for (int i = 0; i < n; i++) v += (1f - v) * t;
        return v;
    }

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        int a = axis;
        float k = SpringLerp(m_fStrength, dt);
        RectTransform? rt = null;
        if (useAnchoredPosition)
        {
            rt = cacheRectTransform;
            if (rt is null) return;
        }
        // In anchored space the target's z is not used and the point moves in the rect's plane.
        var t = rt is null ? m_v3Target : new Vector3(m_v3Target.X, m_v3Target.Y, 0f);
        var p = ReadPosition(rt);
        if (m_fThreshold == 0f) m_fThreshold = (t - p).LengthSquared() * 0.00001f;
        if (a == 0) p.X = Mathx.Lerp(p.X, t.X, k);
        else if (a == 1) p.Y = Mathx.Lerp(p.Y, t.Y, k);
        else p = Mathx.Lerp(p, t, k);
        WritePosition(rt, p);
        if (m_fThreshold >= (t - ReadPosition(rt)).LengthSquared())
        {
            var snap = ReadPosition(rt);
            if (a == 0) snap.X = t.X;
            else if (a == 1) snap.Y = t.Y;
            else snap = t;
            WritePosition(rt, snap);
            Enabled = false;
        }
    }

    /// <summary>The anchored position (z 0) with a rect, else the local position.</summary>
    private Vector3 ReadPosition(RectTransform? rt) => rt is null ? Transform.LocalPosition : new Vector3(rt.AnchoredPosition, 0f);

    private void WritePosition(RectTransform? rt, Vector3 p)
    {
        if (rt is null) Transform.LocalPosition = p;
        else rt.AnchoredPosition = new Vector2(p.X, p.Y);
    }

    /// <summary>Starts (or retargets) the spring of <paramref name="go"/> toward <paramref name="pos"/>.</summary>
    public static UISpringPositionAxis? Begin(SceneObject go, Vector3 pos, int axis, float strength)
    {
        var comp = Begin<UISpringPositionAxis>(go, pos, strength);
        if (comp is not null) comp.m_iAxis = axis;
        return comp;
    }

    protected static T? Begin<T>(SceneObject go, Vector3 pos, float strength) where T : UISpringPositionAxis
    {
        if (go == null)
        {
            Log.Error("UISpringPositionAxis.Begin: the object is missing.");
            return null;
        }
        var comp = go.GetComponent<T>() ?? go.AddComponent<T>();
        comp.target = pos;
        comp.strength = strength;
        comp.m_onFinished = null;
        if (!comp.Enabled) comp.Enabled = true;
        return comp;
    }
}
