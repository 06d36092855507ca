using System.Numerics;
using Common.Util;
using Engine;

namespace FishingGame.TollGate.Data;

/// <summary>
/// Level table asset of compiled tracks, stored as parallel flat lists: three words per track
/// (id, point count, degree) and eight values per point. Coordinates are stored as integers of
/// the value times 10000, truncated toward zero.
/// </summary>
[FiniteNumbers]
public class BY_FishTrackData
{

    public List<ushort> m_lisTrackIds = new();
    public List<ushort> m_lisTrackSizes = new();
    public List<ushort> m_lisTrackDegree = new();
    public List<int> m_lisX = new();
    public List<int> m_lisY = new();
    public List<int> m_lisZ = new();
    public List<int> m_lisX2 = new();
    public List<int> m_lisY2 = new();
    public List<int> m_lisZ2 = new();
    public List<byte> m_lisShow = new();
    public List<ushort> m_lisAniSpeed = new();

    /// <summary>
    /// Writes the tracks of the map, in its order, replacing what the asset held. Stops with false
    /// at the first track whose id, point count or degree does not fit its 16-bit field; the
    /// tracks before it stay written.
    /// </summary>
    public bool Compression(ref Dictionary<int, VectorTrackInfo> map)
    {
        LevelTablePacking.Reset(ref m_lisTrackIds);
        LevelTablePacking.Reset(ref m_lisTrackSizes);
        LevelTablePacking.Reset(ref m_lisTrackDegree);
        LevelTablePacking.Reset(ref m_lisX);
        LevelTablePacking.Reset(ref m_lisY);
        LevelTablePacking.Reset(ref m_lisZ);
        LevelTablePacking.Reset(ref m_lisX2);
        LevelTablePacking.Reset(ref m_lisY2);
        LevelTablePacking.Reset(ref m_lisZ2);
        LevelTablePacking.Reset(ref m_lisShow);
        LevelTablePacking.Reset(ref m_lisAniSpeed);
        if (map == null)
        {
            return true;
        }
        foreach (KeyValuePair<int, VectorTrackInfo> kv in map)
        {
            VectorTrackInfo info = kv.Value;
            if (info == null || info.vTrackPoint == null)
            {
                Log.Error("BY_FishTrackData.Compression no track for key:" + kv.Key);
                return false;
            }
            int count = info.vTrackPoint.Count;
            if (!LevelTablePacking.FitsU16(kv.Key) || count > LevelTablePacking.MAX_U16)
            {
                Log.Error("1Number Too Big key:" + kv.Key + " count:" + count);
                return false;
            }
            // A degree of 0 could not be played: the controller divides by it.
            if (info.iTrackDegree < 1 || info.iTrackDegree > LevelTablePacking.MAX_U16)
            {
                Log.Error("track degree error! " + info.iTrackDegree);
                return false;
            }
            m_lisTrackIds.Add((ushort)kv.Key);
            m_lisTrackSizes.Add((ushort)count);
            m_lisTrackDegree.Add((ushort)info.iTrackDegree);
            foreach (TrackPointDef p in info.vTrackPoint)
            {
                m_lisX.Add((int)(p.position.X * ConstData.TRACK_P));
                m_lisY.Add((int)(p.position.Y * ConstData.TRACK_P));
                m_lisZ.Add((int)(p.position.Z * ConstData.TRACK_P));
                m_lisX2.Add((int)(p.position2.X * ConstData.TRACK_P));
                m_lisY2.Add((int)(p.position2.Y * ConstData.TRACK_P));
                m_lisZ2.Add((int)(p.position2.Z * ConstData.TRACK_P));
                m_lisShow.Add(p.show);
                m_lisAniSpeed.Add(p.aniSpeed);
            }
        }
        return true;
    }

    /// <summary>
    /// Adds the stored tracks to the map. A track id already in the map is logged and skipped, as
    /// is a track of degree 0. Data shorter than its headers claim stops the reader with an error
    /// and false; the tracks read before stay in the map.
    /// </summary>
    public bool Decompression(ref Dictionary<int, VectorTrackInfo> map)
    {
        map ??= new Dictionary<int, VectorTrackInfo>();
        int records = LevelTablePacking.Count(m_lisTrackIds);
        int headers = LevelTablePacking.Min(LevelTablePacking.Count(m_lisTrackSizes), LevelTablePacking.Count(m_lisTrackDegree));
        int items = LevelTablePacking.Min(
            LevelTablePacking.Min(LevelTablePacking.Count(m_lisX), LevelTablePacking.Count(m_lisY), LevelTablePacking.Count(m_lisZ)),
            LevelTablePacking.Min(LevelTablePacking.Count(m_lisX2), LevelTablePacking.Count(m_lisY2), LevelTablePacking.Count(m_lisZ2)),
            LevelTablePacking.Count(m_lisShow),
            LevelTablePacking.Count(m_lisAniSpeed));
        int cursor = 0;
        for (int r = 0; r < records; r++)
        {
            int id = m_lisTrackIds[r];
            if (r >= headers || cursor + m_lisTrackSizes[r] > items)
            {
                Log.Error("BY_FishTrackData Decompression data shorter than its headers at key " + id);
                return false;
            }
            int count = m_lisTrackSizes[r];
            int degree = m_lisTrackDegree[r];
            if (map.ContainsKey(id))
            {
                Log.Error("BY_FishTrackData Decompression has key " + id);
                cursor += count;
                continue;
            }
            if (degree == 0)
            {
                Log.Error("BY_FishTrackData Decompression track degree error! key " + id);
                cursor += count;
                continue;
            }
            var info = new VectorTrackInfo { iTrackDegree = degree };
            info.vTrackPoint.Capacity = count;
            for (int i = cursor; i < cursor + count; i++)
            {
                info.vTrackPoint.Add(new TrackPointDef
                {
                    position = new Vector3(m_lisX[i] / ConstData.TRACK_P, m_lisY[i] / ConstData.TRACK_P, m_lisZ[i] / ConstData.TRACK_P),
                    position2 = new Vector3(m_lisX2[i] / ConstData.TRACK_P, m_lisY2[i] / ConstData.TRACK_P, m_lisZ2[i] / ConstData.TRACK_P),
                    show = m_lisShow[i],
                    aniSpeed = m_lisAniSpeed[i],
                });
            }
            cursor += count;
            map.Add(id, info);
        }
        return true;
    }
}
