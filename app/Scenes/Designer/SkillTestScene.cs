using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace App.Designer;

/// <summary>
/// The skill test: the scene file's role spawner with three skills and a sword bound to the hand, the
/// dummy "目标", a flip-book flag; the canvas "Canvas" with the three skill buttons (keys 1, 2 and 3
/// press them too) and a line that says which skill is blocking and how often the dummy was hit.
/// </summary>
public static class SkillTestScene
{
    public const string Name = "SkillTest";

    public static void Build(EngineLoop loop)
    {
        DesignerKit.Begin(Name);
        var world = DesignerKit.OpenSceneFile(Name);
        DesignerKit.MainCamera(new Vector3(0, 2.2f, -9), new Vector3(6, 0, 0), false, 45);
        var canvas = DesignerKit.Canvas("Canvas");
        DesignerKit.Label(canvas, "Title", "Skill test: press a skill (or 1, 2, 3)", new Vector2(0, 1), new Vector2(16, -10), new Vector2(800, 36), 24);
        string[] labels = { "Skill 1 (slash)", "Skill 2 (orb)", "Skill 3 (quick orb)" };
        for (int i = 0; i < 3; i++)
        {
            DesignerKit.Button(canvas, "Skill" + (i + 1) + "Button", labels[i], new Vector2(0.5f, 0), new Vector2(-240 + 240 * i, 30), null, 220);
        }
        var status = DesignerKit.Label(canvas, "Status", string.Empty, new Vector2(0, 1), new Vector2(16, -50), new Vector2(900, 30), 18);
        var panel = canvas.SceneObject.AddComponent<SkillTestPanel>();
        panel.m_status = status;
        panel.m_skills = world?.GetComponentInChildren<BossTestSkill>(true);
        panel.m_target = world?.GetComponentInChildren<BossTestSkillTarget>(true);
        if (panel.m_skills is null) Log.Error("Scene " + Name + ": the scene file has no BossTestSkill; the skill buttons do nothing");

        if (world?.Transform.Find("Flag") is { } flag && flag.GetComponent<Boss2DAnimation>() is { } flip)
        {
            flip.sr = flag.GetComponent<SpriteRenderer>();
            var frames = new List<Sprite>();
            for (int i = 0; i < 4; i++)
            {
                if (DesignerKit.Picture("MainGame/Art/Designer/flip_" + i.ToString(CultureInfo.InvariantCulture), 40, 0.2f, 0f) is { } s) frames.Add(s);
            }
            flip.sprites = frames.ToArray();
        }
    }
}

/// <summary>The skill test's read-out and keys: 1 to 3 use the skills, the status line shows the block and the hits.</summary>
public class SkillTestPanel : Behaviour
{
    public BossTestSkill? m_skills;
    public BossTestSkillTarget? m_target;
    public Text? m_status;

    protected override void Update()
    {
        if (m_skills is not { IsAlive: true } s) return;
        if (Input.GetKeyDown(KeyCode.Alpha1)) s.OnClickSkill1();
        if (Input.GetKeyDown(KeyCode.Alpha2)) s.OnClickSkill2();
        if (Input.GetKeyDown(KeyCode.Alpha3)) s.OnClickSkill3();
        if (m_status is not { IsAlive: true } t) return;
        float left = s.skillCD - Time.GameTime;
        string block = left > 0 ? "skills blocked for " + left.ToString("F1", CultureInfo.InvariantCulture) + " s" : "ready";
        int hits = m_target is { IsAlive: true } d ? d.HitCount : 0;
        t.text = block + "; dummy hit " + hits.ToString(CultureInfo.InvariantCulture) + " times; bullets in flight " + s.bullets.Count.ToString(CultureInfo.InvariantCulture);
    }
}
