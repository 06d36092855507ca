using System.Security.Cryptography;
using System.Text;

namespace Packer;

/// <summary>
/// Signs a packed module: writes "files.dat.sha256" (the module's name; its release number, the signing
/// time and the SHA-256 and size of the zipped module; then the SHA-256 of files.dat and of every file it
/// lists, lower-case hexadecimal, one "name TAB digest" line each) and its detached signature
/// "files.dat.sig" (RSA, PKCS #1 v1.5 over SHA-256 of the sidecar's bytes). The client checks both with
/// the public half of the key before it uses the list, and refuses a release older than one it took.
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

    /// <summary>
    /// Signs the module folder <paramref name="moduleOut"/> of module <paramref name="m"/> (its files.dat must
    /// exist) as release <paramref name="release"/>; <paramref name="zipPath"/> names the zipped module the
    /// list vouches for (none when null or missing).
    /// </summary>
    public static void SignModule(string moduleOut, string m, RSA key, int release = 1, string? zipPath = null, DateTimeOffset? signedAt = null)
    {
        string listPath = Path.Combine(moduleOut, ModulePacker.FileListFile);
        var sidecar = new StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        sidecar.Append("module\t").Append(m).Append('\n');
        sidecar.Append("release\t").Append(release.ToString(inv)).Append('\n');
        sidecar.Append("signed\t").Append((signedAt ?? DateTimeOffset.UtcNow).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", inv)).Append('\n');
        if (zipPath != null && File.Exists(zipPath))
        {
            using (var zip = File.OpenRead(zipPath))
            {
                sidecar.Append("zip_sha256\t").Append(Convert.ToHexStringLower(SHA256.HashData(zip))).Append('\n');
            }
            sidecar.Append("zip_size\t").Append(new FileInfo(zipPath).Length.ToString(inv)).Append('\n');
        }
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

    /// <summary>The release number an earlier sidecar in <paramref name="moduleDir"/> gives, or 0 when there is none.</summary>
    public static int ReadRelease(string moduleDir)
    {
        string path = Path.Combine(moduleDir, SidecarFile);
        if (!File.Exists(path)) return 0;
        foreach (var line in File.ReadLines(path))
        {
            var f = line.Split('\t');
            if (f.Length == 2 && f[0] == "release" && int.TryParse(f[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
            if (f[0] == ModulePacker.FileListFile) break;
        }
        return 0;
    }
}
