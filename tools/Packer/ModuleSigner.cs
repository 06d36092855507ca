using System.Security.Cryptography;
using System.Text;

namespace Packer;

/// <summary>
/// Signs a packed module: writes "files.dat.sha256" (the module's name, then the SHA-256 of files.dat and
/// of every file it lists, lower-case hexadecimal, one "name TAB digest" line each) and its detached
/// signature "files.dat.sig" (RSA, PKCS #1 v1.5 over SHA-256 of the sidecar's bytes). The client checks
/// both with the public half of the key before it uses the list.
/// </summary>
public static class ModuleSigner
{
    public const string SignatureFile = ModulePacker.FileListFile + ".sig";
    public const string SidecarFile = ModulePacker.FileListFile + ".sha256";
    public const int KeyBits = 3072;

    /// <summary>Makes a new key pair: the private key as PKCS #8 PEM, the public key as SubjectPublicKeyInfo PEM.</summary>
    public static void CreateKeyPair(string privatePemPath, string publicPemPath)
    {
        using var rsa = RSA.Create(KeyBits);
        foreach (var path in new[] { privatePemPath, publicPemPath })
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        // The private key is readable by its owner only.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(privatePemPath, Encoding.ASCII, options))
        {
            w.Write(rsa.ExportPkcs8PrivateKeyPem());
            w.Write('\n');
        }
        File.WriteAllText(publicPemPath, rsa.ExportSubjectPublicKeyInfoPem() + "\n", Encoding.ASCII);
    }

    /// <summary>The private key of a PEM file.</summary>
    public static RSA LoadPrivateKey(string privatePemPath)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(privatePemPath));
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
        return rsa;
    }

    /// <summary>Signs the module folder <paramref name="moduleOut"/> of module <paramref name="m"/> (its files.dat must exist).</summary>
    public static void SignModule(string moduleOut, string m, RSA key)
    {
        string listPath = Path.Combine(moduleOut, ModulePacker.FileListFile);
        var sidecar = new StringBuilder();
        sidecar.Append("module\t").Append(m).Append('\n');
        sidecar.Append(ModulePacker.FileListFile).Append('\t').Append(Sha256Hex(File.ReadAllBytes(listPath))).Append('\n');
        foreach (var line in File.ReadAllLines(listPath))
        {
            string name = line.Split('\t')[0];
            if (name.Length == 0) continue;
            sidecar.Append(name).Append('\t').Append(Sha256Hex(File.ReadAllBytes(Path.Combine(moduleOut, name)))).Append('\n');
        }
        var bytes = new UTF8Encoding(false).GetBytes(sidecar.ToString());
        File.WriteAllBytes(Path.Combine(moduleOut, SidecarFile), bytes);
        File.WriteAllBytes(Path.Combine(moduleOut, SignatureFile), key.SignData(bytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    private static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
