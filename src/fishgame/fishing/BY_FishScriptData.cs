using Engine;

namespace FishingGame.TollGate.Data;

/// <summary>
/// Level table asset of fish scripts: one header word per script (id in the upper 16 bits, fish
/// count in the lower) and six values per fish.
/// </summary>
[FiniteNumbers]
public class BY_FishScriptData
{
    private const int BIG_FISH = 0x10000;

    public List<int> m_lisIndex = new();
    /// <summary>Act frame in the lower 16 bits; 0x10000 added for a big fish.</summary>
    public List<int> m_lisBigFishActFrameIndex = new();
    /// <summary>Track id in the upper 16 bits, fish type in the lower.</summary>
    public List<int> m_iTrackIDFishType = new();
    public List<float> m_iX = new();
    public List<float> m_iY = new();
    public List<float> m_iZ = new();

    /// <summary>
    /// Writes the scripts of the map, in its order, replacing what the asset held. Stops with false
    /// at the first script whose id or fish count does not fit 16 bits.
    /// </summary>
    public bool Compression(ref Dictionary<int, List<ScriptFrameDef>> map)
    {
        LevelTablePacking.Reset(ref m_lisIndex);
        LevelTablePacking.Reset(ref m_lisBigFishActFrameIndex);
        LevelTablePacking.Reset(ref m_iTrackIDFishType);
        LevelTablePacking.Reset(ref m_iX);
        LevelTablePacking.Reset(ref m_iY);
        LevelTablePacking.Reset(ref m_iZ);
        return LevelTablePacking.WritePacked(map, m_lisIndex, nameof(BY_FishScriptData), "4Number Too Big key:", f =>
        {
            m_lisBigFishActFrameIndex.Add(f.iActFrameIndex + (f.bBigFish ? BIG_FISH : 0));
            m_iTrackIDFishType.Add(LevelTablePacking.Pack(f.iTrackID, f.iFishType));
            m_iX.Add(f.iX);
            m_iY.Add(f.iY);
            m_iZ.Add(f.iZ);
        });
    }

    /// <summary>
    /// Adds the stored scripts to the map. A script id already in the map is logged and skipped.
    /// Data shorter than its headers claim stops the reader with an error and false.
    /// </summary>
    public bool Decompression(ref Dictionary<int, ScriptInfo> map)
    {
        map ??= new Dictionary<int, ScriptInfo>();
        int items = LevelTablePacking.Min(
            LevelTablePacking.Min(LevelTablePacking.Count(m_lisBigFishActFrameIndex), LevelTablePacking.Count(m_iTrackIDFishType)),
            LevelTablePacking.Count(m_iX),
            LevelTablePacking.Count(m_iY),
            LevelTablePacking.Count(m_iZ));
        return LevelTablePacking.ReadPacked(m_lisIndex, items, map, nameof(BY_FishScriptData),
            "BY_FishScriptData.Decompression Has Same ScriptId:", (id, first, count) =>
            {
                var info = new ScriptInfo { iScriptId = id };
                info.frames.Capacity = count;
                for (int i = first; i < first + count; i++)
                {
                    int act = m_lisBigFishActFrameIndex[i];
                    int trackType = m_iTrackIDFishType[i];
                    info.frames.Add(new ScriptFrameDef
                    {
                        bBigFish = (act & ~0xFFFF) == BIG_FISH,
                        iActFrameIndex = (ushort)LevelTablePacking.Lower(act),
                        iTrackID = (ushort)LevelTablePacking.Upper(trackType),
                        iFishType = (ushort)LevelTablePacking.Lower(trackType),
                        iX = m_iX[i],
                        iY = m_iY[i],
                        iZ = m_iZ[i],
                    });
                }
                return info;
            });
    }
}
