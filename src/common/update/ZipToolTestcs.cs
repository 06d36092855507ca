using Assets.Games_Logic.Common.Util.NetResTool;
using Engine;

namespace Assets.Games_Logic.TestScript;

/// <summary>
/// Test behaviour: when it starts, unzips "maingame.zip" from the storage root into that root and logs
/// the three reports.
/// </summary>
public class ZipToolTestcs : Behaviour
{
    public ZipTool? zipTool;

    /// <summary>The storage root holding the archive; empty means the persistent storage root.</summary>
    public string m_strRootPath = "";

    protected override void Start()
    {
        string root = m_strRootPath.Length > 0 ? m_strRootPath : StorageRoots.Persistent;
        zipTool = SceneObject.AddComponent<ZipTool>();
        zipTool.m_deleUnzipStart = DeleUnzipStart;
        zipTool.m_deleUnzipProgress = DeleUnzipProgress;
        zipTool.m_deleUnzipFinished = DeleUnzipFinished;
        zipTool.StartUnZip(root + "/maingame.zip", root);
    }

    private void DeleUnzipStart(long iEntriesTotal) =>
        Log.Info("ZipToolTestcs::DeleUnzipStart iEntriesTotal=" + iEntriesTotal);

    private void DeleUnzipProgress(long iEntries, long iEntriesTotal) =>
        Log.Info("ZipToolTestcs::DeleUnzipProgress iEntries=" + iEntries + " iEntriesTotal=" + iEntriesTotal);

    private void DeleUnzipFinished(int iResult, string errInfo, string strZipFilePath) =>
        Log.Info("ZipToolTestcs::DeleUnzipFinished iResult=" + iResult + " erroInfo=" + errInfo);
}
