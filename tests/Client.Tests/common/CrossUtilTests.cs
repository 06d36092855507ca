/*
 * Runs CrossUtil.GetCrossPoint over a table of point pairs, the first two points giving one line
 * and the last two the other.
 */
using System.Numerics;
using Common.Util;

namespace Client.Tests.common;

public class CrossUtilTests
{
    /// <summary>
    /// Lines extend past their points: (0,0)-(1,1) meets the level line at (3,3). Upright and level
    /// lines appear on either side, as a slope formula would divide by zero for upright ones.
    /// Parallel lines, or a pair with two equal points, give false and (0,0), so callers must test
    /// the flag.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool, Vector2> Cases => new()
    {
        { new(0, 0), new(2, 2), new(0, 2), new(2, 0), true, new(1, 1) },
        { new(1, 0), new(1, 5), new(0, 0), new(2, 2), true, new(1, 1) },
        { new(0, 0), new(2, 2), new(1, 0), new(1, 5), true, new(1, 1) },
        { new(0, 3), new(5, 3), new(0, 0), new(1, 1), true, new(3, 3) },
        { new(0, 0), new(1, 1), new(0, 3), new(5, 3), true, new(3, 3) },
        { new(2, 0), new(2, 9), new(0, 4), new(7, 4), true, new(2, 4) },
        { new(0, 4), new(7, 4), new(2, 0), new(2, 9), true, new(2, 4) },
        { new(0, 0), new(1, 1), new(0, 1), new(1, 2), false, new(0, 0) },
        { new(1, 0), new(1, 1), new(2, 0), new(2, 1), false, new(0, 0) },
        { new(0, 1), new(1, 1), new(0, 2), new(1, 2), false, new(0, 0) },
        { new(1, 1), new(1, 1), new(0, 2), new(1, 2), false, new(0, 0) },
        { new(0, 0), new(1, 1), new(3, 3), new(3, 3), false, new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GetCrossPoint_cases(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, bool crosses, Vector2 expected)
    {
        var result = CrossUtil.GetCrossPoint(p1, p2, p3, p4, out bool isCross);
        Assert.Equal(crosses, isCross);
        Assert.Equal(expected.X, result.X, 4);
        Assert.Equal(expected.Y, result.Y, 4);
    }
}
