using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Keeps this rectangle glued to one of the nine anchor points of a target rectangle, plus an offset;
/// re-syncs when the target moves or resizes, or on a fixed interval, and raises <see cref="onSync"/> first.
/// </summary>
public class UIFollower : UKBehaviour
{
    [Serializable]
    public class SyncEvent : UIEvent { }

    [SerializeField] private RectTransform? m_tranTarget;
    [SerializeField] private TextAnchor m_textAnchor = TextAnchor.MiddleCenter;
    [SerializeField] private Vector3 m_v3Offset;
    [SerializeField] private bool m_bAutoFollow = true;
    [SerializeField] private float m_fSyncInterval;
    [SerializeField] private SyncEvent m_onSync = new();
    private RectTransform? m_rectTransform;
    [NonSerialized] public Vector3 m_v3CachePosition;
    [NonSerialized] public Rect m_v3CacheRect;
    [NonSerialized] public bool m_bRunning;
    [NonSerialized] public float m_fTime;
    private readonly Vector3[] _corners = new Vector3[9];

    public RectTransform? target
    {
        get => m_tranTarget;
        set
        {
            m_tranTarget = value;
            Sync();
        }
    }

    public TextAnchor textAnchor
    {
        get => m_textAnchor;
        set
        {
            m_textAnchor = value;
            Sync();
        }
    }

    public Vector3 offset
    {
        get => m_v3Offset;
        set
        {
            m_v3Offset = value;
            Sync();
        }
    }

    public SyncEvent onSync
    {
        get => m_onSync;
        set
        {
            m_onSync = value;
            Sync();
        }
    }

    public bool autoFollow
    {
        get => m_bAutoFollow;
        set
        {
            if (m_bAutoFollow == value) return;
            m_bAutoFollow = value;
            if (value)
            {
                m_bRunning = true;
                Sync();
            }
            else
            {
                m_bRunning = false;
            }
        }
    }

    public float syncInterval
    {
        get => m_fSyncInterval;
        set => m_fSyncInterval = value;
    }

    public RectTransform? rectTransform
    {
        get => m_rectTransform == null ? m_rectTransform = Transform as RectTransform : m_rectTransform;
        set
        {
            m_rectTransform = value;
            Sync();
        }
    }

    public bool running => m_bRunning;

    /// <summary>The world position of the chosen anchor point of the target.</summary>
    public Vector3 targetPosition
    {
        get
        {
            // Synced every frame while the target moves: one scratch array, cleared so that a
            // missing target still reads as the zero point.
            var corners = _corners;
            Array.Clear(corners);
            GetTargetWorldCorners(corners);
            return corners[(int)m_textAnchor];
        }
    }

    /// <summary>Whether the target moved or resized since the last sync.</summary>
    public bool isChanged
    {
        get
        {
            if (m_tranTarget == null) return false;
            return m_tranTarget.Position != m_v3CachePosition || m_tranTarget.Rect != m_v3CacheRect;
        }
    }

    public void StartSync()
    {
        m_bRunning = true;
        Sync();
    }

    public void StopSync() => m_bRunning = false;

    public void Sync()
    {
        if (m_tranTarget == null || !m_bRunning) return;
        m_onSync?.Invoke();
        var p = targetPosition;
        m_v3CachePosition = m_tranTarget.Position;
        m_v3CacheRect = m_tranTarget.Rect;
        var rt = rectTransform;
        if (rt == null) return;
        rt.Position = p;
        rt.LocalPosition += m_v3Offset;
    }

    /// <summary>The nine anchor points of the target in its local space, row by row from the top.</summary>
    public void GetLocalWorldCorners(Vector3[]? corners)
    {
        if (m_tranTarget == null)
        {
            Log.Error("目标不存在！");
            return;
        }
        if (corners is null || corners.Length < 9)
        {
            Log.Error("Calling GetLocalWorldCorners with an array that is null or has less than 9 elements.");
            return;
        }
        FillLocal(m_tranTarget.Rect, corners);
    }

    /// <summary>The nine anchor points of the target in world space.</summary>
    public void GetTargetWorldCorners(Vector3[]? corners)
    {
        if (m_tranTarget == null)
        {
            Log.Error("目标不存在！");
            return;
        }
        if (corners is null || corners.Length < 9)
        {
            Log.Error("Calling GetTargetWorldCorners with an array that is null or has less than 9 elements.");
            return;
        }
        FillLocal(m_tranTarget.Rect, corners);
        var toWorld = m_tranTarget.LocalToWorldMatrix;
        for (int i = 0; i < 9; i++) corners[i] = Vector3.Transform(corners[i], toWorld);
    }

    private static void FillLocal(Rect r, Vector3[] corners)
    {
        ReadOnlySpan<float> xs = [r.XMin, r.Center.X, r.XMax];
        ReadOnlySpan<float> ys = [r.YMax, r.Center.Y, r.YMin];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++) corners[row * 3 + col] = new Vector3(xs[col], ys[row], 0f);
        }
    }

    /// <summary>Logs the nine local and world points of the target.</summary>
    public void LogCorners()
    {
        var local = new Vector3[9];
        var world = new Vector3[9];
        GetLocalWorldCorners(local);
        GetTargetWorldCorners(world);
        var sb = new StringBuilder();
        for (int i = 0; i < 9; i++) sb.AppendFormat("{0}, local: {1}, world: {2} \n", (TextAnchor)i, local[i], world[i]);
        Log.Info(sb.ToString());
    }

    protected override void OnEnable()
    {
        if (!m_bAutoFollow) return;
        m_bRunning = true;
        Sync();
    }

    protected override void LateUpdate()
    {
        if (m_tranTarget == null || !m_bRunning) return;
        if (m_fSyncInterval > 0f)
        {
            m_fTime += Time.DeltaTime;
            if (m_fTime >= m_fSyncInterval)
            {
                m_fTime = 0f;
                Sync();
                return;
            }
        }
        if (isChanged) Sync();
    }

    protected override void OnDestroy() => m_onSync?.RemoveAllListeners();
}
