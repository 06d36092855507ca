using System.Globalization;
using Common.Util;
using Engine;

namespace FishTrack;

/// <summary>The monster table of the current game room, keyed by fish id in row order.</summary>
public class MonsterConf
{
    /// <summary>Rows read at most (rows 0 to 199).</summary>
    public const int MAX_ROWS = 200;

    public static MonsterConf? g_monsterConf;

    public Dictionary<int, MonsterConfIterm> m_mapMonsterConf = new();

    public static MonsterConf GetInstance() => g_monsterConf ??= new MonsterConf();

    /// <summary>
    /// Points the asset facade at the room's model folder (its resource and atlas keys replace all others)
    /// and reloads the table. The first row of a fish id wins; a template path that leaves the resource
    /// folders is refused (the row stays, with no template).
    /// </summary>
    public void ReadConf(int iRoomId, string strModleName)
    {
        AssetUtilU5.CleanResourceDirKey();
        AssetUtilU5.CleanAtlasDirKey();
        AssetUtilU5.AddResourceDirKey(strModleName);
        AssetUtilU5.AddAtlasDirKey(strModleName + "/Atlas");
        m_mapMonsterConf.Clear();

        string path = TrackConf.RoomDir(iRoomId, strModleName) + "/game_monster_conf";
        var table = GCExcelConf.GetConfPare(path, false);
        for (int row = 0; row < MAX_ROWS && table.HasRowIndex(row); row++)
        {
            var item = new MonsterConfIterm
            {
                iFishId = table.GetInt(row, "fish_id", 0),
                fNormalSpeed = FiniteFloat(table, path, row, "normal_move_speed"),
                strResPath = table.GetString(row, "res_path", string.Empty),
                strFishName = table.GetString(row, "name", string.Empty),
            };
            if (m_mapMonsterConf.ContainsKey(item.iFishId))
            {
                Log.Error("MonsterConf FishId repetition " + item.iFishId.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            if (item.strResPath.Length > 0
                && !ResPaths.IsSafe(item.strResPath, "MonsterConf.ReadConf fish_id=" + item.iFishId.ToString(CultureInfo.InvariantCulture)))
            {
                item.strResPath = string.Empty;
            }
            m_mapMonsterConf.Add(item.iFishId, item);
        }
    }

    /// <summary>The cell as a float (0 when it does not read); NaN and infinities (1e309) are refused with the file and row in the log.</summary>
    private static float FiniteFloat(ExcelFileParse table, string path, int row, string key)
    {
        float value = table.GetFloat(row, key, 0f);
        if (float.IsFinite(value)) return value;
        Log.Error("MonsterConf " + path + " row " + row.ToString(CultureInfo.InvariantCulture) + ": " + key
            + " is not a finite number: " + table.GetString(row, key, string.Empty) + "; 0 is used");
        return 0f;
    }

    public MonsterConfIterm? GetConfByFishId(int iFishId) => m_mapMonsterConf.TryGetValue(iFishId, out var item) ? item : null;

    /// <summary>Id of the first row (in row order) whose name is exactly <paramref name="strName"/>; 0 when none.</summary>
    public int GetFishIdByName(string strName)
    {
        // The map is filled in row order and never has entries removed, so it enumerates in row order.
        foreach (var item in m_mapMonsterConf.Values)
        {
            if (string.Equals(item.strFishName, strName, StringComparison.Ordinal)) return item.iFishId;
        }
        return 0;
    }
}
