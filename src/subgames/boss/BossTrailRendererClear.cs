using System.Collections;
using Engine;

namespace Kelto;

/// <summary>Clears its trail at the end of each frame in which its object was enabled, so a reused effect does not streak from its old place.</summary>
public class BossTrailRendererClear : Behaviour
{
    public TrailRenderer? tr;

    protected override void Awake() => tr = GetComponent<TrailRenderer>();

    protected override void OnEnable() => StartRoutine(ResetTrail());

    private IEnumerator ResetTrail()
    {
        yield return new WaitForEndOfFrame();
        if (tr != null) tr.Clear();
    }
}
