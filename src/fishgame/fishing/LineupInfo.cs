namespace FishingGame;

/// <summary>One fish of a line-up.</summary>
public class FishInLineupDef
{
    public int iScriptID;
    public int iActFrame;
    public int iMainID;

    public FishInLineupDef()
    {
    }

    public FishInLineupDef(FishInLineupDef pInCopyInfo)
    {
        Copy(pInCopyInfo);
    }

    public void Copy(FishInLineupDef pInCopyInfo)
    {
        iScriptID = pInCopyInfo.iScriptID;
        iActFrame = pInCopyInfo.iActFrame;
        iMainID = pInCopyInfo.iMainID;
    }
}

/// <summary>A line-up of fish between a start and an end frame.</summary>
public class LineupInfoDef
{
    public int iStartFrame;
    public int iEndFrame;
    public List<FishInLineupDef> vcFishLineup = new();

    public int Count => vcFishLineup.Count;

    /// <summary>The fish at the index, or none when the index lies outside the list.</summary>
    public FishInLineupDef? GetFishInLineupByIndex(int iIndex) => LevelTablePacking.At(vcFishLineup, iIndex);
}

/// <summary>The line-ups stored under one line-up id.</summary>
public class VectorLineupInfo
{
    public List<LineupInfoDef> lineups = new();
    public int iLineupId;

    public int Count => lineups.Count;

    /// <summary>The line-up at the index, or none when the index lies outside the list.</summary>
    public LineupInfoDef? GetFrameByIndex(int iIndex) => LevelTablePacking.At(lineups, iIndex);
}
