using System.Numerics;

namespace FishingGame;

/// <summary>One point of a compiled track.</summary>
public struct TrackPointDef
{
    /// <summary>Local position on the normal path.</summary>
    public Vector3 position;
    /// <summary>Local position on the mirrored path.</summary>
    public Vector3 position2;
    /// <summary>Low 4 bits: show animation index (0 none); high 4 bits: locked axis while turning (0 none, 1 x, 2 y, 3 z).</summary>
    public byte show;
    /// <summary>Animation speed value of the point, read by the scripts.</summary>
    public ushort aniSpeed;
}

/// <summary>A compiled track: its points and the number of server frames per point.</summary>
public class VectorTrackInfo
{
    public List<TrackPointDef> vTrackPoint = new();
    public int iTrackDegree = 3;

    public int Count => vTrackPoint.Count;
}
