using System.Numerics;

namespace FishTrack;

/// <summary>One sampled point of a track as read from its file: one mover frame of 0.05 s.</summary>
public class TrackPoint
{
    /// <summary>World position.</summary>
    public Vector3 pt;
    /// <summary>Speed value; 0 marks a stay frame.</summary>
    public float fSpeed;
    /// <summary>Animation to play when the mover reaches this point, or none.</summary>
    public string? show;
    /// <summary>Seconds to wait before playing <see cref="show"/>.</summary>
    public float fShowDelay;

    public void Init()
    {
        pt = Vector3.Zero;
        fSpeed = 0;
        show = null;
        fShowDelay = 0;
    }
}
