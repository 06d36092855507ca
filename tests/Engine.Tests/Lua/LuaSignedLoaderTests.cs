/*
 * Checks LuaSignedLoader with a fresh 1024-bit RSA key and files held in memory. The constructor
 * gives the loader the public key and a reader; the test puts files in _files, signed ones built
 * by Sign as signature followed by text, and then calls Require.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaSignedLoaderTests : LuaTestBase
{
    private readonly RSA _key = RSA.Create(1024);
    private readonly Dictionary<string, byte[]> _files = new();

    public LuaSignedLoaderTests()
        : base(false)
    {
        string publicKey = Convert.ToBase64String(LuaSignedLoader.ToPublicKeyBlob(_key.ExportParameters(false)));
        Assert.Equal(200, publicKey.Length);
        _lua.SetLoader(LuaSignedLoader.Create(publicKey, (ref string name) =>
        {
            // The reader rewrites name through the ref parameter, so errors can give the path:
            // ui.main becomes /signed/ui/main.lua.
            name = "/signed/" + name.Replace('.', '/') + ".lua";
            return _files.TryGetValue(name, out var b) ? b : null;
        }));
    }

    public override void Dispose()
    {
        base.Dispose();
        _key.Dispose();
    }

    private byte[] Sign(string script)
    {
        var text = Encoding.UTF8.GetBytes(script);
        return _key.SignData(text, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1).Concat(text).ToArray();
    }

    [Fact]
    public void Signed_script_runs_and_tampered_or_short_ones_are_refused_naming_the_file()
    {
        _files["/signed/ui/main.lua"] = Sign("return { ok = true }");
        Assert.True(_lua.Require("ui.main")!.GetBool("ok"));

        var tampered = Sign("return { ok = true }");
        // Flips one bit in the text's last byte but one, the space before the brace; the signature
        // in front stays as made.
        tampered[^2] ^= 1;
        _files["/signed/bad.lua"] = tampered;
        Assert.Contains("signature check failed: /signed/bad.lua", Assert.Throws<LuaScriptException>(() => _lua.Require("bad")).Message);

        _files["/signed/short.lua"] = new byte[10];
        Assert.Contains("shorter than its signature: /signed/short.lua", Assert.Throws<LuaScriptException>(() => _lua.Require("short")).Message);

        Assert.Contains("not found", Assert.Throws<LuaScriptException>(() => _lua.Require("missing")).Message);
    }
}
