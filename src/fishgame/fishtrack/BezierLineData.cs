using System.Numerics;

namespace FishTrack;

/// <summary>One curve segment to be sampled: 2 (line), 3 (quadratic) or 4 (cubic) control points.</summary>
public class BezierLineData
{
    public List<Vector3> m_listPoints = new();
    /// <summary>Speed value of the segment; also scales the sample spacing.</summary>
    public float m_fSpeed = 1;
    /// <summary>Animation carried by the segment's first sample.</summary>
    public string m_show = string.Empty;
    /// <summary>Seconds the mover stays at the segment's first sample.</summary>
    public float m_fStayTime;

    public void AddPoint(Vector3 v3Point) => m_listPoints.Add(v3Point);
}
