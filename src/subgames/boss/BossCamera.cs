using System.Collections;
using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>
/// The boss game's main camera: each frame it stands at the followed role's position plus a
/// position offset, with a fixed world rotation (it does not look at the role). Trigger volumes
/// change the offsets, over time or from the role's distance to them.
/// </summary>
public class BossCamera : Behaviour
{
    public Transform? roleTransform;
    public Vector3 initPosition;
    public Vector3 initQuaternion;
    public Vector3 _offestPosition;
    public Quaternion _offestQuaternion = Quaternion.Identity;
    public float _time;
    public BossCameraTrigger? _trigger;

    protected override void Awake()
    {
        _offestPosition = initPosition;
        _offestQuaternion = Mathx.Euler(initQuaternion);
    }

    protected override void Update()
    {
        if (roleTransform == null) return;
        Transform.Position = roleTransform.Position + _offestPosition;
        Transform.Rotation = _offestQuaternion;
    }

    public void SetRoleTransform(Transform? t) => roleTransform = t;

    /// <summary>Sets the resting and the current position offset.</summary>
    public void SetCameraPosition(Vector3 p)
    {
        initPosition = p;
        _offestPosition = p;
    }

    public void SetOffestPosition(Vector3 p) => _offestPosition = p;

    public void SetOffestQuaternion(Quaternion q) => _offestQuaternion = q;

    /// <summary>Starts the change toward the volume's offsets; the volume is in force until it is left.</summary>
    public void StartEnterTrigger(BossCameraTrigger trigger)
    {
        _trigger = trigger;
        StopAllRoutines();
        StartRoutine(_StartCameraChange(trigger.changePosition, trigger.changeQuaternion, trigger.changeTime));
    }

    /// <summary>Starts the change back to the resting offsets, only when leaving the volume in force.</summary>
    public void StartExitTrigger(BossCameraTrigger trigger)
    {
        if (_trigger is null || !ReferenceEquals(_trigger, trigger)) return;
        _trigger = null;
        StopAllRoutines();
        StartRoutine(_StartCameraChange(initPosition, initQuaternion, trigger.changeTime));
    }

    /// <summary>
    /// Each frame closes on the end offsets by the fraction of the time passed, from where the camera
    /// is now; lands on them exactly when the time is up (at once for a duration of 0).
    /// </summary>
    private IEnumerator _StartCameraChange(Vector3 endPosition, Vector3 endEuler, float duration)
    {
        var endRotation = Mathx.Euler(endEuler);
        _time = 0f;
        while (true)
        {
            float a = _time / duration;
            if (!(a < 1f))
            {
                _offestPosition = endPosition;
                _offestQuaternion = endRotation;
                yield break;
            }
            if (roleTransform == null) yield break;
            _offestPosition = Vector3.Lerp(Transform.Position - roleTransform.Position, endPosition, a);
            _offestQuaternion = Quaternion.Lerp(Transform.Rotation, endRotation, a);
            _time += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>The camera behaviour of the scene's main camera, or null.</summary>
    internal static BossCamera? FindMain()
    {
        var main = Camera.Main;
        return main == null ? null : main.GetComponent<BossCamera>();
    }

    /// <summary>Keeps <paramref name="cached"/> when alive, otherwise looks the main camera's up again.</summary>
    internal static BossCamera? Resolve(ref BossCamera? cached)
    {
        if (cached == null) cached = FindMain();
        return cached == null ? null : cached;
    }
}
