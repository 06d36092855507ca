using App.Designer;
using Engine;

namespace App.Tests.Designer;

/// <summary>Scenes whose content is broken or missing: a clear log line, and the scene opens with what it has.</summary>
public sealed class BrokenSceneContentTests
{
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // scene, staged file, what it becomes ("" deletes it), the log line's start
        { "TrackEditor", "Designer/Scenes/TrackEditor.prefab", "{ \"name\": \"TrackEditor\", \"children\": 7 }", "Scene TrackEditor: the scene file Designer/Scenes/TrackEditor is missing or broken" },
        { "SkillTest", "Designer/Scenes/SkillTest.prefab", "", "Scene SkillTest: the scene file Designer/Scenes/SkillTest is missing or broken" },
        { "BossMap", "Designer/Scenes/BossMap.prefab", "{\"name\": \"BossMap\", \"components\": [{\"type\": \"NoSuchThing\"}]}", "Scene BossMap: the scene file" },
        { "OrvTest", "Designer/LuaScript/OrvTest/OrvTestMain.bytes", "return {", "Scene OrvTest: the script OrvTest/OrvTestMain failed" },
        { "TrackEditor", "MainGame/Effects/Shot/shot_hero_001.prefab", "", "LoadAsset error:MainGame/Effects/Shot/shot_hero_001" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSceneOpensAndSaysWhatIsWrong(string scene, string file, string content, string logLine)
    {
        using var logs = new LogCapture();
        using var w = new DesignerWorld(stage =>
        {
            string path = Path.Combine(stage, file);
            if (content.Length == 0)
            {
                File.Delete(path);
                return;
            }
            // Scripts are staged scrambled, as the module build stores them.
            var bytes = System.Text.Encoding.UTF8.GetBytes(content);
            if (file.EndsWith(".bytes", StringComparison.Ordinal))
            {
                var key = LuvoTool.LuaEnvHelper.g_bEncrySriptKey;
                for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key[i % key.Length];
            }
            File.WriteAllBytes(path, bytes);
        });
        SceneCatalog.Find(scene)!.Build(w.Loop);
        w.Step(3);
        if (scene == "TrackEditor" && file.Contains("shot_hero", StringComparison.Ordinal))
        {
            // The missing bullet shows when the hero shoots.
            w.ClickUi("BtnOpenRole");
            w.ClickUi("BtnPutMonster");
            w.ClickUi("BtnShot");
        }
        Assert.Contains(logs.Messages(LogType.Error), m => m.StartsWith(logLine, StringComparison.Ordinal));
        // What the code builds is there: the camera and the canvas.
        Assert.NotNull(Camera.Main);
        Assert.NotEmpty(EngineObject.FindObjectsOfType<Engine.UI.Canvas>());
        w.Step(10);
    }
}
