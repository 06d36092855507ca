namespace Common.Util;

/// <summary>
/// Checks relative names that come from outside (file lists, archive entries, request paths) before they
/// become paths under a module folder.
/// </summary>
public static class ModulePath
{
    /// <summary>
    /// The full path that <paramref name="relativeName"/> names under <paramref name="root"/>, or null when
    /// the name is not a plain relative path inside it: empty, rooted, holding a ".." segment, a backslash,
    /// a drive colon or a NUL, or resolving to the root itself or outside it.
    /// </summary>
    public static string? Resolve(string root, string relativeName)
    {
        if (string.IsNullOrEmpty(relativeName) || relativeName[0] == '/'
            || relativeName.Contains('\\') || relativeName.Contains(':') || relativeName.Contains('\0'))
        {
            return null;
        }
        foreach (var segment in relativeName.Split('/'))
        {
            if (segment == "..")
            {
                return null;
            }
        }
        string rootDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(rootDir, relativeName));
        return full.StartsWith(rootDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
