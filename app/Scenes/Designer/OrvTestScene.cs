using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;
using GameOrv;

namespace App.Designer;

/// <summary>
/// The adventure game's Lua test harness: the scene file's avatar, shape tool and walker; the canvas
/// with the harness's button list (its names come from the script), a status line and a number that
/// drops and fades; the Lua environment from the packed modules and the script "OrvTest/OrvTestMain".
/// </summary>
public static class OrvTestScene
{
    public const string Name = "OrvTest";

    /// <summary>The script bound to the harness, from the designer module's script folder.</summary>
    public const string Script = "OrvTest/OrvTestMain";

    /// <summary>The name tags over the scene file's objects: the object, what the tag says, where it sits from the object.</summary>
    public static readonly (string Path, string Label, Vector3 Offset)[] Tags =
    [
        ("Avatar", "RoleAvatar: parts on a skin\n1 dress / undress, 2 weapon", new Vector3(0, 4.1f, 0)),
        ("Shape", "GeometryDraw\n3 polygon, 4 circle, 5 sector", new Vector3(0, 0, -3.2f)),
        ("Walker", "RoleMoveBase: 7 walks a square", new Vector3(0, -0.35f, 0)),
    ];

    public static void Build(EngineLoop loop)
    {
        DesignerKit.Begin(Name);
        var world = DesignerKit.OpenSceneFile(Name);
        DesignerKit.MainCamera(new Vector3(0, 4, -12), new Vector3(12, 0, 0), false, 45);
        var canvas = DesignerKit.Canvas();
        DesignerKit.Label(canvas, "Title", "Lua test harness: buttons from the script, digit keys 1 to 7", new Vector2(0, 1), new Vector2(16, -10), new Vector2(900, 36), 22);
        var status = DesignerKit.Label(canvas, "Status", string.Empty, new Vector2(0, 0), new Vector2(16, 12), new Vector2(1200, 30), 18);

        var list = DesignerKit.Rect(canvas, "Buttons", new Vector2(0, 1), new Vector2(16, -56), new Vector2(220, 600));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 6;
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;
        var item = DesignerKit.Button(list, "item", "item", new Vector2(0, 1), Vector2.Zero, null, 220);
        item.SceneObject.SetActive(false);

        var number = DesignerKit.Label(canvas, "Number", "+128", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(200, 60), 40);
        number.Alignment = TextAnchor.MiddleCenter;
        number.Color = new Color(1f, 0.9f, 0.3f, 1f);
        // A dark rim keeps the number readable over the ground while it fades.
        var rim = number.SceneObject.AddComponent<Outline>();
        rim.EffectColor = new Color(0.1f, 0.05f, 0f, 1f);
        rim.EffectDistance = new Vector2(2, -2);
        number.SceneObject.SetActive(false);
        var drop = number.SceneObject.AddComponent<ObjectDropPyhsic>();
        drop.m_v3SpeedIni = new Vector3(40, 260, 0);
        drop.m_v3Gravity = new Vector3(0, -600, 0);
        drop.m_fDuration = 1.2f;
        drop.m_fFadeOutRatio = 0.5f;
        drop.m_textNum = number;

        // What each thing on the ground is, and which buttons work it.
        foreach (var (path, label, offset) in Tags)
        {
            WorldTag.Make(canvas, path + "Tag", label, world?.Transform.Find(path), offset, new Vector2(260, 44), 16).Transform.SetAsFirstSibling();
        }

        var harnessObject = new SceneObject("Harness");
        harnessObject.SetActive(false);
        var harness = harnessObject.AddComponent<OrvTest>();
        harness.parent = list;
        harness.item = item.Transform;
        harness.strAutoBindLuaClass = string.Empty;
        harness.injections = new[]
        {
            Inject("avatar", world?.Transform.Find("Avatar")?.SceneObject),
            Inject("shape", world?.Transform.Find("Shape")?.SceneObject),
            Inject("walker", world?.Transform.Find("Walker")?.SceneObject),
            Inject("number", number.SceneObject),
            Inject("status", status.SceneObject),
            new OrvTest.Injection { type = OrvTest.InjectionType.String, name = "title", m_string = "Adventure test harness" },
            new OrvTest.Injection { type = OrvTest.InjectionType.Float, name = "walkSide", m_float = 3f },
        };
        harnessObject.SetActive(true);

        DesignerKit.StartLua();
        try
        {
            harness.BindLuaScript(Script);
        }
        catch (LuaScriptException ex)
        {
            Log.Error("Scene " + Name + ": the script " + Script + " failed: " + ex.Message + "; the harness has no buttons");
            status.text = "The script " + Script + " failed; see the log";
        }
        if (harness.GetLuaTable() is null && status.text.Length == 0)
        {
            Log.Error("Scene " + Name + ": the script " + Script + " is missing or gave no table; the harness has no buttons");
            status.text = "The script " + Script + " is missing; see the log";
        }
    }

    private static OrvTest.Injection Inject(string name, SceneObject? obj)
    {
        if (obj is null) Log.Error("Scene " + Name + ": nothing to inject as " + name);
        return new OrvTest.Injection { type = OrvTest.InjectionType.SceneObject, name = name, m_gameObject = obj };
    }
}
