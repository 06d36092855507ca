using System.Globalization;
using Engine;

/// <summary>A numbered label shown at a point of a track in the editor scene.</summary>
public class TrackPoint : Behaviour
{
    public TextMesh? m_txtMesh;
    public int m_id;

    public void SetId(int id, bool bResetName)
    {
        if (m_txtMesh is null || !m_txtMesh.IsAlive) m_txtMesh = SceneObject.GetComponentInChildren<TextMesh>(true);
        m_id = id;
        if (m_txtMesh is not null) m_txtMesh.text = id.ToString(CultureInfo.InvariantCulture);
        if (bResetName) Name = id <= 0 ? "Point" : "Point (" + id.ToString(CultureInfo.InvariantCulture) + ")";
    }

    public int GetId() => m_id;

    /// <summary>Takes the id back from a name such as "Point (12)".</summary>
    public void Reset()
    {
        Log.Info("TrackPoint::Reset--");
        m_id = 0;
        int id = 0;
        string name = Name;
        int open = name.IndexOf('(');
        int close = open >= 0 ? name.IndexOf(')', open + 1) : -1;
        if (close > open + 1)
        {
            var digits = new string(name.AsSpan(open + 1, close - open - 1).ToArray().Where(char.IsAsciiDigit).ToArray());
            if (digits.Length > 0 && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)) id = parsed;
        }
        SetId(id, false);
    }
}
