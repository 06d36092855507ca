/*
 * Describes a bundle build as data: option enums, small records for a module and its release, and
 * a settings object that holds them. The settings sit in private serialized fields and are read
 * through getters; no method here writes them, so they keep their initial values unless they are
 * filled from outside. Code that needs one module asks GetAbModule by name and gets a copy of the
 * record, or ABModule.Empty when there is no match. The two records define their own equality,
 * which decides how they compare and how they behave as keys.
 */
using Engine;

namespace GameKit.AssetBundleKit;

/// <summary>
/// The explicit numbers keep a stored or cast value tied to the same member when members are added
/// or reordered.
/// </summary>
public enum CompressOptions
{
    Uncompressed = 0,
    StandardCompression = 1,
    ChunkBasedCompression = 2,
}

public enum BuildMode
{
    AssetBundleLabels = 0,
    AssetBundleBuild = 1,
}

public enum BundleType
{
    Normal = 0,
    Encry = 1,
    Web = 2,
}

/// <summary>The release of a resource module; equal by version.</summary>
[Serializable]
public struct ResInfo : IEquatable<ResInfo>
{
    /// <summary>
    /// Decides equality alone and also serves as the hash code, so equal releases hash alike.
    /// </summary>
    public int version;

    /// <summary>
    /// Has version 0, so a release whose version is 0 compares equal to it.
    /// </summary>
    public static ResInfo Empty => default;

    public readonly bool Equals(ResInfo other) => version == other.version;

    public override readonly bool Equals(object? obj) => obj is ResInfo other && Equals(other);

    public override readonly int GetHashCode() => version;

    public static bool operator ==(ResInfo a, ResInfo b) => a.Equals(b);

    public static bool operator !=(ResInfo a, ResInfo b) => !a.Equals(b);
}

/// <summary>
/// How one resource module is cut into bundles. The operators compare the names, paths and
/// version; <see cref="Equals(ABModule)"/> also compares <see cref="isMainModule"/>. Neither
/// looks at <see cref="luaScriptPath"/>.
/// </summary>
[Serializable]
public struct ABModule : IEquatable<ABModule>
{
    /// <summary>
    /// Counts in Equals and in the hash code but not in the operators. Two modules that differ only
    /// here are equal by ==, yet a dictionary or hash set keeps them as two keys.
    /// </summary>
    public bool isMainModule;
    public string moduleName;
    public string assetsPath;
    public string dependAssetsPath;
    public string parentName;
    /// <summary>
    /// Left out of both comparisons, so a change to this path alone cannot be detected by comparing
    /// modules.
    /// </summary>
    public string luaScriptPath;
    public ResInfo resInfo;

    /// <summary>
    /// Fills the strings so that none is null. A default ABModule has null strings and therefore is
    /// not equal to this value, because the comparison tells null from empty.
    /// </summary>
    public static ABModule Empty => new()
    {
        moduleName = string.Empty,
        assetsPath = string.Empty,
        dependAssetsPath = string.Empty,
        parentName = string.Empty,
        luaScriptPath = string.Empty,
    };

    /// <summary>
    /// The static string.Equals accepts null on either side, which matters for a default record.
    /// The comparison is ordinal, so paths that differ only in case count as different.
    /// </summary>
    private readonly bool SameParts(in ABModule other) =>
        string.Equals(moduleName, other.moduleName, StringComparison.Ordinal) &&
        string.Equals(assetsPath, other.assetsPath, StringComparison.Ordinal) &&
        string.Equals(dependAssetsPath, other.dependAssetsPath, StringComparison.Ordinal) &&
        string.Equals(parentName, other.parentName, StringComparison.Ordinal) &&
        resInfo.version == other.resInfo.version;

    public readonly bool Equals(ABModule other) => isMainModule == other.isMainModule && SameParts(other);

    public override readonly bool Equals(object? obj) => obj is ABModule other && Equals(other);

    /// <summary>
    /// Must use only fields that Equals compares, or equal modules could land in different hash
    /// buckets. That is why luaScriptPath is missing here. Null strings count as 0, and unchecked
    /// lets the multiplication wrap instead of throwing. String hashes may differ between runs, so
    /// the result should not be stored.
    /// </summary>
    public override readonly int GetHashCode()
    {
        unchecked
        {
            int h = isMainModule ? 1 : 0;
            h = (h * 397) ^ (moduleName?.GetHashCode(StringComparison.Ordinal) ?? 0);
            h = (h * 397) ^ (assetsPath?.GetHashCode(StringComparison.Ordinal) ?? 0);
            h = (h * 397) ^ (dependAssetsPath?.GetHashCode(StringComparison.Ordinal) ?? 0);
            h = (h * 397) ^ (parentName?.GetHashCode(StringComparison.Ordinal) ?? 0);
            return (h * 397) ^ resInfo.version;
        }
    }

    /// <summary>
    /// Compares the shared parts only, so it can be true where Equals is false. Choose between the
    /// two by whether the main module flag matters.
    /// </summary>
    public static bool operator ==(ABModule a, ABModule b) => a.SameParts(b);

    public static bool operator !=(ABModule a, ABModule b) => !a.SameParts(b);
}

/// <summary>
/// The bundle build settings of the build tools. The running app never creates or loads one, so
/// <see cref="Instance"/> and <see cref="GetOrCreateInstance"/> yield nothing there.
/// </summary>
public class ABSetting
{
    public const string rootDirectory = "Assets";
    public const string settingFileName = "ABSetting";
    public const string settingPath = "AssetBundleKit/ABSetting.asset";

    /// <summary>
    /// The initial values of these fields keep strings and arrays from being null before anything
    /// is loaded, which lets GetAbModule loop without a check.
    /// </summary>
    [SerializeField] private string m_sAssetBundleMarkVariantName = string.Empty;
    [SerializeField] private string m_sAssetBundleTagFileName = string.Empty;
    [SerializeField] private ABModule[] m_modules = Array.Empty<ABModule>();
    [SerializeField] private string[] m_excludeExtensions = Array.Empty<string>();
    [SerializeField] private string[] m_excludeFileNames = Array.Empty<string>();
    [SerializeField] private string[] m_invalidReferenceExtensions = Array.Empty<string>();
    [SerializeField] private string m_sOutputPath = string.Empty;
    [SerializeField] private string m_sEncryPath = string.Empty;
    [SerializeField] private string m_sCustomPath = string.Empty;
    [SerializeField] private CompressOptions m_Compression = CompressOptions.StandardCompression;
    [SerializeField] private bool m_bDisableWriteTypeTree = false;
    [SerializeField] private bool m_bForceRebuildAssetBundle = false;
    [SerializeField] private bool m_bIgnoreTypeTreeChanges = false;
    [SerializeField] private bool m_bAppendHashToAssetBundleName = false;
    [SerializeField] private bool m_bStrictMode = false;
    [SerializeField] private bool m_bDryRunBuild = false;
    [SerializeField] private string m_sAssetBundleMapFileName = string.Empty;
    [SerializeField] private string m_sAssetBundleManifestFileName = string.Empty;
    [SerializeField] private string m_sAssetBundleInfoFileName = string.Empty;
    [SerializeField] private string m_sLuaSourcePath = string.Empty;
    [SerializeField] private string m_sLuaAssetBundlePath = string.Empty;

    private static ABSetting? m_instance = null;

    public string assetBundleMarkVariantName => m_sAssetBundleMarkVariantName;
    public string assetBundleTagFileName => m_sAssetBundleTagFileName;
    /// <summary>
    /// Hands out the array itself, not a copy, so writing to an element changes these settings for
    /// every reader. The other array getters do the same.
    /// </summary>
    public ABModule[] modules => m_modules;
    public string[] excludeExtensions => m_excludeExtensions;
    public string[] excludeFileNames => m_excludeFileNames;
    public string[] invalidReferenceExtensions => m_invalidReferenceExtensions;
    public string outputPath => m_sOutputPath;
    public string encryPath => m_sEncryPath;
    public string customPath => m_sCustomPath;
    public CompressOptions compression => m_Compression;
    public bool disableWriteTypeTree => m_bDisableWriteTypeTree;
    public bool forceRebuildAssetBundle => m_bForceRebuildAssetBundle;
    public bool ignoreTypeTreeChanges => m_bIgnoreTypeTreeChanges;
    public bool appendHashToAssetBundleName => m_bAppendHashToAssetBundleName;
    public bool strictMode => m_bStrictMode;
    public bool dryRunBuild => m_bDryRunBuild;
    public string assetBundleMapFileName => m_sAssetBundleMapFileName;
    public string assetBundleManifestFileName => m_sAssetBundleManifestFileName;
    public string assetBundleInfoFileName => m_sAssetBundleInfoFileName;
    public string luaSourcePath => m_sLuaSourcePath;
    public string luaAssetBundlePath => m_sLuaAssetBundlePath;

    public static ABSetting? Instance => m_instance;

    /// <summary>
    /// Callers must be ready for null, despite the name.
    /// </summary>
    public static ABSetting? GetOrCreateInstance() => null;

    /// <summary>
    /// Searches in array order with a case-sensitive match, so the first of several modules with
    /// one name wins. ABModule is a struct, so changing the result leaves the settings as they
    /// were. A miss gives ABModule.Empty rather than null; test the result against that before
    /// using its paths.
    /// </summary>
    public ABModule GetAbModule(string? sModuleName)
    {
        foreach (var m in m_modules)
        {
            if (string.Equals(m.moduleName, sModuleName, StringComparison.Ordinal)) return m;
        }
        return ABModule.Empty;
    }

    public static string GetRootPath() => string.Empty;
}
