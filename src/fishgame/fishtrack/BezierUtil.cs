using System.Numerics;
using Engine;

namespace FishTrack;

/// <summary>Bezier points and the sampling of curve segments into timed track points.</summary>
public static class BezierUtil
{
    /// <summary>Mover frames per second: a stay of s seconds becomes trunc(20·s) samples at speed 0.</summary>
    private const double FRAMES_PER_SECOND = 20.0;

    /// <summary>Cubic Bezier point, by repeated linear interpolation.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        Vector3 a = Lerp(p0, p1, t);
        Vector3 b = Lerp(p1, p2, t);
        Vector3 c = Lerp(p2, p3, t);
        return Lerp(Lerp(a, b, t), Lerp(b, c, t), t);
    }

    /// <summary>Quadratic Bezier point.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        return Lerp(Lerp(p0, p1, t), Lerp(p1, p2, t), t);
    }

    /// <summary>Linear point p1 + (p2 − p1)·t.</summary>
    public static Vector3 Bezier(Vector3 p1, Vector3 p2, float t)
    {
        return p1 + (p2 - p1) * t;
    }

    /// <summary>
    /// Appends the samples of one segment: points at least one spacing (speed × fSampDestance)
    /// apart, walking the parameter in steps of fDegree from fDegree up to, not including, 1.
    /// The first sample is preceded by trunc(20 × stay time) copies at speed 0 when that is 2 or more.
    /// </summary>
    public static void BezierSampling(List<SamplePoint> listSamplePoints, BezierLineData bezierLineData, float fSampDestance, float fDegree)
    {
        if (listSamplePoints == null || bezierLineData == null || bezierLineData.m_listPoints == null)
        {
            return;
        }
        List<Vector3> points = bezierLineData.m_listPoints;
        if (points.Count < 2)
        {
            return;
        }
        if (!(fDegree > 0))
        {
            Log.Error("BezierUtil.BezierSampling fDegree must be above 0: " + fDegree);
            return;
        }
        float spacing = bezierLineData.m_fSpeed > 0 ? bezierLineData.m_fSpeed * fSampDestance : fSampDestance;
        Vector3 reference = listSamplePoints.Count > 0 ? listSamplePoints[^1].pt : points[0];
        int n = 0;
        float t = fDegree;
        while (t < 1)
        {
            Vector3 candidate = points.Count switch
            {
                2 => Bezier(points[0], points[1], t),
                3 => Bezier(points[0], points[1], points[2], t),
                4 => Bezier(points[0], points[1], points[2], points[3], t),
                _ => points[0],
            };
            if (Vector3.Distance(candidate, reference) >= spacing)
            {
                if (n == 0)
                {
                    int k = (int)(bezierLineData.m_fStayTime * FRAMES_PER_SECOND);
                    if (k >= 2)
                    {
                        for (int i = 0; i < k; i++)
                        {
                            listSamplePoints.Add(new SamplePoint { pt = candidate, fSpeed = 0, show = i == 0 ? bezierLineData.m_show : null });
                        }
                        n = k;
                    }
                }
                listSamplePoints.Add(new SamplePoint { pt = candidate, fSpeed = bezierLineData.m_fSpeed, show = n == 0 ? bezierLineData.m_show : null });
                n++;
                reference = candidate;
            }
            float next = t + fDegree;
            if (next <= t)
            {
                // The step is too small to move the parameter on: stop rather than loop for ever.
                Log.Error("BezierUtil.BezierSampling fDegree too small: " + fDegree);
                return;
            }
            t = next;
        }
    }

    /// <summary>Samples the segments in list order into one new list.</summary>
    public static List<SamplePoint> BezierSamplingMulti(List<BezierLineData> listLine, float fSampDestance, float fDegree)
    {
        var samples = new List<SamplePoint>();
        if (listLine == null)
        {
            return samples;
        }
        foreach (BezierLineData line in listLine)
        {
            BezierSampling(samples, line, fSampDestance, fDegree);
        }
        return samples;
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => (1 - t) * a + t * b;
}
