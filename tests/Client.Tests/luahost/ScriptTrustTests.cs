/*
 * Checks that a script is accepted or refused according to the bundle it comes from. Each test
 * starts from InstallSigned, spoils or replaces that install, and then asks either ScriptTrust
 * directly or the Lua loader that depends on it. The public key, the asset map, the signature
 * cache and the loader hooks are static state, so the constructor sets up what the tests need and
 * Dispose or a finally block puts it back.
 */
using System.Text;
using Client.Tests.common.update;
using Common.Util;
using Engine;
using LuvoTool;
using Packer;

namespace Client.Tests.luahost;

/// <summary>Which bundles scripts may run from: the packaged install, or downloaded files a verified list vouches for.</summary>
public class ScriptTrustTests : UpdateLoopTest
{
    private const string Script = "MainGame/LuaScript/Main.bytes";
    private const string Bundle = "maingame/scripts.ab";

    private static string LocalModule => PlatformAPI.GetAssetDownPath() + "maingame/";

    public ScriptTrustTests()
    {
        TestShared.TestModuleKey.WritePublicKey(PlatformAPI.GetStreamAssetsPath());
        // Maps the script to its bundle, which is how a script name leads to the file whose hash
        // is checked.
        ABResources.GetInstance().m_dicAssetMap["maingame"] = new Dictionary<string, string> { [Script] = Bundle };
        // Cleared here and in Dispose, because a verdict cached by one test could otherwise answer
        // for another test's files.
        ModuleSignature.ClearCache();
    }

    public override void Dispose()
    {
        ABResources.GetInstance().m_dicAssetMap.Remove("maingame");
        ModuleSignature.AllowUnsignedOverride = null;
        ModuleSignature.ClearCache();
        base.Dispose();
    }

    /// <summary>A local module holding the bundle, listed and signed as the packer does.</summary>
    private static void InstallSigned()
    {
        Directory.CreateDirectory(LocalModule);
        File.WriteAllText(LocalModule + "scripts.ab", "bundle bytes");
        // The last field is the bundle's size: "bundle bytes" is 12 bytes long. Bundle and list
        // must both be written before SignModule runs, as it signs what is in the folder.
        File.WriteAllText(LocalModule + "files.dat", "scripts.ab\t1\t12\n");
        ModuleSigner.SignModule(LocalModule, "maingame", TestShared.TestModuleKey.Private);
    }

    public static TheoryData<string, string?> Cases => new()
    {
        { "downloaded and verified", null },
        { "changed after it was installed", "does not have the SHA-256 of the signed list" },
        { "signature removed", "has no signed list" },
        { "signed by another key", "does not verify" },
        { "only in the packaged install", null },
        { "unsigned, development setting on", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_script_runs_only_from_a_trusted_bundle(string setup, string? refusal)
    {
        InstallSigned();
        switch (setup)
        {
            // The list and its signature stay valid; only the bundle's own hash no longer matches.
            case "changed after it was installed": File.AppendAllText(LocalModule + "scripts.ab", "!"); break;
            case "signature removed": File.Delete(LocalModule + "files.dat.sig"); break;
            case "signed by another key":
            {
                // Signs the same files again with a fresh key, so the signature is well formed but
                // does not match the public key written by the constructor.
                using var rogue = System.Security.Cryptography.RSA.Create(2048);
                ModuleSigner.SignModule(LocalModule, "maingame", rogue);
                break;
            }
            case "only in the packaged install":
                // With the downloaded module gone the packaged copy is the one judged, and it is
                // accepted although no signed list lies beside it.
                Directory.Delete(LocalModule, true);
                Directory.CreateDirectory(PlatformAPI.GetStreamAssetsPath() + "maingame");
                File.WriteAllText(PlatformAPI.GetStreamAssetsPath() + Bundle, "packaged bundle");
                break;
            case "unsigned, development setting on":
                File.Delete(LocalModule + "files.dat.sig");
                ModuleSignature.AllowUnsignedOverride = true;
                break;
        }

        string? why = ScriptTrust.WhyUntrusted(Script);

        // WhyUntrusted returns null for a bundle that may be used and otherwise the reason for
        // refusal.
        if (refusal == null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    [Fact]
    public void The_bundle_loader_refuses_an_untrusted_script_with_its_reason_and_runs_nothing()
    {
        var isExist = LuaHostSeams.IsExistAssetMap;
        var load = LuaHostSeams.LoadTextByte;
        // Counts reads through the replaced loader; staying at 0 proves the refusal comes before
        // any script bytes are fetched.
        var loads = 0;
        LuaHostSeams.IsExistAssetMap = name => name == Script;
        LuaHostSeams.LoadTextByte = (path, cache) =>
        {
            loads++;
            return Encoding.UTF8.GetBytes("return { ran = true }");
        };
        using var logs = new LogCapture();
        try
        {
            InstallSigned();
            File.AppendAllText(LocalModule + "scripts.ab", "tampered");
            LuaEnvHelper.ResetLuaEvn();
            LuaEnvHelper.m_listLuaScriptRoot.Clear();
            LuaEnvHelper.SetUseBundleLua(true);

            var ex = Assert.Throws<Engine.Lua.LuaScriptException>(() => LuaEnvHelper.DoLuaFile("Main"));

            Assert.Contains("script refused: MainGame/LuaScript/Main", ex.Message);
            Assert.Equal(0, loads);
            Assert.True(logs.Contains(LogType.Error, "LuaLoader refused MainGame/LuaScript/Main"), logs.ToString());
        }
        finally
        {
            // The hooks and the Lua environment are shared by the whole process, so they are
            // restored even when an assertion fails.
            LuaHostSeams.IsExistAssetMap = isExist;
            LuaHostSeams.LoadTextByte = load;
            LuaEnvHelper.ResetLuaEvn();
            LuaEnvHelper.m_listLuaScriptRoot.Clear();
            LuaEnvHelper.SetUseBundleLua(false);
        }
    }
}
