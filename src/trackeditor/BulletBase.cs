/*
 * Carries one shot from the shooter to its target and back into the pool. ShotTarget activates the
 * object and starts the tween, whose trigger calls FuncOnGameTweenFinish. That swaps the bullet
 * picture for the net, lets the target react and starts a routine that deactivates the object
 * after the wait. The active flag of the object is the only record of whether the bullet is in
 * use.
 */
using System.Collections;
using System.Numerics;
using Engine;
using GameBase.GameTools;

namespace FishTrack;

/// <summary>
/// A pooled test bullet of the track editor: flies at 15 units per second to a role, then shows
/// its net for a second and plays the role's hit or death; it is free again while its object is
/// inactive.
/// </summary>
public class BulletBase : Behaviour
{
    public TweenToTargetScrip? m_tweenToTarget;
    public SceneObject? m_objBullet;
    public SceneObject? m_objEffectNet;
    public RoleBase? m_fromRole;
    public RoleBase? m_targetRole;
    /// <summary>
    /// Read at impact and not reset here, so the caller sets it for each shot, before ShotTarget.
    /// </summary>
    public bool m_bDie;

    private static readonly WaitForSeconds s_netTime = new(1f);

    protected override void Awake()
    {
        m_tweenToTarget = SceneObject.AddComponent<TweenToTargetScrip>();
        m_tweenToTarget.Enabled = false;
        m_tweenToTarget.v3ForwardRotaCtr = new Vector3(1f, 1f, 0f);
        m_tweenToTarget.fTriggerDis = 0.5f;
        m_tweenToTarget.m_funcOnGameTweenTrigger = FuncOnGameTweenFinish;
    }

    public void Init(SceneObject? objBullet, SceneObject? objEffectNet)
    {
        m_objBullet = objBullet;
        m_objEffectNet = objEffectNet;
        // Either picture may be null when its prefab did not load; the shot then runs without it,
        // which is why later uses have a null check.
        if (objBullet is not null)
        {
            objBullet.Transform.SetParent(Transform, false);
            objBullet.Transform.LocalPosition = Vector3.Zero;
            objBullet.Transform.LocalRotation = Quaternion.Identity;
            objBullet.SetActive(false);
        }
        if (objEffectNet is not null)
        {
            objEffectNet.Transform.SetParent(Transform, false);
            objEffectNet.Transform.LocalPosition = Vector3.Zero;
            objEffectNet.SetActive(false);
        }
    }

    public void ShotTarget(RoleBase fromRole, RoleBase targetRole, Vector3 targetOffPos, Vector3 v3FromPos, Vector3 v3SlerpCenter)
    {
        // Activation comes first: from here on IsFree is false, and m_tweenToTarget, which Awake
        // fills, is read only afterwards.
        SceneObject.SetActive(true);
        m_objBullet?.SetActive(true);
        m_objEffectNet?.SetActive(false);
        m_fromRole = fromRole;
        m_targetRole = targetRole;
        Transform.Position = v3FromPos;
        var fly = m_tweenToTarget;
        if (fly is null || !fly.IsAlive) return;
        fly.Enabled = true;
        fly.goTarget = targetRole.SceneObject;
        fly.targetOffPos = targetOffPos;
        fly.fMoveSpeed = 15f;
        fly.slerpCenter = v3SlerpCenter;
        fly.bLookForward = true;
        // Started last, once target, offset and speed of this shot have replaced those of the
        // previous one.
        fly.BeginTween();
    }

    public bool IsFree() => !SceneObject.ActiveSelf;

    /// <summary>The flight came within half a unit of the target point.</summary>
    public void FuncOnGameTweenFinish(SceneObject obj)
    {
        if (m_tweenToTarget is not null && m_tweenToTarget.IsAlive)
        {
            m_tweenToTarget.StopTween();
            m_tweenToTarget.Enabled = false;
        }
        m_objBullet?.SetActive(false);
        m_objEffectNet?.SetActive(true);
        // The target may have been destroyed during the flight. The net is still shown and the
        // routine still started, so the bullet becomes free either way.
        if (m_targetRole is not null && m_targetRole.IsAlive)
        {
            m_targetRole.PlayHitEff();
            if (m_bDie) m_targetRole.PlayDieAnim();
            else m_targetRole.PlayBeHitAnim();
        }
        StartRoutine(OnEffectNetEnd());
    }

    private IEnumerator OnEffectNetEnd()
    {
        yield return s_netTime;
        OnBulletEnd();
    }

    public void OnBulletEnd() => SceneObject.SetActive(false);
}
