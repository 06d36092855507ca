using System.Text;

namespace Common.Util;

/// <summary>
/// Static file helpers: plain reads and writes, and directory create, copy and delete. Scripts hand
/// paths in, so every path is resolved below the app's storage roots (persistent, packaged, built-in,
/// temporary cache; a relative path from the persistent root) and anything else is refused with a log
/// line: a read gives nothing, a write, copy, move or delete does nothing. Writes (and copies, moves and
/// deletes) keep to the persistent and cache roots: the packaged and built-in roots are read-only.
/// </summary>
public static class IOHelper
{
    private const string Who = "IOHelper";

    private static readonly UTF8Encoding s_utf8Bom = new(true);
    private static readonly UTF8Encoding s_utf8 = new(false);

    private static string? Confine(string path) => Engine.StorageRoots.Confine(path, Who);

    private static string? ConfineWrite(string path) => Engine.StorageRoots.ConfineWrite(path, Who);

    public static byte[]? ReadAllBytes(string path) =>
        Confine(path) is { } full && File.Exists(full) ? File.ReadAllBytes(full) : null;

    /// <summary>The whole file as UTF-8 text (a leading byte-order mark skipped), or null when it does not exist.</summary>
    public static string? ReadFile(string Path) =>
        Confine(Path) is { } full && File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : null;

    /// <summary>
    /// Writes the text and a line feed as UTF-8, appending or replacing. A byte-order mark precedes the
    /// text when writing starts at the beginning of the file.
    /// </summary>
    public static void WriteFile(string Path, string Strings, bool bAppend)
    {
        if (ConfineWrite(Path) is not { } full) return;
        using var fs = new FileStream(full, bAppend ? FileMode.Append : FileMode.Create, FileAccess.Write);
        using var writer = new StreamWriter(fs, s_utf8Bom);
        writer.Write(Strings);
        writer.Write('\n');
    }

    public static void WriteFileReset(string Path, string Strings) => WriteFile(Path, Strings, false);

    public static void WriteFileDefault(string Path, string Strings) => WriteFile(Path, Strings, true);

    public static void FileAdd(string Path, string strings)
    {
        if (ConfineWrite(Path) is { } full) File.AppendAllText(full, strings, s_utf8);
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        if (ConfineWrite(path) is { } full) File.WriteAllBytes(full, bytes);
    }

    public static bool Exists(string Path) => Confine(Path) is { } full && File.Exists(full);

    public static void CreateFile(string Path)
    {
        if (ConfineWrite(Path) is { } full) File.Create(full).Dispose();
    }

    public static void FileCopy(string OrignFile, string NewFile)
    {
        if (Confine(OrignFile) is { } from && ConfineWrite(NewFile) is { } to) File.Copy(from, to, true);
    }

    public static void FileDel(string Path)
    {
        if (ConfineWrite(Path) is { } full && File.Exists(full))
        {
            File.Delete(full);
        }
    }

    public static void FileMove(string OrignFile, string NewFile)
    {
        if (ConfineWrite(OrignFile) is not { } from || ConfineWrite(NewFile) is not { } to) return;
        if (!File.Exists(from))
        {
            Engine.Log.Warning("OrignFile No Exist :" + OrignFile);
            return;
        }
        File.Move(from, to, true);
    }

    /// <summary>
    /// Creates the directory and its missing parents, walking the path's "/"-separated prefixes.
    /// A path without "/" creates nothing. Errors are logged, not thrown.
    /// </summary>
    public static void CreateDirectory(string fullPath)
    {
        try
        {
            if (fullPath == null || fullPath.Split('/').Length < 2 || ConfineWrite(fullPath) is not { } full)
            {
                return;
            }
            if (Directory.Exists(full))
            {
                return;
            }
            var pieces = full.Replace('\\', '/').Split('/');
            var prefix = new StringBuilder(pieces[0]);
            for (int i = 1; i < pieces.Length; i++)
            {
                prefix.Append('/').Append(pieces[i]);
                string dir = prefix.ToString();
                if (!Directory.Exists(dir))
                {
                    Directory.CreateDirectory(dir);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error(ex.Message);
        }
    }

    /// <summary>
    /// Copies a directory tree, replacing existing files. Errors are logged and stop the copy; an entry
    /// that leads out of the app's storage (a link) is left out.
    /// </summary>
    public static void CopyDirectory(string sourPath, string destPath)
    {
        if (Confine(sourPath) is not { } from || ConfineWrite(destPath) is not { } to) return;
        try
        {
            CreateDirectory(to);
            foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
            {
                string target = System.IO.Path.Combine(to, entry.Name);
                if (entry is DirectoryInfo)
                {
                    CopyDirectory(entry.FullName, target);
                }
                else if (Confine(entry.FullName) is not null)
                {
                    File.Copy(entry.FullName, target, true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error("CopyDirectory Error: " + ex.Message);
        }
    }

    /// <summary>
    /// Empties a directory tree, read-only files included; the directory itself stays.
    /// A link to a directory is removed as a link: what it points at is left alone.
    /// </summary>
    public static void DeleteDirectory(string path)
    {
        if (ConfineWrite(path) is not { } full) return;
        if (!Directory.Exists(full))
        {
            Engine.Log.Warning("DeleteDirectory: path not existed: " + path);
            return;
        }
        foreach (var entry in new DirectoryInfo(full).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo dir && dir.LinkTarget == null)
            {
                DeleteDirectory(dir.FullName);
                dir.Delete();
                continue;
            }
            if ((entry.Attributes & FileAttributes.ReadOnly) != 0)
            {
                entry.Attributes = FileAttributes.Normal;
            }
            entry.Delete();
        }
    }

    /// <summary>The extension with its dot (from the last "."), or the empty text when the name has no dot.</summary>
    public static string GetPostfixStr(string filename)
    {
        if (string.IsNullOrEmpty(filename))
        {
            return "";
        }
        int i = filename.LastIndexOf('.');
        return i < 0 ? "" : filename.Substring(i);
    }

    /// <summary>
    /// Fetches <paramref name="path"/> (a web address, a "file://" address or a rooted packaged-file path)
    /// with the engine's web request and waits for it on the calling thread; the bytes received (an
    /// HTTP error's body too), or null, with a logged error, after a network error.
    /// </summary>
    public static byte[]? ReadBytesInStream(string path)
    {
        using var request = Engine.WebRequest.Get(path ?? "");
        // Packaged files the app ships may be large; the app's download limit holds.
        request.MaxDownloadBytes = 0;
        request.WaitUntilDone();
        if (request.IsNetworkError)
        {
            Engine.Log.Error("IOHelper.ReadBytesInStream: cannot read " + path + ": " + request.Error);
            return null;
        }
        return request.DownloadHandler.Data ?? Array.Empty<byte>();
    }

    /// <summary><see cref="ReadBytesInStream"/> as UTF-8 text (a byte-order mark is kept); the empty text when it gave null.</summary>
    public static string ReadTxtInStream(string path)
    {
        var bytes = ReadBytesInStream(path);
        return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
    }
}
