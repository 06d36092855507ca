namespace FishTrack;

/// <summary>One parsed track: its sampled points and the control points it was made from.</summary>
public class TrackConfIterm
{
    /// <summary>Initial turn about the vertical axis in degrees; 0 or below means none.</summary>
    public int iInitRotation;
    /// <summary>The track repeats for ever.</summary>
    public bool bLoop;
    public List<TrackPoint> listPoints = new();
    public List<BezierPointIterm> listBezierPoints = new();
}
