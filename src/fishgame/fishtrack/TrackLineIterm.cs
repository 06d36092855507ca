namespace FishTrack;

/// <summary>One entry of a formation: a monster entering on a track at a mover frame.</summary>
public class TrackLineIterm
{
    /// <summary>Mover frame (0.05 s) at which the fish enters.</summary>
    public int iFrame;
    public int iFishId;
    public int iTrackId;

    public void Init()
    {
        iFrame = 0;
        iFishId = 0;
        iTrackId = 0;
    }
}
