using System.Numerics;

namespace FishTrack;

/// <summary>
/// What the curve preview and the formation's track lines need of a polyline component: a number of
/// positions and the positions themselves. A line renderer implements it; without one nothing is drawn.
/// </summary>
public interface ILinePreview
{
    /// <summary>Number of positions of the line.</summary>
    int positionCount { get; set; }

    /// <summary>Sets the line's positions from the start of the list, up to <see cref="positionCount"/>.</summary>
    void SetPositions(IReadOnlyList<Vector3> positions);
}
