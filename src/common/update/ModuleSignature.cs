using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Common.Util;

/// <summary>
/// The integrity check of downloaded resource modules. The packer writes beside each module's
/// "files.dat" a sidecar list "files.dat.sha256" and its detached signature "files.dat.sig":
/// <code>
/// module&lt;TAB&gt;maingame
/// release&lt;TAB&gt;&lt;release number, never lower than an earlier release of the module&gt;
/// signed&lt;TAB&gt;&lt;signing time, UTC, ISO 8601&gt;
/// zip_sha256&lt;TAB&gt;&lt;SHA-256 of the zipped module&gt;
/// zip_size&lt;TAB&gt;&lt;size of the zipped module in bytes&gt;
/// files.dat&lt;TAB&gt;&lt;SHA-256 of files.dat&gt;
/// &lt;listed file&gt;&lt;TAB&gt;&lt;SHA-256 of the file&gt;
/// ...
/// </code>
/// (lower-case hexadecimal, one line per listed file, line feeds). The lines between the module line and
/// the files.dat line describe the release; a list without a release line is release 0. The signature is RSA, PKCS #1 v1.5
/// over the SHA-256 of the sidecar's bytes, so it vouches for files.dat (by its digest) and for every
/// file the list names. CRC-32 stays the list's change check; SHA-256 is what makes a file trusted.
/// </summary>
/// <remarks>
/// Settings: the public key (PEM, "-----BEGIN PUBLIC KEY-----") comes from the environment variable
/// <see cref="PublicKeyVariable"/>, else from the packaged file <see cref="KeyFileName"/> in the packaged
/// module root. Unsigned lists are refused unless <see cref="AllowUnsignedVariable"/> is "1" (a
/// development setting). A list with a signature is always checked; a wrong one is never accepted.
/// </remarks>
public static class ModuleSignature
{
    public const string SIG_FILE = ResChecker.FILES_DAT + ".sig";
    public const string SIDECAR_FILE = ResChecker.FILES_DAT + ".sha256";
    public const string MODULE_KEY = "module";
    public const string RELEASE_KEY = "release";
    public const string SIGNED_KEY = "signed";
    public const string ZIP_SHA_KEY = "zip_sha256";
    public const string ZIP_SIZE_KEY = "zip_size";

    public const string KeyFileName = "module_key.pem";
    public const string PublicKeyVariable = "FISH_MODULE_PUBLIC_KEY";
    public const string AllowUnsignedVariable = "FISH_ALLOW_UNSIGNED_MODULES";
    public const string AllowOlderVariable = "FISH_ALLOW_OLDER_MODULES";

    /// <summary>Largest sidecar or signature file read (a list of a few hundred thousand files).</summary>
    public const int MAX_LIST_BYTES = 32 * 1024 * 1024;

    /// <summary>Public key PEM that replaces the settings (tests); null reads the settings.</summary>
    [Engine.HostOnly]
    public static string? PublicKeyOverride { get; set; }

    /// <summary>Replaces the development setting (tests); null reads the environment.</summary>
    [Engine.HostOnly]
    public static bool? AllowUnsignedOverride { get; set; }

    /// <summary>The public key PEM from the settings, or null when none is set.</summary>
    public static string? PublicKeyPem()
    {
        if (PublicKeyOverride != null) return PublicKeyOverride;
        string? env = Environment.GetEnvironmentVariable(PublicKeyVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        string text = IOHelper.ReadTxtInStream(PlatformAPI.GetStreamAssetsPath() + KeyFileName);
        return string.IsNullOrWhiteSpace(text) ? null : text;
    }

    /// <summary>Replaces the development setting for older releases (tests); null reads the environment.</summary>
    [Engine.HostOnly]
    public static bool? AllowOlderOverride { get; set; }

    /// <summary>The development setting that lets a release older than the installed one through.</summary>
    public static bool AllowOlder =>
        AllowOlderOverride ?? Environment.GetEnvironmentVariable(AllowOlderVariable) == "1";

    /// <summary>The development setting that lets unsigned lists through.</summary>
    public static bool AllowUnsigned =>
        AllowUnsignedOverride ?? Environment.GetEnvironmentVariable(AllowUnsignedVariable) == "1";

    /// <summary>Lower-case hexadecimal SHA-256 of bytes.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Lower-case hexadecimal SHA-256 of a file, or "" when it cannot be read.</summary>
    public static string FileSha256(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(SHA256.HashData(fs));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// Checks a module's list: the signature over the sidecar with the settings' public key, the module
    /// the sidecar names, and the digest of files.dat. The file name -> SHA-256 map on success; null and
    /// the reason in <paramref name="error"/> otherwise.
    /// </summary>
    public static Dictionary<string, string>? Verify(string module, byte[] filesDat, byte[] sidecar, byte[] signature, out string error) =>
        Verify(module, filesDat, sidecar, signature, out _, out error);

    /// <summary><see cref="Verify(string, byte[], byte[], byte[], out string)"/>, with what the signed list says of its release.</summary>
    public static Dictionary<string, string>? Verify(string module, byte[] filesDat, byte[] sidecar, byte[] signature, out ModuleRelease release, out string error)
    {
        release = ModuleRelease.None;
        string? pem = PublicKeyPem();
        if (pem == null)
        {
            error = "no module public key is set (" + PublicKeyVariable + " or the packaged " + KeyFileName + ")";
            return null;
        }
        var files = VerifySidecar(pem, module, sidecar, signature, out release, out error);
        if (files == null) return null;
        if (!files.TryGetValue(ResChecker.FILES_DAT, out var listSha) || listSha != Sha256Hex(filesDat))
        {
            error = "files.dat does not have the SHA-256 its signed list gives";
            return null;
        }
        return files;
    }

    private static Dictionary<string, string>? VerifySidecar(string pem, string module, byte[] sidecar, byte[] signature, out ModuleRelease release, out string error)
    {
        release = ModuleRelease.None;
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportFromPem(pem);
            if (!rsa.VerifyData(sidecar, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
            {
                error = "the signature of the list does not verify";
                return null;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            error = "the module public key cannot be used: " + ex.Message;
            return null;
        }
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(sidecar);
        }
        catch (DecoderFallbackException)
        {
            error = "the signed list is not UTF-8 text";
            return null;
        }
        var lines = text.Split('\n');
        bool header = true;
        int number = 0;
        string signedAt = "", zipSha = "";
        long zipSize = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length != 2)
            {
                error = "the signed list has a malformed line " + (i + 1);
                return null;
            }
            if (i == 0)
            {
                if (f[0] != MODULE_KEY || !string.Equals(f[1], module, StringComparison.Ordinal))
                {
                    error = "the signed list belongs to another module (" + f[1] + ")";
                    return null;
                }
                continue;
            }
            if (header && f[0] != ResChecker.FILES_DAT)
            {
                // The release's own lines; keys this client does not know are passed over.
                bool bad = f[0] switch
                {
                    RELEASE_KEY => !int.TryParse(f[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number),
                    ZIP_SIZE_KEY => !long.TryParse(f[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out zipSize),
                    SIGNED_KEY => (signedAt = f[1]).Length == 0,
                    ZIP_SHA_KEY => (zipSha = f[1].ToLowerInvariant()).Length != 64,
                    _ => false,
                };
                if (bad)
                {
                    error = "the signed list has a malformed " + f[0] + " line";
                    return null;
                }
                continue;
            }
            header = false;
            files[f[0]] = f[1];
        }
        if (lines.Length == 0 || !lines[0].StartsWith(MODULE_KEY + "\t", StringComparison.Ordinal))
        {
            error = "the signed list names no module";
            return null;
        }
        release = new ModuleRelease(number, signedAt, zipSha, zipSize);
        error = "";
        return files;
    }

    // ---- what the script loaders ask: did a local bundle come through a verified list? ----

    private sealed record Stamp(long SigLength, DateTime SigTime, long ListLength, DateTime ListTime, string Key);

    private static readonly Dictionary<string, (Stamp Stamp, Dictionary<string, string>? Files)> s_lists = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (long Length, DateTime Time, string Sha)> s_files = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>
    /// True when the file <paramref name="relativeName"/> of the local module folder <paramref name="moduleDir"/>
    /// (ending in "/", its last part the module name) has the SHA-256 that the folder's signed list gives
    /// and that list verifies. False, with the reason, otherwise.
    /// </summary>
    public static bool IsVerifiedLocalFile(string moduleDir, string module, string relativeName, out string why)
    {
        string? pem = PublicKeyPem();
        if (pem == null)
        {
            why = "no module public key is set";
            return false;
        }
        var files = LocalList(moduleDir, module, pem, out why);
        if (files == null) return false;
        if (!files.TryGetValue(relativeName, out var want))
        {
            why = relativeName + " is not in the signed list";
            return false;
        }
        if (LocalFileSha(moduleDir + relativeName) != want)
        {
            why = relativeName + " does not have the SHA-256 of the signed list";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>Forgets the cached lists and digests (after files were replaced).</summary>
    public static void ClearCache()
    {
        lock (s_lock)
        {
            s_lists.Clear();
            s_files.Clear();
        }
    }

    private static Dictionary<string, string>? LocalList(string moduleDir, string module, string pem, out string why)
    {
        var sig = new FileInfo(moduleDir + SIG_FILE);
        var list = new FileInfo(moduleDir + SIDECAR_FILE);
        if (!sig.Exists || !list.Exists)
        {
            why = "the local module has no signed list";
            return null;
        }
        if (sig.Length > MAX_LIST_BYTES || list.Length > MAX_LIST_BYTES)
        {
            why = "the local signed list is larger than " + MAX_LIST_BYTES + " bytes";
            return null;
        }
        var stamp = new Stamp(sig.Length, sig.LastWriteTimeUtc, list.Length, list.LastWriteTimeUtc, pem);
        lock (s_lock)
        {
            if (s_lists.TryGetValue(moduleDir, out var hit) && hit.Stamp == stamp)
            {
                why = hit.Files == null ? "the local signed list does not verify" : "";
                return hit.Files;
            }
        }
        Dictionary<string, string>? files;
        try
        {
            files = VerifySidecar(pem, module, File.ReadAllBytes(list.FullName), File.ReadAllBytes(sig.FullName), out _, out why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = "the local signed list cannot be read: " + ex.Message;
            return null;
        }
        lock (s_lock)
        {
            s_lists[moduleDir] = (stamp, files);
        }
        return files;
    }

    private static string LocalFileSha(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return "";
        lock (s_lock)
        {
            if (s_files.TryGetValue(path, out var hit) && hit.Length == info.Length && hit.Time == info.LastWriteTimeUtc) return hit.Sha;
        }
        string sha = FileSha256(path);
        lock (s_lock)
        {
            s_files[path] = (info.Length, info.LastWriteTimeUtc, sha);
        }
        return sha;
    }
}

/// <summary>
/// What a module's signed list says of its release: its number (0 when the list gives none), when it was
/// signed, and the SHA-256 and size of the zipped module (empty and 0 when the list names no zip).
/// </summary>
public sealed record ModuleRelease(int Number, string SignedAt, string ZipSha256, long ZipSize)
{
    public static readonly ModuleRelease None = new(0, "", "", 0);

    /// <summary>The signed list vouches for a zipped module.</summary>
    public bool HasZip => ZipSha256.Length == 64 && ZipSize > 0;
}
