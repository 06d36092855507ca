using Engine;

namespace FishingGame.TollGate.Data;

/// <summary>
/// Level table asset of random swatches: one header word per swatch (id in the upper 16 bits,
/// fish count in the lower) and four words per fish.
/// </summary>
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
        if (map == null)
        {
            return true;
        }
        foreach (KeyValuePair<int, List<FishInSwatchDef>> kv in map)
        {
            List<FishInSwatchDef> fish = kv.Value;
            if (fish == null || fish.Contains(null!))
            {
                Log.Error("BY_FishRandSwatchData.Compression missing fish in key:" + kv.Key);
                return false;
            }
            if (!LevelTablePacking.FitsU16(kv.Key) || fish.Count > LevelTablePacking.MAX_U16)
            {
                Log.Error("5Number Too Big key:" + kv.Key + " count:" + fish.Count);
                return false;
            }
            m_lisIndexAndSize.Add(LevelTablePacking.Pack(kv.Key, fish.Count));
            foreach (FishInSwatchDef f in fish)
            {
                m_lisMainID.Add(f.iMainID);
                m_lisActFrame.Add(f.iActFrame);
                m_lisFishType.Add(f.iFishType);
                m_listTrackOrSrciptId.Add(f.iTrackOrScriptID);
            }
        }
        return true;
    }

    /// <summary>
    /// Adds the stored swatches to the map. A swatch id already in the map is logged and skipped.
    /// Data shorter than its headers claim stops the reader with an error and false.
    /// </summary>
    public bool Decompression(ref Dictionary<int, VectorSwatchInfo> map)
    {
        map ??= new Dictionary<int, VectorSwatchInfo>();
        int records = LevelTablePacking.Count(m_lisIndexAndSize);
        int items = LevelTablePacking.Min(
            LevelTablePacking.Count(m_lisMainID),
            LevelTablePacking.Count(m_lisActFrame),
            LevelTablePacking.Count(m_lisFishType),
            LevelTablePacking.Count(m_listTrackOrSrciptId));
        int cursor = 0;
        for (int r = 0; r < records; r++)
        {
            int id = LevelTablePacking.Upper(m_lisIndexAndSize[r]);
            int count = LevelTablePacking.Lower(m_lisIndexAndSize[r]);
            if (cursor + count > items)
            {
                Log.Error("BY_FishRandSwatchData.Decompression data shorter than its headers at RandSwatch: " + id);
                return false;
            }
            if (map.ContainsKey(id))
            {
                Log.Error("BY_FishRandSwatchData.Decompression Has Same RandSwatch: " + id);
                cursor += count;
                continue;
            }
            var info = new VectorSwatchInfo { iRandSwatchId = id };
            info.m_lisFishInSwatch.Capacity = count;
            for (int i = cursor; i < cursor + count; i++)
            {
                info.m_lisFishInSwatch.Add(new FishInSwatchDef
                {
                    iMainID = (ushort)LevelTablePacking.Lower(m_lisMainID[i]),
                    iActFrame = m_lisActFrame[i],
                    iFishType = (ushort)LevelTablePacking.Lower(m_lisFishType[i]),
                    iTrackOrScriptID = (ushort)LevelTablePacking.Lower(m_listTrackOrSrciptId[i]),
                });
            }
            cursor += count;
            map.Add(id, info);
        }
        return true;
    }
}
