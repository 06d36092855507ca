using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Lua;
using LuvoTool;
using TestShared;

namespace Client.Tests.luahost;

/// <summary>
/// A running engine loop over a private folder, the Lua host's static state reset, and the seams wired to
/// small in-memory stand-ins: a timer list that tests fire by hand and an asset map of script assets.
/// Development scripts live under DataRoot/LuaScript and DataRoot/LuaScriptBossGame.
/// </summary>
public abstract class LuaHostTestBase : LoopTestBase
{
    private readonly Func<Action, float, int, bool, int> _addEvent = LuaHostSeams.AddEvent;
    private readonly Func<int, bool> _cancelEvent = LuaHostSeams.CancelEvent;
    private readonly Func<string, bool> _isExist = LuaHostSeams.IsExistAssetMap;
    private readonly Func<string, string?> _whyUntrusted = LuaHostSeams.WhyUntrustedScript;
    private readonly Func<string, bool, byte[]?> _loadTextByte = LuaHostSeams.LoadTextByte;
    private readonly string _key = LuaEnvHelper.signature_public_key;
    private readonly byte[] _table = LuaEnvHelper.g_bEncrySriptKey;
    private int _nextTimerId;

    protected LuaHostTestBase() : base("luahost-tests-")
    {
        LuaEnvHelper.ResetLuaEvn();
        LuaEnvHelper.m_listLuaScriptRoot.Clear();
        LuaEnvHelper.m_bUseBundleLua = false;
        LuaEnvHelper.m_bScripEncry = true;
        LuaEnvHelper.DevelopmentDataPath = Path.Combine(DataRoot, "bin");
        Directory.CreateDirectory(LuaEnvHelper.DevelopmentDataPath);
        LuaTableEx.g_iLuaTableGID = 0;
        LuaBehaviour.g_bStartLua = false;
        LuaBehaviour.g_bDebugBindBugNoAwake = false;
        LuaBehaviour.g_mapBindBugNoAwake.Clear();
        LuaHostSeams.AddEvent = (f, interval, loops, real) =>
        {
            Timers.Add((++_nextTimerId, f, interval, loops, real));
            return _nextTimerId;
        };
        LuaHostSeams.CancelEvent = id => Timers.RemoveAll(t => t.Id == id) > 0;
        LuaHostSeams.IsExistAssetMap = name => Assets.ContainsKey(name);
        // The fake assets stand for a packaged install.
        LuaHostSeams.WhyUntrustedScript = _ => null;
        LuaHostSeams.LoadTextByte = (path, cache) =>
        {
            AssetLoads.Add(path);
            return Assets.TryGetValue(path + ".bytes", out var b) ? b : null;
        };
    }

    /// <summary>Scheduled timer events (id, callback, interval, loops, real time).</summary>
    protected List<(int Id, Action Func, float Interval, int Loops, bool RealTime)> Timers { get; } = new();

    /// <summary>The asset map and its bytes, by asset name with ".bytes".</summary>
    protected Dictionary<string, byte[]> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths passed to the asset facade, in order.</summary>
    protected List<string> AssetLoads { get; } = new();

    protected LuaRuntime Env => LuaEnvHelper.LuvoEnv;

    /// <summary>Writes a development script: DataRoot/{folder}/{relative}.</summary>
    protected string WriteDevScript(string relative, string code, string folder = "LuaScript")
    {
        string path = Path.Combine(DataRoot, folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
        return path;
    }

    /// <summary>A script asset stored as the build stores it: every byte XORed with the scramble table.</summary>
    protected static byte[] Scramble(string code, byte[] table)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= table[i % table.Length];
        return bytes;
    }

    /// <summary>Evaluates a Lua expression in the environment and answers it as text.</summary>
    protected string Eval(string expression) => Env.DoString("return { v = tostring(" + expression + ") }")!.GetString("v")!;

    /// <summary>A fresh 1024-bit key pair: the public-key blob text for the loader, and the RSA object that signs.</summary>
    protected static (string PublicKey, RSA Signer) NewKeyPair()
    {
        var rsa = RSA.Create(1024);
        return (Convert.ToBase64String(LuaSignedLoader.ToPublicKeyBlob(rsa.ExportParameters(false))), rsa);
    }

    protected static byte[] Sign(RSA signer, string code)
    {
        var text = Encoding.UTF8.GetBytes(code);
        var sig = signer.SignData(text, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        return sig.Concat(text).ToArray();
    }

    public override void Dispose()
    {
        LuaEnvHelper.ResetLuaEvn();
        LuaEnvHelper.m_listLuaScriptRoot.Clear();
        LuaEnvHelper.m_bUseBundleLua = false;
        LuaEnvHelper.m_bScripEncry = true;
        LuaEnvHelper.DevelopmentDataPath = null;
        LuaEnvHelper.signature_public_key = _key;
        LuaEnvHelper.g_bEncrySriptKey = _table;
        LuaBehaviour.g_bStartLua = false;
        LuaBehaviour.g_bDebugBindBugNoAwake = false;
        LuaBehaviour.g_mapBindBugNoAwake.Clear();
        LuaHostSeams.AddEvent = _addEvent;
        LuaHostSeams.CancelEvent = _cancelEvent;
        LuaHostSeams.IsExistAssetMap = _isExist;
        LuaHostSeams.WhyUntrustedScript = _whyUntrusted;
        LuaHostSeams.LoadTextByte = _loadTextByte;
        base.Dispose();
    }
}
