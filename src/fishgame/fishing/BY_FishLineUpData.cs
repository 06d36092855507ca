using Engine;

namespace FishingGame.TollGate.Data;

/// <summary>
/// Level table asset of line-ups, unpacked: two words per line-up id (id, number of line-ups),
/// three per line-up (start frame, end frame, number of fish) and three per fish (script id,
/// act frame, main id).
/// </summary>
[FiniteNumbers]
public class BY_FishLineUpData
{
    private const int WORDS_PER_FISH = 3;

    public List<int> m_lisIndex = new();
    public List<int> m_lisLineupNum = new();
    public List<int> m_lisStarFrame = new();
    public List<int> m_lisEndFrame = new();
    public List<int> m_lisFishInLineupNum = new();
    public List<int> m_lisFishInLineupContent = new();

    /// <summary>Writes the line-ups of the map, in its order, replacing what the asset held.</summary>
    public bool Compression(ref Dictionary<int, List<LineupInfoDef>> map)
    {
        // Start from empty: appending to what an earlier write left would store every record twice.
        LevelTablePacking.Reset(ref m_lisIndex);
        LevelTablePacking.Reset(ref m_lisLineupNum);
        LevelTablePacking.Reset(ref m_lisStarFrame);
        LevelTablePacking.Reset(ref m_lisEndFrame);
        LevelTablePacking.Reset(ref m_lisFishInLineupNum);
        LevelTablePacking.Reset(ref m_lisFishInLineupContent);
        if (map == null)
        {
            return true;
        }
        foreach (KeyValuePair<int, List<LineupInfoDef>> kv in map)
        {
            List<LineupInfoDef> lineups = kv.Value;
            if (lineups == null || lineups.Exists(l => l == null || l.vcFishLineup == null || l.vcFishLineup.Contains(null!)))
            {
                Log.Error("BY_FishLineUpData.Compression missing line-up in key:" + kv.Key);
                return false;
            }
            m_lisIndex.Add(kv.Key);
            m_lisLineupNum.Add(lineups.Count);
            foreach (LineupInfoDef l in lineups)
            {
                m_lisStarFrame.Add(l.iStartFrame);
                m_lisEndFrame.Add(l.iEndFrame);
                m_lisFishInLineupNum.Add(l.vcFishLineup.Count);
                foreach (FishInLineupDef f in l.vcFishLineup)
                {
                    m_lisFishInLineupContent.Add(f.iScriptID);
                    m_lisFishInLineupContent.Add(f.iActFrame);
                    m_lisFishInLineupContent.Add(f.iMainID);
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Adds the stored line-ups to the map. A line-up id already in the map is logged and skipped.
    /// Data shorter than its headers claim stops the reader with an error and false.
    /// </summary>
    public bool Decompression(ref Dictionary<int, VectorLineupInfo> map)
    {
        map ??= new Dictionary<int, VectorLineupInfo>();
        int records = LevelTablePacking.Count(m_lisIndex);
        int headers = LevelTablePacking.Count(m_lisLineupNum);
        int lineupItems = LevelTablePacking.Min(
            LevelTablePacking.Count(m_lisStarFrame), LevelTablePacking.Count(m_lisEndFrame), LevelTablePacking.Count(m_lisFishInLineupNum));
        int contentItems = LevelTablePacking.Count(m_lisFishInLineupContent);
        int lineupCursor = 0;
        int contentCursor = 0;
        for (int r = 0; r < records; r++)
        {
            int id = m_lisIndex[r];
            int lineupCount = r < headers ? Math.Max(0, m_lisLineupNum[r]) : -1;
            long words = lineupCount < 0 || lineupCursor + (long)lineupCount > lineupItems ? -1 : FishWords(lineupCursor, lineupCount);
            if (words < 0 || contentCursor + words > contentItems)
            {
                Log.Error("BY_FishLineUpData.Decompression data shorter than its headers at Lineup: " + id);
                return false;
            }
            if (map.ContainsKey(id))
            {
                Log.Error("BY_FishLineUpData.Decompression Has Same Lineup: " + id);
                lineupCursor += lineupCount;
                contentCursor += (int)words;
                continue;
            }
            var info = new VectorLineupInfo { iLineupId = id };
            for (int k = 0; k < lineupCount; k++, lineupCursor++)
            {
                var lineup = new LineupInfoDef
                {
                    iStartFrame = m_lisStarFrame[lineupCursor],
                    iEndFrame = m_lisEndFrame[lineupCursor],
                };
                int fishCount = Math.Max(0, m_lisFishInLineupNum[lineupCursor]);
                for (int f = 0; f < fishCount; f++, contentCursor += WORDS_PER_FISH)
                {
                    lineup.vcFishLineup.Add(new FishInLineupDef
                    {
                        iScriptID = m_lisFishInLineupContent[contentCursor],
                        iActFrame = m_lisFishInLineupContent[contentCursor + 1],
                        iMainID = m_lisFishInLineupContent[contentCursor + 2],
                    });
                }
                info.lineups.Add(lineup);
            }
            map.Add(id, info);
        }
        return true;
    }

    // Content words taken by the fish of the line-ups first .. first + count − 1.
    private long FishWords(int first, int count)
    {
        long words = 0;
        for (int k = first; k < first + count; k++)
        {
            words += Math.Max(0, m_lisFishInLineupNum[k]) * (long)WORDS_PER_FISH;
        }
        return words;
    }
}
