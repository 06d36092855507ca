using System.Numerics;
using Engine;

namespace FishTrack;

/// <summary>
/// One draggable control point of a <see cref="BezierCurve"/>: its object's position, two handles in the
/// point's local space (always in its horizontal plane) and the timing data of the segment that starts here.
/// </summary>
public class BezierPoint : Behaviour
{
    /// <summary>How the two handles are tied.</summary>
    public enum HandleStyle
    {
        /// <summary>The two handles mirror each other.</summary>
        Connected = 0,
        /// <summary>Independent handles.</summary>
        Broken = 1,
        /// <summary>No handles yet.</summary>
        None = 2,
    }

    [NonSerialized] public BezierCurve? _curve;
    public HandleStyle handleStyle = HandleStyle.Connected;
    public Vector3 _handle1;
    public Vector3 _handle2;
    public float _speed;
    public string? _show;
    public float _aniSpeed;
    public float _stay_time;
    public Vector3 lastPosition;

    /// <summary>The owning curve.</summary>
    public BezierCurve? curve
    {
        get => _curve;
        set => _curve = value;
    }

    /// <summary>World position; setting it also sets <see cref="lastPosition"/>.</summary>
    public Vector3 position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            lastPosition = value;
        }
    }

    /// <summary>Local position; setting it leaves <see cref="lastPosition"/>.</summary>
    public Vector3 localPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>Incoming handle in local space.</summary>
    public Vector3 handle1
    {
        get => _handle1;
        set => SetHandle(ref _handle1, ref _handle2, value);
    }

    /// <summary>Outgoing handle in local space.</summary>
    public Vector3 handle2
    {
        get => _handle2;
        set => SetHandle(ref _handle2, ref _handle1, value);
    }

    /// <summary>The incoming handle in world space.</summary>
    public Vector3 globalHandle1
    {
        get => Transform.TransformPoint(handle1);
        set => handle1 = Transform.InverseTransformPoint(value);
    }

    /// <summary>The outgoing handle in world space.</summary>
    public Vector3 globalHandle2
    {
        get => Transform.TransformPoint(handle2);
        set => handle2 = Transform.InverseTransformPoint(value);
    }

    /// <summary>Speed value of the segment that starts here; 0 or below leaves the point out of the samples.</summary>
    public float speed
    {
        get => _speed;
        set => SetTiming(ref _speed, value);
    }

    /// <summary>Animation of the segment that starts here.</summary>
    public string? show
    {
        get => _show;
        set
        {
            if (string.Equals(_show, value, StringComparison.Ordinal)) return;
            _show = value;
            MarkCurveDirty();
        }
    }

    /// <summary>Animation speed value (kept for the editor; sampling does not use it).</summary>
    public float aniSpeed
    {
        get => _aniSpeed;
        set => SetTiming(ref _aniSpeed, value);
    }

    /// <summary>Seconds the mover stays at the first sample of the segment that starts here.</summary>
    public float stayTime
    {
        get => _stay_time;
        // The stay becomes sample copies, so the curve must be sampled again.
        set => SetTiming(ref _stay_time, value);
    }

    private void SetTiming(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        MarkCurveDirty();
    }

    private void SetHandle(ref Vector3 handle, ref Vector3 other, Vector3 value)
    {
        if (Mathx.Approximately(value, handle)) return;
        handle = new Vector3(value.X, 0f, value.Z);
        if (handleStyle == HandleStyle.Connected) other = -handle;
        else if (handleStyle == HandleStyle.None) handleStyle = HandleStyle.Broken;
        MarkCurveDirty();
    }

    private void MarkCurveDirty()
    {
        if (_curve != null) _curve.SetDirty();
    }

    protected override void Update()
    {
        if (_curve == null || _curve.dirty) return;
        Vector3 now = Transform.Position;
        if (!Mathx.Approximately(now, lastPosition))
        {
            _curve.SetDirty();
            lastPosition = now;
        }
    }

    protected override void OnDestroy()
    {
        if (_curve != null) _curve.RemovePoint(this);
    }
}
