/*
 * Turns ground taps into a Bezier curve and converts that curve to and from plain text. A tap
 * reaches the handler held by m_bezierPutPoint, by default AddBezierPoint, which clones the point
 * template through NewPoint and hands the clone to m_bezierCurve. GetTrackPointInfo refreshes the
 * curve and writes three marked sections. SetTrackPointInfo clears the curve and rebuilds it from
 * two of them, since the samples are computed from the control points. The scene objects may be
 * missing or destroyed, so the methods test IsAlive before using them.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace FishTrack;

/// <summary>
/// Owns the curve being edited: control points placed by taps on the ground plane, the curve
/// written as track text, and the parameter and control-point sections of such a text read back.
/// </summary>
public class BezierWorld : Behaviour
{
    public BezierPutPoint? m_bezierPutPoint;
    public BezierCurve? m_bezierCurve;
    public BezierPoint? m_bezierPoint;
    public int m_iInitRotation;

    // A value that rounds to zero is written "0.00", never "-0.00" (a mirrored handle of 0 is -0).
    private static string F2(float v)
    {
        // The invariant culture keeps '.' as the decimal sign, which matters because ',' separates
        // the fields. For example -0.004 gives "0.00" while -0.006 gives "-0.01".
        string s = v.ToString("F2", CultureInfo.InvariantCulture);
        return s == "-0.00" ? "0.00" : s;
    }

    public void SetPutPointEnable(bool bEnable)
    {
        if (m_bezierPutPoint is not null && m_bezierPutPoint.IsAlive) m_bezierPutPoint.m_bEnable = bEnable;
    }

    public void SetBezierPutPointEventFunc(BezierPutPointHitEvent? funcHitEvent)
    {
        if (m_bezierPutPoint is null || !m_bezierPutPoint.IsAlive) return;
        // Null puts the default handler back, so a layer that took over the taps can be undone by
        // the next one without knowing what was set before.
        m_bezierPutPoint.m_funcHitEvent = funcHitEvent ?? AddBezierPoint;
    }

    public void CleanBezierCurve()
    {
        m_iInitRotation = 0;
        if (m_bezierCurve is not null && m_bezierCurve.IsAlive) m_bezierCurve.RemoveAllPoint();
    }

    public void AddBezierPoint(Vector3 pt)
    {
        var point = NewPoint();
        if (point is null || m_bezierCurve is null || !m_bezierCurve.IsAlive) return;
        // The tap's height is dropped: a hit at (2, 0.3, 5) places the point at (2, 0, 5).
        point.Transform.Position = new Vector3(pt.X, 0f, pt.Z);
        m_bezierCurve.AddPoint(point);
    }

    private BezierPoint? NewPoint()
    {
        if (m_bezierPoint is null || !m_bezierPoint.IsAlive)
        {
            Log.Error("BezierWorld: the point template is missing");
            return null;
        }
        var copy = EngineObject.Instantiate(m_bezierPoint.SceneObject);
        // The copy is switched on explicitly, so the template itself can stay inactive in the
        // scene.
        copy.SetActive(true);
        return copy.GetComponent<BezierPoint>();
    }

    /// <summary>The curve as track text: parameters, samples and control points.</summary>
    public string GetTrackPointInfo()
    {
        var curve = m_bezierCurve;
        if (curve is null || !curve.IsAlive)
        {
            Log.Error("GetTrackPointInfo error ");
            return string.Empty;
        }
        // Both calls come before the sample list is read, so the text is taken from the refreshed
        // curve. If there are still no samples, the result is an empty string and not a text with
        // empty sections.
        curve.OnFresh();
        curve.UpdateCurve();
        var samples = curve.m_listSamplePoints;
        if (samples.Count == 0)
        {
            Log.Error("GetTrackPointInfo error ");
            return string.Empty;
        }
        var sb = new StringBuilder();
        sb.Append("param_start\n");
        sb.Append("initrotation=").Append(m_iInitRotation.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("close=").Append(curve.close ? '1' : '0').Append('\n');
        sb.Append("param_end\n");
        sb.Append("sample_pt_start\n");
        foreach (var s in samples)
        {
            sb.Append(F2(s.pt.X)).Append(',').Append(F2(s.pt.Y)).Append(',').Append(F2(s.pt.Z)).Append(',')
              .Append(F2(s.fSpeed)).Append(',').Append(s.show).Append('\n');
        }
        sb.Append("sample_pt_end\n");
        sb.Append("bezier_pt_start\n");
        foreach (var p in curve.points)
        {
            // Empty entries are left out, so the section can hold fewer lines than the list has
            // entries.
            if (p == null) continue;
            var pos = p.Transform.Position;
            // Only the first handle is stored; ReadPoint rebuilds the second as its negative. The
            // format therefore describes mirrored handles only.
            var h = p.handle1;
            // Nine fields: position, handle1, speed, show and stay time. ReadPoint depends on this
            // order. The stay time is cut to whole seconds, so 2.9 is written as 2.
            sb.Append(F2(pos.X)).Append(',').Append(F2(pos.Y)).Append(',').Append(F2(pos.Z)).Append(',')
              .Append(F2(h.X)).Append(',').Append(F2(h.Y)).Append(',').Append(F2(h.Z)).Append(',')
              .Append(F2(p.speed)).Append(',').Append(p.show).Append(',')
              .Append(((int)p.stayTime).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        sb.Append("bezier_pt_end\n");
        return sb.ToString();
    }

    /// <summary>Rebuilds the curve from the parameter and control-point sections of a track text.</summary>
    public void SetTrackPointInfo(string? strTrack)
    {
        // An empty text leaves the present curve as it is; any other text clears it first, even
        // when no point can be read from it.
        if (string.IsNullOrEmpty(strTrack)) return;
        var curve = m_bezierCurve;
        if (curve is null || !curve.IsAlive) return;
        curve.RemoveAllPoint();
        // 0: before the section, 1: inside it, 2: done
        int param = 0, bezier = 0;
        // Markers are compared with the whole line, so the text must end its lines with a bare
        // '\n', as GetTrackPointInfo writes them. The two sections have separate states and may
        // come in either order.
        foreach (var line in strTrack.Split('\n'))
        {
            if (param == 0 && line == "param_start")
            {
                param = 1;
                continue;
            }
            if (param == 1)
            {
                if (line == "param_end")
                {
                    param = 2;
                    continue;
                }
                ReadParam(line, curve);
                continue;
            }
            if (bezier == 0)
            {
                // Lines outside both sections, the samples among them, fall through here and are
                // ignored.
                if (line == "bezier_pt_start") bezier = 1;
                continue;
            }
            if (bezier == 1)
            {
                if (line == "bezier_pt_end")
                {
                    bezier = 2;
                    continue;
                }
                ReadPoint(line, curve);
            }
        }
    }

    private void ReadParam(string line, BezierCurve curve)
    {
        var parts = line.Split('=');
        if (line.Contains("initrotation=", StringComparison.Ordinal))
        {
            // A value that does not parse leaves the rotation unchanged, whereas a bad "close"
            // value below counts as 0 and opens the curve.
            if (parts.Length > 1 && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rot)) m_iInitRotation = rot;
        }
        else if (line.Contains("close=", StringComparison.Ordinal))
        {
            int v = parts.Length > 1 && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
            curve.close = v > 0;
        }
    }

    private void ReadPoint(string line, BezierCurve curve)
    {
        var f = line.Split(',');
        // The last index used is 8, so at least nine fields are needed. Shorter lines, blank ones
        // included, are skipped without a log entry.
        if (f.Length <= 8) return;
        // One bad number among the first seven drops this point only; reading goes on with the
        // next line.
        if (!TryFloats(f, 7, out var n))
        {
            Log.Error("SetTrackPointInfo: bad control point line: " + line);
            return;
        }
        // A stay time that does not parse becomes 0 and does not reject the point.
        float.TryParse(f[8], NumberStyles.Float, CultureInfo.InvariantCulture, out var stay);
        var point = NewPoint();
        if (point is null) return;
        point.Transform.Position = new Vector3(n[0], n[1], n[2]);
        point.handle1 = new Vector3(n[3], n[4], n[5]);
        point.handle2 = -point.handle1;
        point.speed = n[6];
        point.show = f[7];
        point.stayTime = stay;
        curve.AddPoint(point);
    }

    private static bool TryFloats(string[] fields, int count, out float[] values)
    {
        values = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Stops at the first bad field, leaving the rest of the array at 0, so the values
            // count only when the result is true.
            if (!float.TryParse(fields[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return false;
        }
        return true;
    }

    /// <summary>Length of the current samples in seconds (0.05 s each).</summary>
    public float GetTrackTime()
    {
        if (m_bezierCurve is null || !m_bezierCurve.IsAlive) return 0f;
        // Uses the sample list as it stands, without refreshing the curve: 40 samples give 2
        // seconds.
        return m_bezierCurve.m_listSamplePoints.Count * 0.05f;
    }
}
