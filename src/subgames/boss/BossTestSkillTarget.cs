/*
 * Start spawns the visible dummy, and BossTestSkill then drives it from outside: it aims bullets
 * at GetHitPos and calls BeHit when a hit lands. BeHit counts the hit, triggers the animation and
 * starts a routine that owns the effect until it is destroyed. Each hit has its own routine, so
 * effects of quick hits overlap.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Kelto;

/// <summary>The dummy of the skill test scene: plays its hit animation and shows the skill's hit effect for 3 seconds.</summary>
public class BossTestSkillTarget : Behaviour
{
    private const float EffectLife = 3f;

    public SceneObject? rolePrefab;
    public RuntimeAnimatorController? roleAnim;
    public Animator? roleAnimator;

    /// <summary>The spawned dummy.</summary>
    public SceneObject? Role { get; private set; }

    /// <summary>How many hits it took (a read-out for the scene).</summary>
    public int HitCount { get; private set; }

    protected override void Start()
    {
        if (rolePrefab == null) return;
        Role = BossTestSkill.Spawn(Instantiate(rolePrefab, Transform.Position, Transform.Rotation));
        roleAnimator = Role.GetComponentInChildren<Animator>(true);
        if (roleAnimator != null)
        {
            roleAnimator.RuntimeAnimatorController = roleAnim;
            roleAnimator.SetBool("isMoving", false);
        }
    }

    /// <summary>
    /// Falls back to this object's own transform while no dummy is spawned, so aiming and effects
    /// work even without a role template.
    /// </summary>
    private Transform Body => Role != null ? Role.Transform : Transform;

    public Vector3 GetHitPos() => Body.Position + Vector3.UnitY;

    public void BeHit(BossTestSkill.Skill skill)
    {
        HitCount++;
        SetAnimTrigger("behit");
        // The empty bone name selects the unattached placement one unit above the body, the point
        // bullets aim at.
        PlayEffect(skill.hitPrefab, string.Empty);
    }

    public void SetAnimTrigger(string name)
    {
        if (roleAnimator != null) roleAnimator.SetTrigger(name);
    }

    public void PlayEffect(SceneObject? prefab, string bone) => StartRoutine(_PlayEffect(prefab, bone));

    private IEnumerator _PlayEffect(SceneObject? prefab, string bone)
    {
        if (prefab == null) yield break;
        SceneObject effect;
        if (string.IsNullOrEmpty(bone))
        {
            // Placed in the world, so the effect stays where the hit landed even if the dummy
            // moves.
            effect = BossTestSkill.Spawn(Instantiate(prefab, Body.Position + Vector3.UnitY, Body.Rotation));
        }
        else
        {
            effect = BossTestSkill.Spawn(Instantiate(prefab, VendiUtil.FindTransform(Body, bone) ?? Body));
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.Transform.LocalRotation = Quaternion.Identity;
            effect.Transform.LocalScale = Vector3.One;
        }
        yield return new WaitForSeconds(EffectLife);
        Destroy(effect);
    }
}
