/*
 * Decides from an archive's entry list alone where each entry lands under a root folder, and
 * whether the archive may be unpacked there. Check makes one pass over the entries, storing a
 * target and a folder flag per index, then compares the collected paths with each other and with
 * the disk. Target and IsFolder read those arrays by the same index as the entry list, so Check
 * must run first. ZipTool inflates only after it returns null.
 */
using System.IO.Compression;
using System.Text;
using Common.Util;
using Engine;

namespace Assets.Games_Logic.Common.Util.NetResTool;

/// <summary>
/// Where each entry of an archive goes under a target folder, and whether the archive may be unpacked
/// there at all. Everything that can be known before inflating is checked here, so that a refused
/// archive is refused before anything is written.
/// </summary>
internal sealed class UnzipPlan
{
    /// <summary>Longest name of one file or folder, in UTF-8 bytes (what common file systems take).</summary>
    internal const int MaxNameBytes = 255;

    /// <summary>Longest full path, in UTF-8 bytes.</summary>
    internal const int MaxPathBytes = 4095;

    // Unix file types in the high half of an entry's external attributes.
    private const int TypeMask = 0xF000;
    private const int TypeFile = 0x8000;
    private const int TypeFolder = 0x4000;

    /// <summary>
    /// The length comparison in Check and the byte count in NameProblem both expect no trailing
    /// separator here; ZipTool trims it before constructing the plan.
    /// </summary>
    private readonly string _root;
    private readonly Dictionary<string, (string Sha256, long Size)>? _signed;
    private string[] _targets = Array.Empty<string>();
    private bool[] _folders = Array.Empty<bool>();

    /// <param name="root">The target folder.</param>
    /// <param name="signed">What a signed list says of each file entry (see <see cref="ZipTool.m_dicSigned"/>), or null.</param>
    public UnzipPlan(string root, Dictionary<string, (string Sha256, long Size)>? signed = null)
    {
        _root = root;
        _signed = signed;
    }

    /// <summary>
    /// After a refusal, the slots of entries not yet reached are still null.
    /// </summary>
    public string Target(int index) => _targets[index];

    public bool IsFolder(int index) => _folders[index];

    /// <summary>Plans every entry; null when the archive may be unpacked, else why it is refused.</summary>
    public string? Check(IReadOnlyList<ZipArchiveEntry> entries)
    {
        _targets = new string[entries.Count];
        _folders = new bool[entries.Count];
        var files = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        long declared = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            string name = entry.FullName;
            if (NameProblem(name) is { } bad)
            {
                return bad;
            }
            string? target = ModulePath.Resolve(_root, name);
            if (target == null)
            {
                Log.Error("ZipTool refused entry outside the target: " + name);
                return "entry leaves the target folder: " + name;
            }
            // The shift sign-extends, and the mask drops those extra bits: 0xA1FF0000 becomes
            // 0xFFFFA1FF, then 0xA000.
            int type = (entry.ExternalAttributes >> 16) & TypeMask;
            bool folder = name.EndsWith('/');
            // Type 0 means no Unix type is recorded, so the trailing slash alone decides. A folder
            // type without that slash is refused.
            if (type != 0 && type != TypeFile && !(folder && type == TypeFolder))
            {
                return (type == 0xA000 ? "entry is a symbolic link: " : "entry is not a plain file or folder: ") + name;
            }
            // Without the trim, "a/" and a file "a" would not compare equal in the sets below.
            target = Path.TrimEndingDirectorySeparator(target);
            _targets[i] = target;
            _folders[i] = folder;
            if (folder)
            {
                folders.Add(target);
            }
            else
            {
                files.Add(target);
                if (_signed != null)
                {
                    if (!_signed.TryGetValue(name, out var want))
                    {
                        return "entry " + name + " is not in the module's signed list";
                    }
                    if (want.Size >= 0 && entry.Length != want.Size)
                    {
                        return "entry " + name + " declares " + entry.Length + " bytes, its signed list " + want.Size;
                    }
                }
                // The indexer cannot miss, since an unlisted name has already returned. A listed
                // size replaces the ratio test; a negative one falls back to it.
                if ((_signed == null || _signed[name].Size < 0) && entry.Length > InputLimits.MaxInflatedSize(entry.CompressedLength))
                {
                    return "entry " + name + " declares " + entry.Length + " bytes from " + entry.CompressedLength
                        + " packed, past InputLimits.MaxInflateRatio (" + InputLimits.MaxInflateRatio + ")";
                }
                declared += entry.Length;
                if (declared > InputLimits.MaxArchiveBytes)
                {
                    return "the archive declares more than InputLimits.MaxArchiveBytes (" + InputLimits.MaxArchiveBytes + " bytes)";
                }
            }
            // For "a/b/c.txt" this adds root/a/b, then root/a, and stops at the root by length.
            for (string? d = Path.GetDirectoryName(target); d != null && d.Length > _root.Length; d = Path.GetDirectoryName(d))
            {
                // A folder already in the set had its parents added with it, so the walk can end
                // early.
                if (!folders.Add(d))
                {
                    break;
                }
            }
        }
        // Needs the complete sets, because "a" may be listed before "a/b" turns it into a folder.
        foreach (var file in files)
        {
            if (folders.Contains(file))
            {
                return "entry is both a file and a folder: " + Path.GetRelativePath(_root, file);
            }
            var info = new FileInfo(file);
            // Directory.Exists follows links, so the link test comes first: a link in a file's
            // place is allowed, as ZipTool deletes it before moving the file in.
            if (info.LinkTarget == null && Directory.Exists(file))
            {
                return "a folder is in the way of entry " + Path.GetRelativePath(_root, file);
            }
        }
        foreach (var folder in folders)
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget != null)
            {
                Log.Error("ZipTool refused entry through a link: " + Path.GetRelativePath(_root, folder));
                return "entry goes through a link: " + Path.GetRelativePath(_root, folder);
            }
            if (File.Exists(folder))
            {
                return "a file is in the way of folder " + Path.GetRelativePath(_root, folder);
            }
        }
        return null;
    }

    private string? NameProblem(string name)
    {
        // The 1 is the separator: a 95-byte root leaves 3999 bytes for the name.
        if (Encoding.UTF8.GetByteCount(_root) + 1 + Encoding.UTF8.GetByteCount(name) > MaxPathBytes)
        {
            return "entry name too long (" + name.Length + " characters)";
        }
        // Bytes count, not characters: 100 three-byte characters make 300 and are refused. The
        // empty part after a folder's trailing slash passes.
        foreach (var segment in name.Split('/'))
        {
            if (Encoding.UTF8.GetByteCount(segment) > MaxNameBytes)
            {
                return "entry name too long (a part of " + segment.Length + " characters): " + name[..Math.Min(name.Length, 64)] + "...";
            }
        }
        return null;
    }
}
