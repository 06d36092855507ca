/*
 * Draws the world x and y axes, the two positions and a fan of 19 lines from a computed centre to
 * points on the arc between them, anew each frame.
 */
using System.Numerics;
using Engine;

namespace GameMsg;

/// <summary>Developer helper: shows a spherical interpolation between two objects as debug lines.</summary>
public class SlerpTest : Behaviour
{
    public SceneObject? start;
    public SceneObject? end;
    public float maxDistanceDelta;

    public Vector3 v3Start => start is not null && start ? start.Transform.Position : Vector3.Zero;

    public Vector3 v3End => end is not null && end ? end.Transform.Position : Vector3.Zero;

    protected override void Update()
    {
        var s = v3Start;
        var e = v3End;
        DebugDraw.Line(new Vector3(-100f, 0f, 0f), new Vector3(100f, 0f, 0f), Color.green);
        DebugDraw.Line(new Vector3(0f, -100f, 0f), new Vector3(0f, 100f, 0f), Color.green);
        DebugDraw.Line(Vector3.Zero, s, Color.red);
        DebugDraw.Line(Vector3.Zero, e, Color.red);
        DebugDraw.Line(s, e, Color.red);
        var m = (s + e) * 0.5f;
        var p = Mathx.Project(m, s - e);
        // Points from the midpoint, at right angles to the segment, to the origin's side: s (1, 1,
        // 0) and e (-1, 1, 0) give (0, -1, 0).
        var u = Mathx.Normalize(p - m);
        var c = Mathx.MoveTowards(m, u * maxDistanceDelta, maxDistanceDelta);
        DebugDraw.Line(c, s, Color.blue);
        DebugDraw.Line(c, e, Color.blue);
        // Factors run from 0.05 near e to 0.95 near s; step 10 is the halfway line.
        for (int i = 1; i < 20; i++)
        {
            var pi = c + Mathx.Slerp(e - c, s - c, i * 0.05f);
            DebugDraw.Line(c, pi, i == 10 ? Color.blue : Color.yellow);
        }
    }
}
