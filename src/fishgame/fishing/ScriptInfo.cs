namespace FishingGame;

/// <summary>One fish of a fish script.</summary>
public class ScriptFrameDef
{
    public bool bBigFish;
    /// <summary>Frame at which the fish acts.</summary>
    public ushort iActFrameIndex;
    public ushort iTrackID;
    public ushort iFishType;
    public float iX;
    public float iY;
    public float iZ;
}

/// <summary>A fish script: its fish in order.</summary>
public class ScriptInfo
{
    public List<ScriptFrameDef> frames = new();
    public int iScriptId;

    public int Count => frames.Count;

    /// <summary>The fish at the index, or none when the index lies outside the list.</summary>
    public ScriptFrameDef? GetFrameByIndex(int iIndex) => LevelTablePacking.At(frames, iIndex);
}
