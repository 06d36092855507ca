using System.Security.Cryptography;

namespace TestShared;

/// <summary>
/// The key pair the test fixtures sign their packed modules with, made once per test run; the client
/// learns the public half the way the app does, from the packaged "module_key.pem".
/// </summary>
internal static class TestModuleKey
{
    private static readonly Lazy<RSA> s_key = new(() => RSA.Create(2048));

    /// <summary>The private key, for <c>ModulePacker.Pack(..., signingKey)</c>.</summary>
    public static RSA Private => s_key.Value;

    public static string PublicPem => s_key.Value.ExportSubjectPublicKeyInfoPem();

    /// <summary>Writes the public key as the packaged key file into a packaged product folder (e.g. streaming/keltoqua).</summary>
    public static void WritePublicKey(string packagedProductDir)
    {
        Directory.CreateDirectory(packagedProductDir);
        File.WriteAllText(Path.Combine(packagedProductDir, Common.Util.ModuleSignature.KeyFileName), PublicPem + "\n");
    }
}
