using System.Numerics;

namespace FishTrack;

/// <summary>One control point of a track as read from its file.</summary>
public class BezierPointIterm
{
    public Vector3 position;
    /// <summary>Incoming handle, in the point's local space.</summary>
    public Vector3 handle1;
    /// <summary>Outgoing handle: the negation of <see cref="handle1"/>.</summary>
    public Vector3 handle2;
    public float speed;
    /// <summary>Animation text as written, "name#delay" included.</summary>
    public string? show;
    /// <summary>Stay time in seconds.</summary>
    public float stayTime;
}
