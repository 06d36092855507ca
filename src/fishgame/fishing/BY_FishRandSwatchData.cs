using Engine;

namespace FishingGame.TollGate.Data;

/// <summary>
/// Level table asset of random swatches: one header word per swatch (id in the upper 16 bits,
/// fish count in the lower) and four words per fish.
/// </summary>
[FiniteNumbers]
public class BY_FishRandSwatchData
{
    public List<int> m_lisIndexAndSize = new();
    public List<int> m_lisMainID = new();
    public List<int> m_lisActFrame = new();
    public List<int> m_lisFishType = new();
    public List<int> m_listTrackOrSrciptId = new();

    /// <summary>
    /// Writes the swatches of the map, in its order, replacing what the asset held. Stops with false
    /// at the first swatch whose id or fish count does not fit 16 bits.
    /// </summary>
    public bool Compression(ref Dictionary<int, List<FishInSwatchDef>> map)
    {
        LevelTablePacking.Reset(ref m_lisIndexAndSize);
        LevelTablePacking.Reset(ref m_lisMainID);
        LevelTablePacking.Reset(ref m_lisActFrame);
        LevelTablePacking.Reset(ref m_lisFishType);
        LevelTablePacking.Reset(ref m_listTrackOrSrciptId);
        return LevelTablePacking.WritePacked(map, m_lisIndexAndSize, nameof(BY_FishRandSwatchData), "5Number Too Big key:", f =>
        {
            m_lisMainID.Add(f.iMainID);
            m_lisActFrame.Add(f.iActFrame);
            m_lisFishType.Add(f.iFishType);
            m_listTrackOrSrciptId.Add(f.iTrackOrScriptID);
        });
    }

    /// <summary>
    /// Adds the stored swatches to the map. A swatch id already in the map is logged and skipped.
    /// Data shorter than its headers claim stops the reader with an error and false.
    /// </summary>
    public bool Decompression(ref Dictionary<int, VectorSwatchInfo> map)
    {
        map ??= new Dictionary<int, VectorSwatchInfo>();
        int items = LevelTablePacking.Min(
            LevelTablePacking.Count(m_lisMainID),
            LevelTablePacking.Count(m_lisActFrame),
            LevelTablePacking.Count(m_lisFishType),
            LevelTablePacking.Count(m_listTrackOrSrciptId));
        return LevelTablePacking.ReadPacked(m_lisIndexAndSize, items, map, nameof(BY_FishRandSwatchData),
            "BY_FishRandSwatchData.Decompression Has Same RandSwatch: ", (id, first, count) =>
            {
                var info = new VectorSwatchInfo { iRandSwatchId = id };
                info.m_lisFishInSwatch.Capacity = count;
                for (int i = first; i < first + count; i++)
                {
                    info.m_lisFishInSwatch.Add(new FishInSwatchDef
                    {
                        iMainID = (ushort)LevelTablePacking.Lower(m_lisMainID[i]),
                        iActFrame = m_lisActFrame[i],
                        iFishType = (ushort)LevelTablePacking.Lower(m_lisFishType[i]),
                        iTrackOrScriptID = (ushort)LevelTablePacking.Lower(m_listTrackOrSrciptId[i]),
                    });
                }
                return info;
            });
    }
}
