using Engine;

namespace Common.Util;

/// <summary>Path helper: the engine's persistent data path, nothing appended.</summary>
public class PathUtil
{
    public static string GetAssetDownPath() => Application.PersistentDataPath;
}
