using System.Numerics;

namespace FishTrack;

/// <summary>One sampled point of a curve.</summary>
public class SamplePoint
{
    /// <summary>World position.</summary>
    public Vector3 pt;
    /// <summary>Speed value of the segment the point was sampled from; 0 for the copies that make a stay.</summary>
    public float fSpeed;
    /// <summary>Animation to play at this point, or none.</summary>
    public string? show;

    public void Init()
    {
        pt = Vector3.Zero;
        fSpeed = 0;
        show = string.Empty;
    }
}
