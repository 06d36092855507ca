using System.Text;

namespace Engine;

/// <summary>
/// Files shipped with the program under <see cref="StorageRoots.Builtin"/>. A path without an
/// extension picks the first file (in ordinal order) of that name with any extension. Paths that
/// would leave the folder are refused.
/// </summary>
public static class BuiltinResources
{
    /// <summary>Full path of the resource, or null when missing or outside the folder.</summary>
    public static string? Resolve(string path)
    {
        var full = StorageRoots.Inside(StorageRoots.Builtin, path, "BuiltinResources");
        if (full is null) return null;
        if (File.Exists(full)) return full;
        if (Path.HasExtension(full)) return null;
        var dir = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (dir is null || name.Length == 0 || !Directory.Exists(dir)) return null;
        var matches = Directory.GetFiles(dir, name + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == name)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        return matches.Count > 0 ? matches[0] : null;
    }

    /// <summary>Text of the resource (UTF-8, a byte-order mark dropped), or null.</summary>
    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null) return null;
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Bytes of the resource, or null.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var full = Resolve(path);
        if (full is null) return null;
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("BuiltinResources: cannot read " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>True when the resource exists.</summary>
    public static bool Exists(string path) => Resolve(path) is not null;

    /// <summary>An object template stored as JSON (null, logged, when missing or broken).</summary>
    public static Template? LoadTemplate(string path)
    {
        var full = Resolve(path);
        if (full is null)
        {
            Log.Error("BuiltinResources: no template at " + path);
            return null;
        }
        return Template.FromFile(full);
    }
}
