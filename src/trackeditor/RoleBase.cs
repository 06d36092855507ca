/*
 * Gives a scene object walking, clip playback, facing and a hit flash. Awake finds the body and
 * adds the mover and render control if missing; DoMoveToTarget then starts the mover and the run
 * clip, and the mover's end event brings the role back to idle. Clip requests go through
 * PlayAnimState, which serves both the animator and the legacy component. Update counts down a
 * legacy one-shot clip to return to idle, and turns the role towards m_transLookAt.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using GameOrv;


namespace FishTrack;

/// <summary>
/// A test role of the track editor: the hero or a monster of the room. It walks with its mover,
/// plays its clips (animator states, or legacy clips when there is no animator), keeps facing a
/// transform when asked, and flashes red when hit.
/// </summary>
public class RoleBase : Behaviour
{
    public SceneObject? m_goBody;
    public Animator? m_animator;
    public Animation? m_animation;
    public RoleMoveBase? m_roleMove;
    public RanderControl? m_scripRanderCtr;
    public Vector3 m_v3BodyBoxCenter;
    public float fSpeed = 1f;
    public float fSpeedDef = 1f;
    public string strRunAnim = "run";
    public string strIdieAnim = "idle";
    public string strDieAnim = "die";
    public string strHitAnim = "hit";
    public string strAttackAnim = string.Empty;
    /// <summary>
    /// Seconds left of a legacy one-shot clip. Zero or less means that no countdown is running;
    /// looping clips set it to -1.
    /// </summary>
    public float m_fCurAnimTime;
    public Transform? m_transLookAt;
    public string m_strCurAnimName = string.Empty;

    protected override void Awake()
    {
        m_animator = GetComponentInChildren<Animator>(true);
        if (m_animator is not null)
        {
            m_goBody = m_animator.SceneObject;
        }
        else
        {
            // Searched only when there is no animator, so Awake fills at most one of the two
            // fields.
            m_animation = GetComponentInChildren<Animation>(true);
            if (m_animation is not null) m_goBody = m_animation.SceneObject;
        }
        var box = m_goBody?.GetComponent<BoxCollider>();
        // Without a body or a box collider the centre falls back to (1, 1, 1). LayerRole passes it
        // on as the aiming offset for bullets.
        m_v3BodyBoxCenter = box is not null ? box.Center : Vector3.One;
        m_roleMove = AddMissComponent<RoleMoveBase>();
        m_roleMove.m_funMoveEvent += RoleMoveEvent;
        m_scripRanderCtr = AddMissComponent<RanderControl>();
    }

    protected override void OnDestroy()
    {
        // Undoes the subscription made in Awake, so the mover does not keep calling a destroyed
        // role.
        if (m_roleMove is not null) m_roleMove.m_funMoveEvent -= RoleMoveEvent;
        base.OnDestroy();
    }

    /// <summary>The object's component of type <typeparamref name="T"/>, added when missing.</summary>
    public T AddMissComponent<T>() where T : Component => GetComponent<T>() ?? SceneObject.AddComponent<T>();

    public void RoleMoveEvent(LuaTableRef? tbSelf, string strkey, int iData)
    {
        if (strkey != "OnRoleMoveEnd") return;
        // A legacy role needs its idle clip started by hand. With an animator, clearing "isMove"
        // leaves the change of state to the animator.
        if (m_animation is not null && m_animator is null) PlayIdieAnim();
        else SetAnimBool("isMove", false);
    }

    public void DoMoveToTarget(Vector3 v3Target)
    {
        // Dropped first, or Update would keep turning the walking role towards its old look
        // target.
        CleanLookAt();
        if (m_roleMove is null) return;
        m_roleMove.StartMove(v3Target, true);
        m_roleMove.SetSpeed(fSpeed);
        PlayRunAnim();
    }

    public void StopMove()
    {
        m_roleMove?.StopMove();
        PlayIdieAnim();
    }

    public void LookAt(Transform? trans)
    {
        // Looking at itself gives no direction, so the request is ignored and the earlier target
        // kept. Null clears the target.
        if (trans is not null && ReferenceEquals(trans, Transform)) return;
        m_transLookAt = trans;
    }

    /// <summary>Turns about the vertical axis to face the point; heights are ignored.</summary>
    public void LookAtTarget(Vector3 v3Target)
    {
        var from = Transform.Position;
        var flat = new Vector3(v3Target.X - from.X, 0f, v3Target.Z - from.Z);
        // A point closer than about a millionth of a unit on the ground plane gives no usable
        // direction, so the rotation stays.
        if (flat.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Mathx.LookRotation(flat, Vector3.UnitY);
    }

    public void CleanLookAt() => m_transLookAt = null;

    public Transform? GetLookAt() => m_transLookAt;

    public void PlayAnimState(int iLayer, string strStateName, float fStartTime, float fSpeed, bool bLoop)
    {
        if (m_animator is not null && m_animator.IsAlive && m_animator.Avatar is not null)
        {
            // A start time from 0 to 1 is passed to the animator; a value outside that range plays
            // the state without one.
            if (fStartTime >= 0f && fStartTime <= 1f) m_animator.Play(strStateName, iLayer, fStartTime);
            else m_animator.Play(strStateName, iLayer);
            m_animator.Speed = fSpeed;
        }
        // An unknown clip name leaves the running clip, its countdown and m_strCurAnimName
        // untouched.
        if (m_animation is not null && m_animation.IsAlive && m_animation[strStateName] is { } state)
        {
            if (fStartTime == 0f) m_animation.Rewind(strStateName);
            state.Speed = fSpeed;
            if (bLoop)
            {
                state.WrapMode = WrapMode.Loop;
                m_fCurAnimTime = -1f;
            }
            else
            {
                // The countdown takes the clip's plain length. PlayDieAnim, PlayBeHitAnim and
                // LayerRole pass speed 1, so length and playing time agree.
                m_fCurAnimTime = state.Length;
            }
            // Stopped first so that a second hit during the hit clip starts it again from the
            // beginning.
            if (m_animation.IsPlaying(strStateName)) m_animation.Stop(strStateName);
            m_animation.Play(strStateName);
            m_strCurAnimName = strStateName;
        }
    }

    public void PlayIdieAnim() => PlayAnimState(0, strIdieAnim, 0f, 1f, true);

    public void PlayRunAnim()
    {
        // Scales the steps to the walking speed: fSpeed 3 with fSpeedDef 1.5 plays at rate 2. A
        // zero fSpeedDef gives rate 1 and avoids the division.
        PlayAnimState(0, strRunAnim, 0f, fSpeedDef != 0f ? fSpeed / fSpeedDef : 1f, true);
        SetAnimBool("isMove", true);
    }

    public bool PlayAttackAnim()
    {
        // An attack already playing is not restarted, and false tells the caller so.
        if (IsAnimStates(strAttackAnim)) return false;
        PlayAnimState(0, strAttackAnim, 0f, 1f, true);
        return true;
    }

    public void PlayDieAnim() => PlayAnimState(0, strDieAnim, 0f, 1f, false);

    public void PlayBeHitAnim() => PlayAnimState(0, strHitAnim, 0f, 1f, false);

    /// <summary>A red flash that fades out in half a second.</summary>
    public void PlayHitEff()
    {
        if (m_scripRanderCtr is null || !m_scripRanderCtr.IsAlive) return;
        m_scripRanderCtr.ColorTween("_Hit_Color", new Color(1f, 0.38f, 0.38f, 1f), new Color(1f, 1f, 1f, 1f), false, 0.5f, 0f);
    }

    public bool IsAnimStates(string strAnimName)
    {
        if (m_animator is not null && m_animator.IsAlive) return m_animator.GetCurrentAnimatorStateInfo(0).IsName(strAnimName);
        if (m_animation is not null && m_animation.IsAlive) return m_animation.IsPlaying(strAnimName);
        return false;
    }

    public void SetAnimBool(string strKey, bool value)
    {
        if (m_animator is not null && m_animator.IsAlive) m_animator.SetBool(strKey, value);
    }

    public void SetAnimEnabled(bool isEnabled)
    {
        if (m_animator is not null && m_animator.IsAlive && m_animator.Avatar is not null) m_animator.Enabled = isEnabled;
        if (m_animation is not null && m_animation.IsAlive) m_animation.Enabled = isEnabled;
    }

    public void SetAnimSpeed(float fSpeed)
    {
        if (m_animator is not null && m_animator.IsAlive) m_animator.Speed = fSpeed;
        // Affects only the legacy clip last started through PlayAnimState, the one named in
        // m_strCurAnimName.
        if (m_animation is not null && m_animation.IsAlive && m_animation[m_strCurAnimName] is { } state) state.Speed = fSpeed;
    }

    protected override void Update()
    {
        if (m_fCurAnimTime > 0f)
        {
            m_fCurAnimTime -= Time.DeltaTime;
            // Fires once per clip: 0.5 seconds at 0.2 per frame runs 0.3, 0.1, -0.1, and the outer
            // test then fails until another one-shot starts.
            if (m_fCurAnimTime <= 0f) OnAnimEnd();
        }
        // Repeated each frame to follow a moving target. It aims at the target itself, while
        // LookAtTarget ignores heights.
        if (m_transLookAt is not null && m_transLookAt.IsAlive) Transform.LookAt(m_transLookAt, Vector3.UnitY);
    }

    private void OnAnimEnd()
    {
        // A finished death clip must not lead back to idle, or the dead role would stand up again.
        if (m_strCurAnimName == strIdieAnim || m_strCurAnimName == strDieAnim) return;
        PlayIdieAnim();
    }
}
