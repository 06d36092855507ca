using LuvoTool;

namespace GameBase;

/// <summary>
/// Lays a content folder of modules out as the script loader reads it from resource modules: every
/// "name.lua" becomes "name.bytes", each byte XORed with the script table. Run before packing.
/// </summary>
public static class LuaScriptAssets
{
    /// <summary>Copies <paramref name="contentDir"/> to <paramref name="stageDir"/>, storing each script in its module form.</summary>
    public static void StageModules(string contentDir, string stageDir)
    {
        var key = LuaEnvHelper.g_bEncrySriptKey;
        foreach (var file in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(stageDir, Path.GetRelativePath(contentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (!file.EndsWith(".lua", StringComparison.Ordinal))
            {
                File.Copy(file, target, true);
                continue;
            }
            var bytes = File.ReadAllBytes(file);
            for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key[i % key.Length];
            File.WriteAllBytes(Path.ChangeExtension(target, ".bytes"), bytes);
        }
    }
}
