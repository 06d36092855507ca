using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace FishingGame;

/// <summary>
/// Moves one fish along a compiled track on the game server's timeline of 50 ms frames. The fish
/// script makes one per fish, binds it with <see cref="Init"/> and calls <see cref="Update"/> every
/// frame: the body is placed between the two track points of the current server frame, turned by
/// the rotation mode and scaled by its depth. Time lost to a lowered time scale can be made up at
/// double speed (<see cref="replenish"/>). Allocates nothing per frame; the point list is the track
/// store's own.
/// </summary>
public class BY_TrackControler
{
    private static readonly Quaternion s_turnZ180 = Mathx.Euler(0f, 0f, 180f);

    /// <summary>The track's points, shared with the track store.</summary>
    public List<TrackPointDef> trackPoints = new();
    public Transform? fishBody;
    public bool m_bStoped = true;
    /// <summary>The main camera's transform, found on the first <see cref="Init"/>; shared by all controllers.</summary>
    public static Transform? _cameraTrans;
    /// <summary>Added to every placed position.</summary>
    public Vector3 m_vOffset;

    private bool m_bCycle;
    private int m_iRotation;
    private bool m_bSymmetry;

    /// <summary>Factor on the depth scale.</summary>
    public float extraScale = 1f;
    /// <summary>Spare position for the scripts.</summary>
    public Vector3 cur2Position;
    /// <summary>Seconds of track time since the track's start.</summary>
    public float moveTime;
    /// <summary>Server frame of <see cref="moveTime"/>, before wrapping a cycle.</summary>
    public int serverFrameIndex;
    /// <summary>Seconds of one pass over the track.</summary>
    public float cycleTime;
    /// <summary>Real time minus game time accumulated so far, in seconds.</summary>
    public float totalScaledTime;

    private bool m_bReplenish;
    private int m_iTrackDegree;

    // The two look rotations of the current step (modes 0 and 7), kept while the step, the path and
    // the locked axis stay the same: the points of a track are not edited while fish run on it (the
    // editing tools store a new track record), so the looks of its steps are shared by all its fish.
    private List<TrackPointDef>? m_turnPoints;
    private long m_lTurnKey = -1;
    private bool m_bTurnValid;
    private Quaternion m_qTurnFrom;
    private Quaternion m_qTurnTo;
    private Quaternion m_qTurnToNear;
    private StepLooks? m_stepLooks;

    /// <summary>The track repeats.</summary>
    public bool cycle
    {
        get => m_bCycle;
        set => m_bCycle = value;
    }

    /// <summary>
    /// How the body turns: 0 along the track (with the point's locked axis), 1 never, 2 towards the
    /// camera, 3 half a turn about z moving right, 4 half a turn about z moving down, 5 mirrored in x
    /// moving right, 6 mirrored in y moving down, 7 along the track in the x-y plane.
    /// </summary>
    public int rotation
    {
        get => m_iRotation;
        set => m_iRotation = value;
    }

    /// <summary>Follow the mirrored path of the points.</summary>
    public bool symmetry
    {
        get => m_bSymmetry;
        set => m_bSymmetry = value;
    }

    /// <summary>Catch up lost time at double speed; turns itself off once less than 0.1 s is left.</summary>
    public bool replenish
    {
        get => m_bReplenish;
        set => m_bReplenish = value;
    }

    /// <summary>Server frames per track point. Values below 1 are refused (logged).</summary>
    public int trackDegree
    {
        get => m_iTrackDegree;
        set
        {
            if (value < 1)
            {
                Log.Error("BY_TrackControler trackDegree error! " + value);
                return;
            }
            m_iTrackDegree = value;
        }
    }

    /// <summary>True without points, or when a track that does not cycle has passed its last frame.</summary>
    public bool moveEnd
    {
        get
        {
            if (trackPoints == null || trackPoints.Count == 0)
            {
                return true;
            }
            return !m_bCycle && serverFrameIndex >= (long)m_iTrackDegree * trackPoints.Count;
        }
    }

    /// <summary>Show animation index of the current point, only on the server frame where the point begins; else 0.</summary>
    public int playShow
    {
        get
        {
            int i = CurrentPointIndex();
            if (i < 0 || serverFrameIndex != (long)m_iTrackDegree * i)
            {
                return 0;
            }
            return trackPoints[i].show & 0x0F;
        }
    }

    /// <summary>Locked axis of the current point while turning (0 none, 1 x, 2 y, 3 z).</summary>
    public int lockAxis
    {
        get
        {
            int i = CurrentPointIndex();
            return i < 0 ? 0 : trackPoints[i].show >> 4;
        }
    }

    /// <summary>Animation speed value of the current point.</summary>
    public int aniSpeed
    {
        get
        {
            int i = CurrentPointIndex();
            return i < 0 ? 0 : trackPoints[i].aniSpeed;
        }
    }

    /// <summary>
    /// Binds the body to the track at the server frame and starts the controller. A track the store
    /// does not hold, or one of degree below 1, is logged and leaves a controller that never moves.
    /// </summary>
    public void Init(Transform fishBody, int iTrackId, int iServerFrameIndex)
    {
        this.fishBody = fishBody;
        VectorTrackInfo? track = FishTrackUtil.GetTrack(iTrackId);
        if (track?.vTrackPoint == null || track.iTrackDegree < 1)
        {
            string name = fishBody == null ? "null" : fishBody.Name;
            Log.Error("BY_TrackControler Init Track Error! " + iTrackId + " fish:" + name);
            trackPoints = new List<TrackPointDef>();
            m_iTrackDegree = 1;
        }
        else
        {
            trackPoints = track.vTrackPoint;
            m_iTrackDegree = track.iTrackDegree;
        }
        m_bStoped = false;
        m_lTurnKey = -1;
        cur2Position = Vector3.Zero;
        serverFrameIndex = iServerFrameIndex;
        moveTime = (long)iServerFrameIndex * 50 / 1000f;
        cycleTime = m_iTrackDegree * 0.05f * trackPoints.Count;
        if (fishBody != null)
        {
            fishBody.LocalRotation = Quaternion.Identity;
        }
        if (_cameraTrans == null)
        {
            _cameraTrans = Camera.Main?.Transform;
        }
    }

    /// <summary>One engine frame: makes up lost time when asked, moves the track time on and places the body.</summary>
    public void Update()
    {
        if (m_bStoped || trackPoints == null || trackPoints.Count == 0)
        {
            return;
        }
        float dt = Time.DeltaTime;
        totalScaledTime += Time.UnscaledDeltaTime - dt;
        if (m_bReplenish && totalScaledTime > 0.1f)
        {
            totalScaledTime -= dt;
            if (totalScaledTime <= 0.1f)
            {
                m_bReplenish = false;
            }
            moveTime += dt;
        }
        moveTime += dt;
        Place();
    }

    /// <summary>Sets the offset added to every position, then runs <see cref="Update"/> at once.</summary>
    public void SetMoveOffset(float x, float y, float z)
    {
        m_vOffset = new Vector3(x, y, z);
        Update();
    }

    /// <summary>Moves the track time on by that many server frames and places the body at once; counts below 1 do nothing.</summary>
    public void SkipFrame(int iSkipFrame)
    {
        if (iSkipFrame <= 0)
        {
            return;
        }
        moveTime += (long)iSkipFrame * 50 / 1000f;
        Place();
    }

    public void Stop(bool stop) => m_bStoped = stop;

    public void Freeze(bool bFreeze) => m_bStoped = bFreeze;

    // Index of the point of serverFrameIndex, or -1 when there is none.
    private int CurrentPointIndex()
    {
        if (trackPoints == null || m_iTrackDegree < 1)
        {
            return -1;
        }
        int i = serverFrameIndex / m_iTrackDegree;
        return i >= 0 && i < trackPoints.Count ? i : -1;
    }

    private void Place()
    {
        Transform? body = fishBody;
        if (trackPoints == null || m_iTrackDegree < 1 || body == null)
        {
            return;
        }
        ReadOnlySpan<TrackPointDef> points = CollectionsMarshal.AsSpan(trackPoints);
        int count = points.Length;
        if (count == 0)
        {
            return;
        }
        int degree = m_iTrackDegree;
        int f = (int)(moveTime * 1000f / 50f);
        serverFrameIndex = f;
        // The point of serverFrameIndex (before wrapping a cycle), as lockAxis reads it.
        int frameIndex = f / degree;
        int i = frameIndex;
        float t = moveTime;
        if (m_bCycle && moveTime > cycleTime)
        {
            int passes = frameIndex / count;
            t = moveTime - cycleTime * passes;
            f = (int)(t * 1000f / 50f);
            i = f / degree;
        }
        if (i < 0 || i + 1 >= count)
        {
            return;
        }
        ref readonly TrackPointDef a = ref points[i];
        ref readonly TrackPointDef b = ref points[i + 1];
        Vector3 p0 = m_bSymmetry ? a.position2 : a.position;
        Vector3 p1 = m_bSymmetry ? b.position2 : b.position;
        bool hasP2 = i + 2 < count;

        // Fraction of the step, in floating point: a step lasts degree × 50 ms.
        float stepLength = degree * 50 / 1000f;
        float g = Mathx.Clamp01((t - (long)degree * 50 * i / 1000f) / stepLength);

        int flip = 0;
        switch (m_iRotation)
        {
            case 0:
            case 7:
                if (hasP2)
                {
                    Turn(body, i, g, m_iRotation == 0 && (uint)frameIndex < (uint)count ? points[frameIndex].show >> 4 : 0);
                }
                break;
            case 2:
                if (_cameraTrans != null)
                {
                    body.LookAt(_cameraTrans);
                }
                break;
            case 3:
                if (p1.X > p0.X) body.LocalRotation = s_turnZ180;
                else if (p1.X < p0.X) body.LocalRotation = Quaternion.Identity;
                break;
            case 4:
                if (p1.Y < p0.Y) body.LocalRotation = s_turnZ180;
                break;
            case 5:
                flip = p1.X > p0.X ? 1 : 0;
                break;
            case 6:
                flip = p1.Y < p0.Y ? 2 : 0;
                break;
        }

        Vector3 position = Mathx.Lerp(p0, p1, g) + m_vOffset;
        body.LocalPosition = position;
        float c = BY_TrackInfo.GetDepthScale(position.Z) * extraScale;
        body.LocalScale = flip switch
        {
            1 => new Vector3(-c, c, c),
            2 => new Vector3(c, -c, c),
            _ => new Vector3(c, c, c),
        };
    }

    // Modes 0 and 7: between the look rotations along the steps P0 → P1 and P1 → P2, taken from the
    // track's shared table of step looks.
    private void Turn(Transform body, int i, float g, int axis)
    {
        long key = ((long)i << 8) | (m_iRotation == 7 ? 0x40L : 0L) | ((long)axis << 1) | (m_bSymmetry ? 1L : 0L);
        if (!ReferenceEquals(m_turnPoints, trackPoints) || m_lTurnKey != key)
        {
            if (!ReferenceEquals(m_turnPoints, trackPoints) || m_stepLooks == null || m_stepLooks.Count != trackPoints.Count)
            {
                m_stepLooks = StepLooks.Of(trackPoints);
            }
            m_turnPoints = trackPoints;
            m_lTurnKey = key;
            int kind = (m_iRotation == 7 ? 8 : axis * 2) + (m_bSymmetry ? 1 : 0);
            m_bTurnValid = m_stepLooks.TryGet(trackPoints, kind, i, out m_qTurnFrom) & m_stepLooks.TryGet(trackPoints, kind, i + 1, out m_qTurnTo);
            if (!m_bTurnValid)
            {
                m_qTurnFrom = m_qTurnTo = Quaternion.Identity;
            }
            // The blend below takes the shorter way round, as a normalised linear blend does.
            m_qTurnToNear = Quaternion.Dot(m_qTurnFrom, m_qTurnTo) >= 0f ? m_qTurnTo : -m_qTurnTo;
        }
        if (m_bTurnValid)
        {
            // The transform normalises what it is given.
            body.LocalRotation = m_qTurnFrom * (1f - g) + m_qTurnToNear * g;
        }
    }

    /// <summary>
    /// The look rotation along each step of one track for each way of turning (mode 0 with each
    /// locked axis, mode 7; plain or mirrored points), worked out on first use and shared by every
    /// fish on the track. Kept beside the point list as long as the list lives; a list whose length
    /// changed gets a new table.
    /// </summary>
    private sealed class StepLooks
    {
        private const int Kinds = 10;
        private static readonly ConditionalWeakTable<List<TrackPointDef>, StepLooks> s_tables = new();

        public readonly int Count;
        private readonly Quaternion[]?[] _looks = new Quaternion[Kinds][];
        // Per step: 0 not worked out yet, 1 a look, 2 no look (nothing of the step is left).
        private readonly byte[]?[] _state = new byte[Kinds][];

        private StepLooks(int count)
        {
            Count = count;
        }

        public static StepLooks Of(List<TrackPointDef> points)
        {
            if (!s_tables.TryGetValue(points, out var table) || table.Count != points.Count)
            {
                table = new StepLooks(points.Count);
                s_tables.AddOrUpdate(points, table);
            }
            return table;
        }

        /// <param name="kind">2 × locked axis for mode 0, 8 for mode 7; plus 1 for the mirrored points.</param>
        /// <param name="step">The step from point <paramref name="step"/> to the next one.</param>
        public bool TryGet(List<TrackPointDef> points, int kind, int step, out Quaternion look)
        {
            var state = _state[kind] ??= new byte[Count];
            var looks = _looks[kind] ??= new Quaternion[Count];
            if (state[step] == 0)
            {
                ReadOnlySpan<TrackPointDef> p = CollectionsMarshal.AsSpan(points);
                bool mirrored = (kind & 1) != 0;
                Vector3 a = mirrored ? p[step].position2 : p[step].position;
                Vector3 b = mirrored ? p[step + 1].position2 : p[step + 1].position;
                state[step] = Look(b - a, kind >> 1, kind >= 8, out looks[step]) ? (byte)1 : (byte)2;
            }
            look = looks[step];
            return state[step] == 1;
        }
    }

    // The look rotation along one step: mode 0 leaves the locked axis out, mode 7 flattens the step to
    // the x-y plane (belly down either way); none when nothing of the step is left.
    private static bool Look(Vector3 step, int axis, bool plane, out Quaternion look)
    {
        if (plane)
        {
            step.Z = 0f;
        }
        else
        {
            switch (axis)
            {
                case 1: step.X = 0f; break;
                case 2: step.Y = 0f; break;
                case 3: step.Z = 0f; break;
            }
        }
        if (Mathx.Approximately(step, Vector3.Zero))
        {
            look = Quaternion.Identity;
            return false;
        }
        look = plane ? PlaneLook(step) : Mathx.LookRotation(step);
        return true;
    }

    private static Quaternion PlaneLook(Vector3 step)
    {
        if (step.X > 0f) return Mathx.LookRotation(step, Vector3.UnitY);
        if (step.X < 0f) return Mathx.LookRotation(step, -Vector3.UnitY);
        return Quaternion.Identity;
    }
}
