namespace FishingGame;

/// <summary>One fish of a random swatch.</summary>
public class FishInSwatchDef
{
    public ushort iMainID;
    public ushort iFishType;
    public int iActFrame;
    public ushort iTrackOrScriptID;
    /// <summary>Not stored in the asset: 0 when read, set by the scripts.</summary>
    public ushort iExistFramesOrTrack;
}

/// <summary>A random swatch: its fish in order.</summary>
public class VectorSwatchInfo
{
    public List<FishInSwatchDef> m_lisFishInSwatch = new();
    public int iRandSwatchId;

    public int Count => m_lisFishInSwatch.Count;

    /// <summary>The fish at the index, or none when the index lies outside the list.</summary>
    public FishInSwatchDef? GetFishInSwatchByIndex(int iIndex) => LevelTablePacking.At(m_lisFishInSwatch, iIndex);
}
