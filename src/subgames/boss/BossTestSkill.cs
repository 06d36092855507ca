/*
 * Start builds the scene in order: role, weapons, resting animation state, buttons, target. A
 * click passes through UseSkillAt to UseSkill, which checks the blocking time, fires the animation
 * triggers and starts two independent routines, one for the cast effect and one for the hit. The
 * hit routine either calls BeHit on the target directly or adds a Bullet to the shared list, which
 * Update then flies to its end. Role and target are checked again after the start delays, because
 * either may have gone in the meantime.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Kelto;

/// <summary>
/// Skill test scene: spawns the role with its weapons, binds the buttons "Skill1Button" to
/// "Skill3Button" under "Canvas" to the first three skills, and plays each skill's animation, cast
/// effect, hit delay and homing bullet on the dummy "目标". Timings are in frames of 1/30 s.
/// </summary>
public class BossTestSkill : Behaviour
{
    private const float FramesPerSecond = 30f;
    private const float EffectLife = 5f;

    [Serializable]
    public class Weapon
    {
        public SceneObject? prefab;
        public string bindBone = string.Empty;
    }

    [Serializable]
    public class Skill
    {
        public int yingZhiByFrame;
        public string animName = "attack1";
        public SceneObject? singEffectPrefab;
        public string singEffectBindBone = string.Empty;
        public int delayPlaySingEffectByFrame;
        public SceneObject? hitPrefab;
        public int delayHitByFrame = 10;
        public SceneObject? bulletPrefab;
        public string bulletShootBone = string.Empty;
        public float bulletSpeed = 10f;
    }

    /// <summary>
    /// State of one bullet in flight. It is created by _HitTarget, advanced by Update, and dropped
    /// from the list once it has hit or its object is gone.
    /// </summary>
    public class Bullet
    {
        public SceneObject o = null!;
        public Skill skill = null!;
        /// <summary>
        /// Distance from the launch point to the target's hit point, measured once at launch and
        /// not updated when the target moves.
        /// </summary>
        public float dist;
        public Vector3 shootStartPos;

        /// <summary>Length of the path flown so far.</summary>
        public float flown;
    }

    public SceneObject? rolePrefab;
    public RuntimeAnimatorController? roleAnim;
    public Skill[] skills = Array.Empty<Skill>();
    public Weapon[] weapons = Array.Empty<Weapon>();
    /// <summary>
    /// The game time until which new skills are refused: a moment on the Time.GameTime clock, not a
    /// remaining duration. All skills share it.
    /// </summary>
    public float skillCD;
    public Animator? roleAnimator;
    public List<Animator> weaponAnimators = new();
    public BossTestSkillTarget? target;
    public List<Bullet> bullets = new();
    // The bullets that ended this frame, kept so that a frame allocates no list.
    private readonly List<Bullet> m_done = new();

    /// <summary>The spawned role.</summary>
    public SceneObject? Role { get; private set; }

    protected override void Start()
    {
        if (rolePrefab == null)
        {
            Log.Error("BossTestSkill.Start: no role template");
            return;
        }
        Role = Spawn(Instantiate(rolePrefab, Transform.Position, Transform.Rotation));
        roleAnimator = Role.GetComponentInChildren<Animator>(true);
        if (roleAnimator != null) roleAnimator.RuntimeAnimatorController = roleAnim;

        foreach (var weapon in weapons)
        {
            if (weapon?.prefab == null) continue;
            var bone = VendiUtil.FindTransform(Role.Transform, weapon.bindBone);
            // An unknown bone name falls back to the role's root, so the weapon still appears,
            // though not in the hand.
            var w = Spawn(Instantiate(weapon.prefab, bone ?? Role.Transform));
            w.Transform.LocalPosition = Vector3.Zero;
            w.Transform.LocalRotation = Quaternion.Identity;
            w.Transform.LocalScale = Vector3.One;
            var anim = w.GetComponentInChildren<Animator>(true);
            if (anim != null) weaponAnimators.Add(anim);
        }
        // Has to follow the weapon loop, since SetAnimBool reaches only the animators collected by
        // then.
        SetAnimBool("isMoving", false);

        var canvas = SceneObject.Find("Canvas");
        if (canvas != null)
        {
            Bind(canvas.Transform, "Skill1Button", OnClickSkill1);
            Bind(canvas.Transform, "Skill2Button", OnClickSkill2);
            Bind(canvas.Transform, "Skill3Button", OnClickSkill3);
        }

        target = SceneObject.Find("目标")?.GetComponent<BossTestSkillTarget>();
        if (target != null)
        {
            var t = target.Transform.Position;
            var r = Role.Transform.Position;
            // The height difference is dropped so that the role turns only around the vertical
            // axis and does not tilt. If both stand on the same spot there is no direction to look
            // along, and the rotation is kept.
            var flat = new Vector3(t.X - r.X, 0f, t.Z - r.Z);
            if (flat.LengthSquared() > 0f) Role.Transform.Rotation = Mathx.LookRotation(flat, Vector3.UnitY);
        }
    }

    /// <summary>A spawned copy is live even when its template is kept inactive.</summary>
    internal static SceneObject Spawn(SceneObject copy)
    {
        copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// An effect at <paramref name="body"/>'s position + <paramref name="offset"/> with its rotation
    /// (no bone name), or under the named bone with no local offset, rotation or scale.
    /// </summary>
    internal static SceneObject SpawnEffect(SceneObject prefab, Transform body, string bone, Vector3 offset)
    {
        // Without a bone the effect is placed in the world and does not follow the body; with one
        // it becomes a child and moves along. The offset is used only in the first case.
        if (string.IsNullOrEmpty(bone)) return Spawn(Instantiate(prefab, body.Position + offset, body.Rotation));
        var effect = Spawn(Instantiate(prefab, VendiUtil.FindTransform(body, bone) ?? body));
        effect.Transform.LocalPosition = Vector3.Zero;
        effect.Transform.LocalRotation = Quaternion.Identity;
        effect.Transform.LocalScale = Vector3.One;
        return effect;
    }

    private static void Bind(Transform canvas, string name, Action click)
    {
        var button = VendiUtil.FindTransform(canvas, name)?.GetComponent<Button>();
        // A missing object or one without a Button is skipped silently, so a canvas may carry
        // fewer than three buttons.
        button?.onClick.AddListener(click);
    }

    public void OnClickSkill1() => UseSkillAt(0);

    public void OnClickSkill2() => UseSkillAt(1);

    public void OnClickSkill3() => UseSkillAt(2);

    private void UseSkillAt(int index)
    {
        // A button without a matching entry does nothing: with two skills, the third button has no
        // effect.
        if (index < skills.Length && skills[index] != null) UseSkill(skills[index]);
    }

    /// <summary>Plays the skill unless the last one still blocks.</summary>
    public void UseSkill(Skill skill)
    {
        if (skillCD > Time.GameTime) return;
        // The block starts at the click and covers yingZhiByFrame only, not the hit delay or the
        // bullet's flight: 15 frames block for 0.5 s. A skill with 0 frames can be used again at
        // once.
        skillCD = Time.GameTime + skill.yingZhiByFrame / FramesPerSecond;
        SetAnimTrigger(skill.animName);
        PlayEffect(skill.singEffectPrefab, skill.delayPlaySingEffectByFrame, skill.singEffectBindBone);
        HitTarget(skill);
    }

    public void SetAnimTrigger(string name)
    {
        if (roleAnimator != null) roleAnimator.SetTrigger(name);
        foreach (var a in weaponAnimators) if (a != null) a.SetTrigger(name);
    }

    public void SetAnimBool(string name, bool value)
    {
        if (roleAnimator != null) roleAnimator.SetBool(name, value);
        foreach (var a in weaponAnimators) if (a != null) a.SetBool(name, value);
    }

    public void PlayEffect(SceneObject? prefab, int delayFrames, string bone) => StartRoutine(_PlayEffect(prefab, delayFrames, bone));

    private IEnumerator _PlayEffect(SceneObject? prefab, int delayFrames, string bone)
    {
        // A delay of zero or less skips the wait; 6 frames wait 0.2 s.
        if (delayFrames > 0) yield return new WaitForSeconds(delayFrames / FramesPerSecond);
        if (prefab == null || Role == null) yield break;
        var effect = SpawnEffect(prefab, Role.Transform, bone, Vector3.Zero);
        yield return new WaitForSeconds(EffectLife);
        Destroy(effect);
    }

    public void HitTarget(Skill skill) => StartRoutine(_HitTarget(skill));

    private IEnumerator _HitTarget(Skill skill)
    {
        // Counted from the click, like the cast effect's delay; the default of 10 frames is about
        // 0.33 s.
        if (skill.delayHitByFrame > 0) yield return new WaitForSeconds(skill.delayHitByFrame / FramesPerSecond);
        if (target == null || Role == null) yield break;
        // A skill without a bullet hits at once after the delay, whatever the distance to the
        // target.
        if (skill.bulletPrefab == null)
        {
            target.BeHit(skill);
            yield break;
        }
        // With no bone named, the bullet starts one unit above the role's origin, the same height
        // GetHitPos uses on the target. An unknown bone starts it at the origin itself.
        var from = string.IsNullOrEmpty(skill.bulletShootBone)
            ? Role.Transform.Position + Vector3.UnitY
            : (VendiUtil.FindTransform(Role.Transform, skill.bulletShootBone) ?? Role.Transform).Position;
        var o = Spawn(Instantiate(skill.bulletPrefab, from, Quaternion.Identity));
        bullets.Add(new Bullet { o = o, skill = skill, dist = Vector3.Distance(from, target.GetHitPos()), shootStartPos = from });
    }

    protected override void Update()
    {
        // Without a target the bullets are neither moved nor removed; they stay in the list.
        if (bullets.Count == 0 || target == null) return;
        var done = m_done;
        done.Clear();
        foreach (var bullet in bullets)
        {
            // The object was destroyed elsewhere, so the entry is dropped without a hit.
            if (bullet.o == null)
            {
                done.Add(bullet);
                continue;
            }
            var t = bullet.o.Transform;
            // Aimed anew each frame, which makes the bullet follow a moving target.
            var d = target.GetHitPos() - t.Position;
            // On the target itself it flies on the way it faces.
            var dir = d.LengthSquared() > 0f ? Mathx.Normalize(d) : t.Forward;
            t.Rotation = Mathx.LookRotation(dir, Vector3.UnitY);
            // With speed 10 and frames of 1/30 s a step is about 0.33 units, so a target 5 units
            // away is hit after about 15 frames.
            float step = bullet.skill.bulletSpeed * Time.DeltaTime;
            t.Position += dir * step;
            bullet.flown += step;
            // A target that came closer would keep the bullet circling it for ever: the path flown counts too.
            if (Vector3.Distance(t.Position, bullet.shootStartPos) >= bullet.dist || bullet.flown >= bullet.dist)
            {
                target.BeHit(bullet.skill);
                Destroy(bullet.o);
                done.Add(bullet);
            }
        }
        // Removal waits until the loop is over, because changing the list while foreach walks it
        // would throw.
        foreach (var b in done) bullets.Remove(b);
    }
}
