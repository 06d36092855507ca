using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>An invisible graphic that catches pointer hits only inside its polygon (local points of its rect).</summary>
public class UIPolygonEmpty : MaskableGraphic
{
    [SerializeField] private Vector2[] _polygonPoints = new Vector2[4];

    /// <summary>The polygon, in the rect's local space.</summary>
    public Vector2[] polygonPoints
    {
        get => _polygonPoints;
        set => _polygonPoints = value ?? Array.Empty<Vector2>();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        return IsPointInsidePolygon(local, _polygonPoints);
    }

    /// <summary>
    /// Crossing count of a ray to the right of the point; edges level with it are skipped. An
    /// edge spans its lower end but not its upper one, so a vertex at the point's height is
    /// counted once where the outline passes through it and twice or not at all where it turns.
    /// </summary>
    protected bool IsPointInsidePolygon(Vector2 point, Vector2[] v) => v is not null && PolygonCollider2D.Contains(v, point);
}
