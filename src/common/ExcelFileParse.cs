using System.Globalization;
using System.Numerics;

namespace Common.Util;

/// <summary>
/// Reader of tab-separated tables whose first line holds the column titles. Data rows keep their
/// cells untrimmed; empty lines and lines starting with "#" are skipped. A text past
/// <see cref="Engine.InputLimits.MaxConfFileBytes"/> is refused (logged) and leaves the table empty.
/// </summary>
public class ExcelFileParse
{
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public Dictionary<string, int> m_mapTitleIndex = new();
    public List<List<string>> m_listLine = new();
    public Vector3 TMP_VECTOR3 = Vector3.Zero;

    /// <summary>
    /// Parses the table, replacing earlier content. Two equal titles throw <see cref="InvalidDataException"/>;
    /// the titles before the duplicate stay and no rows are read.
    /// </summary>
    public void LoadStr(string? strContent)
    {
        m_mapTitleIndex.Clear();
        m_listLine.Clear();
        if (string.IsNullOrEmpty(strContent) || !TextLines.WithinFileLimit(strContent, "ExcelFileParse.LoadStr"))
        {
            return;
        }
        bool titles = true;
        TextLines.ForEachContentLine(strContent, line =>
        {
            var cells = new List<string>(line.Split('\t'));
            if (titles)
            {
                titles = false;
                for (int i = 0; i < cells.Count; i++)
                {
                    string title = cells[i].Trim();
                    if (!m_mapTitleIndex.TryAdd(title, i))
                    {
                        throw new InvalidDataException("ExcelFileParse.LoadStr duplicate column title: " + title);
                    }
                }
                return;
            }
            m_listLine.Add(cells);
        });
    }

    public bool HasRowIndex(int iRowIndex) => iRowIndex >= 0 && iRowIndex < m_listLine.Count;

    public int GetColIndex(string strKey) => m_mapTitleIndex.TryGetValue(strKey, out int i) ? i : -1;

    public bool RowHasColIndex(int iRowIndex, int iColIndex) =>
        HasRowIndex(iRowIndex) && iColIndex >= 0 && iColIndex < m_listLine[iRowIndex].Count;

    private string? Cell(int iRowIndex, string key)
    {
        int col = GetColIndex(key);
        return RowHasColIndex(iRowIndex, col) ? m_listLine[iRowIndex][col] : null;
    }

    public string GetString(int iRowIndex, string k, string dfValue) => Cell(iRowIndex, k) ?? dfValue;

    public int GetInt(int iRowIndex, string key, int defval) =>
        TextLines.TryInt(Cell(iRowIndex, key), out int v) ? v : defval;

    public float GetFloat(int iRowIndex, string key, float defval) =>
        TryFloat(Cell(iRowIndex, key), out float v) ? v : defval;

    private static bool TryFloat(string? s, out float f) =>
        float.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out f);

    private static float PieceOrZero(string piece) => TryFloat(piece, out float f) ? f : 0f;

    public Vector2 GetVector2(int iRowIndex, string key)
    {
        var pieces = (Cell(iRowIndex, key) ?? "").Split(',');
        float x = pieces.Length > 0 ? PieceOrZero(pieces[0]) : 0f;
        float y = pieces.Length > 1 ? PieceOrZero(pieces[1]) : 0f;
        return new Vector2(x, y);
    }

    /// <summary>
    /// x, y, z from the first one to three comma-separated pieces; components without a piece stay 1,
    /// unreadable pieces give 0, and four or more pieces leave (1, 1, 1).
    /// </summary>
    public Vector3 GetVector3(int iRowIndex, string key)
    {
        var pieces = (Cell(iRowIndex, key) ?? "").Split(',');
        TMP_VECTOR3 = Vector3.One;
        if (pieces.Length <= 3)
        {
            TMP_VECTOR3.X = PieceOrZero(pieces[0]);
            if (pieces.Length > 1) TMP_VECTOR3.Y = PieceOrZero(pieces[1]);
            if (pieces.Length > 2) TMP_VECTOR3.Z = PieceOrZero(pieces[2]);
        }
        return TMP_VECTOR3;
    }

    public int GetRowIndex(string strColKey, string strColValue)
    {
        int col = GetColIndex(strColKey);
        if (col < 0)
        {
            return -1;
        }
        for (int i = 0; i < m_listLine.Count; i++)
        {
            var row = m_listLine[i];
            if (col < row.Count && row[col] == strColValue)
            {
                return i;
            }
        }
        return -1;
    }
}
