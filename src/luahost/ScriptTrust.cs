using Common.Util;
using Engine;

namespace LuvoTool;

/// <summary>
/// The gate of scripts from resource bundles: a script runs only when the bundle that holds it is a file
/// of the packaged (read-only) install, or a downloaded file whose SHA-256 its module's signed list gives
/// and that list verifies with the module public key. With the development setting that allows unsigned
/// modules, other bundles are let through with one warning per module.
/// </summary>
internal static class ScriptTrust
{
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>Null when the script asset <paramref name="assetName"/> may run, else the reason.</summary>
    public static string? WhyUntrusted(string assetName)
    {
        var abr = ABResources.GetInstance();
        if (!abr.m_dicAssetMap.TryGetValue(ABResources.GetModuleName(assetName), out var map) || !map.TryGetValue(assetName, out var bundle)
            || string.IsNullOrEmpty(bundle))
        {
            return "no module map names its bundle";
        }
        string local = ResPaths.GetAssetDownPath();
        string? full = ResPaths.Resolve(bundle, "LuaLoader");
        if (full == null) return "its bundle path " + bundle + " is refused";
        if (!full.StartsWith(local, StringComparison.Ordinal)) return null;
        int slash = bundle.IndexOf('/');
        if (slash <= 0) return "its bundle " + bundle + " lies in no module folder";
        string module = bundle[..slash];
        if (ModuleSignature.IsVerifiedLocalFile(local + module + "/", module, bundle[(slash + 1)..], out string why)) return null;
        if (!ModuleSignature.AllowUnsigned) return "its bundle " + bundle + " did not come through a verified file list (" + why + ")";
        lock (s_warned)
        {
            if (s_warned.Add(module))
            {
                Log.Warning("LuaLoader: scripts of module " + module + " run from bundles no signed list vouches for, because "
                    + ModuleSignature.AllowUnsignedVariable + "=1 (development setting)");
            }
        }
        return null;
    }
}
