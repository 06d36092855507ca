using System.Globalization;
using System.Numerics;
using Common.Util;
using Engine;

namespace FishTrack;

/// <summary>
/// A track being edited: an ordered list of <see cref="BezierPoint"/> children, sampled into timed points
/// whenever a point, a handle, a timing value or the closing state changes, with a line renderer preview
/// of the samples when one is at hand.
/// </summary>
public class BezierCurve : Behaviour
{
    /// <summary>Name of the scene object whose line renderer becomes the preview.</summary>
    public const string PreviewObjectName = "LineBezierCurve";

    private const string PointNamePrefix = "point ";

    /// <summary>Parameter step of the sampling.</summary>
    public float fDegree = 0.001f;
    /// <summary>Base sample spacing in world units.</summary>
    public float fSmapleDistance = 0.05f;
    [NonSerialized] public LineRenderer? line_renderer;
    [NonSerialized] public List<SamplePoint> m_listSamplePoints = new();
    [NonSerialized] public List<Vector3> m_listSamplePointsV3 = new();
    [NonSerialized] public bool _close;
    /// <summary>Requested closing state: the curve returns from its last point to its first.</summary>
    public bool close;
    [NonSerialized] public List<BezierPoint> points = new();

    /// <summary>The samples must be rebuilt.</summary>
    public bool dirty { get; set; }

    public void SetDirty() => dirty = true;

    public void OnFresh() => dirty = true;

    /// <summary>Appends a point, makes it a child named "point " + index, and marks the curve dirty.</summary>
    public void AddPoint(BezierPoint point)
    {
        if (point == null) return;
        point.Name = PointNamePrefix + points.Count.ToString(CultureInfo.InvariantCulture);
        point.Transform.SetParent(Transform, true);
        point.curve = this;
        points.Add(point);
        SetDirty();
    }

    /// <summary>Removes a point and renames the rest by their new index.</summary>
    public void RemovePoint(BezierPoint point)
    {
        points.Remove(point);
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i] != null) points[i].Name = PointNamePrefix + i.ToString(CultureInfo.InvariantCulture);
        }
        SetDirty();
    }

    /// <summary>Detaches and destroys every point.</summary>
    public void RemoveAllPoint()
    {
        foreach (var point in points)
        {
            if (point == null) continue;
            point.curve = null;
            Destroy(point.SceneObject);
        }
        points.Clear();
        SetDirty();
    }

    /// <summary>Rebuilds the samples from the points and hands their positions to the preview.</summary>
    public void UpdateCurve()
    {
        if (points.Count >= 2)
        {
            m_listSamplePoints = GetSamplePoints();
            if (line_renderer != null) line_renderer.positionCount = m_listSamplePoints.Count;
            if (m_listSamplePoints.Count == 0) return;
            m_listSamplePointsV3.Clear();
            foreach (var s in m_listSamplePoints) m_listSamplePointsV3.Add(s.pt);
            if (line_renderer != null) line_renderer.SetPositions(m_listSamplePointsV3.ToArray());
        }
        else if (m_listSamplePoints.Count > 0)
        {
            m_listSamplePoints.Clear();
            m_listSamplePointsV3.Clear();
            if (line_renderer != null) line_renderer.positionCount = 0;
        }
    }

    /// <summary>A new list of the samples of the whole curve; points that are gone or do not move are left out (logged).</summary>
    public List<SamplePoint> GetSamplePoints()
    {
        var usable = new List<BezierPoint>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p == null)
            {
                Log.Warning("GetSamplePoints point = null skiped !!,index = " + i.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            if (p.speed <= 0)
            {
                Log.Warning("GetSamplePoints speed <= 0 skiped !! ,index = " + i.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            usable.Add(p);
        }
        if (usable.Count < 2) return new List<SamplePoint>();
        var lines = new List<BezierLineData>(usable.Count);
        for (int i = 0; i + 1 < usable.Count; i++) lines.Add(GetBezierLineDataData(usable[i], usable[i + 1]));
        if (_close) lines.Add(GetBezierLineDataData(usable[^1], usable[0]));
        return BezierUtil.BezierSamplingMulti(lines, fSmapleDistance, fDegree);
    }

    /// <summary>The segment from <paramref name="p1"/> to <paramref name="p2"/>: a line, a quadratic or a cubic by which handles are set.</summary>
    public BezierLineData GetBezierLineDataData(BezierPoint p1, BezierPoint p2)
    {
        var line = new BezierLineData { m_fSpeed = p1.speed, m_show = p1.show ?? string.Empty, m_fStayTime = p1.stayTime };
        bool out1 = !Mathx.Approximately(p1.handle2, Vector3.Zero);
        bool in2 = !Mathx.Approximately(p2.handle1, Vector3.Zero);
        line.AddPoint(p1.position);
        if (out1) line.AddPoint(p1.globalHandle2);
        if (in2) line.AddPoint(p2.globalHandle1);
        line.AddPoint(p2.position);
        return line;
    }

    protected override void OnEnable()
    {
        ULog.Log(ULog._DEBUG, "BezierCurve.OnEnable " + Name);
        SetDirty();
        if (line_renderer != null) return;
        var previewObject = SceneObject.Find(PreviewObjectName);
        if (previewObject?.GetComponent<LineRenderer>() is not { } preview) return;
        line_renderer = preview;
        previewObject.Transform.SetParent(Transform, false);
        previewObject.Transform.LocalPosition = Vector3.Zero;
        previewObject.Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (close != _close)
        {
            _close = close;
            SetDirty();
        }
        if (!dirty) return;
        ULog.Log(ULog._DEBUG, "BezierCurve.UpdateCurve " + Name + " points=" + points.Count.ToString(CultureInfo.InvariantCulture));
        UpdateCurve();
        dirty = false;
    }
}
